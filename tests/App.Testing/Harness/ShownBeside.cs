using Companion.Platform.Ui;

namespace Companion.App.Tests.Harness;

/// <summary>
/// What an eye finds beside a shown number: the marks and captions next to its ink on the same row,
/// read from the snapshot the page draws.
/// </summary>
internal static class ShownBeside
{
    /// <summary>The most room between a mark and the ink it belongs to, in the reference resolution.</summary>
    public const float Gap = 24;

    /// <summary>
    /// The shown element whose path ends in <paramref name="pathEnd"/> ("Name" or "Parent/Name"), on the
    /// row of <paramref name="onRowOf"/> when given (list entries share their paths); fails when there
    /// is none or several.
    /// </summary>
    public static UiElement Shown(string pathEnd, UiElement? onRowOf = null)
    {
        var found = UiSnapshot.Take().Elements
            .Where(e => e.Visible && (e.Path == pathEnd || e.Path.EndsWith("/" + pathEnd, StringComparison.Ordinal)))
            .Where(e => onRowOf is null || Math.Abs(Middle(e) - Middle(onRowOf)) <= 8)
            .ToList();
        Assert.True(found.Count == 1, $"'{pathEnd}' is shown {found.Count} times.");
        return found[0];
    }

    /// <summary>True when no element whose path ends in <paramref name="pathEnd"/> is shown.</summary>
    public static bool Hidden(string pathEnd) =>
        !UiSnapshot.Take().Elements.Any(e => e.Visible && (e.Path == pathEnd || e.Path.EndsWith("/" + pathEnd, StringComparison.Ordinal)));

    /// <summary>Fails unless <paramref name="left"/> ends just before <paramref name="right"/> starts, on one row; texts by their ink.</summary>
    public static void Next(UiElement left, UiElement right)
    {
        var (_, leftEnd) = Ink(left);
        var (rightStart, _) = Ink(right);
        float gap = rightStart - leftEnd;
        Assert.True(gap is >= 0 and <= Gap, $"'{left.Path}' ends at {leftEnd} and '{right.Path}' starts at {rightStart}: {gap} apart, not 0 to {Gap}.");
        float rows = Math.Abs(Middle(left) - Middle(right));
        Assert.True(rows <= 8, $"'{left.Path}' and '{right.Path}' are {rows} apart in height, not on one row.");
    }

    private static float Middle(UiElement e) => e.Y + e.Height / 2;

    /// <summary>Where an element's drawing starts and ends across: a text's ink by its alignment, anything else its box.</summary>
    public static (float Start, float End) Ink(UiElement e)
    {
        if (e.Text is not { } text || e.FontSize is not { } size) return (e.X, e.X + e.Width);
        float width = Math.Min(TextMeasure.Width(text, (int)size), e.Width);
        return e.Alignment switch
        {
            TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => (e.X + e.Width - width, e.X + e.Width),
            TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => (e.X + (e.Width - width) / 2, e.X + (e.Width + width) / 2),
            _ => (e.X, e.X + width),
        };
    }
}
