using System.Text.RegularExpressions;
using Companion.Platform.Ui;

namespace Companion.App.Tests.Harness;

/// <summary>
/// The texts the screen shows in another script than a language's: Chinese (Han, kana, CJK
/// punctuation and full-width forms) where English is read, Latin letters where Chinese is; markup,
/// web addresses and the given texts (an account, a robot's name) left out.
/// </summary>
internal static partial class ShownScript
{
    /// <summary>"path: text" of each shown text in the other script; none when all read in the language.</summary>
    public static List<string> Foreign(bool english, params string[] aside)
    {
        var shown = UiSnapshot.Take().Elements
            .Where(e => e.Visible && !string.IsNullOrWhiteSpace(e.Text))
            .Select(e => (e.Path, Text: Tags().Replace(e.Text!, "")))
            .Select(e => (e.Path, e.Text, Checked: aside.Where(a => a.Length > 0).Aggregate(Address().Replace(e.Text, ""), (t, a) => t.Replace(a, ""))))
            .ToList();
        Assert.NotEmpty(shown);
        return shown.Where(e => english ? Cjk().IsMatch(e.Checked) : Latin().IsMatch(e.Checked)).Select(e => $"{e.Path}: {e.Text}").ToList();
    }

    [GeneratedRegex("<[^<>]*>")]
    private static partial Regex Tags();

    [GeneratedRegex(@"https?://\S+")]
    private static partial Regex Address();

    [GeneratedRegex(@"[\u3000-\u30FF\u3400-\u9FFF\uFF00-\uFFEF]")]
    private static partial Regex Cjk();

    [GeneratedRegex("[A-Za-z]")]
    private static partial Regex Latin();
}
