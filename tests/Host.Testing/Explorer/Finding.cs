using System.Text.RegularExpressions;

namespace Companion.Host.Tests.Harness;

/// <summary>What broke after a step: its kind ("console error", "socket not back", ...) and what was seen.</summary>
public sealed record Finding(string Kind, string Detail)
{
    /// <summary>What another walk must break to break the same: the kind, and the detail without its numbers for errors said in words.</summary>
    public string Signature => Kind switch
    {
        "console error" or "uncaught error" or "host error" or "host dropped what the page sent" => Kind + ": " + Words(Detail),
        // The same control doing nothing, in whatever state.
        "tap does nothing" => Kind + ": " + Detail.Split(' ')[0],
        _ => Kind,
    };

    private static string Words(string detail)
    {
        // Each host has a port and a token of its own.
        string words = Regex.Replace(Regex.Replace(detail, @"token=[\w-]+", "token"), @"\d+", "#");
        return words[..Math.Min(words.Length, 80)];
    }

    public override string ToString() => $"{Kind}: {Detail}";
}
