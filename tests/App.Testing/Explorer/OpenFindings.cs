using System.Text.RegularExpressions;

namespace Companion.App.Tests.Explorer;

/// <summary>
/// Findings known and not yet mended, each with why it stands: a walk notes them in its log and goes
/// on, so the fixed seeds guard everything else meanwhile. Mend one, and take its line out.
/// </summary>
public static class OpenFindings
{
    private static readonly (string Kind, string Subject, string Why)[] Open = [];

    public static string? Why(Finding finding)
    {
        foreach (var (kind, subject, why) in Open)
            if (kind == finding.Kind && (subject.Length == 0 || Regex.IsMatch(finding.Subject, subject))) return why;
        return null;
    }
}
