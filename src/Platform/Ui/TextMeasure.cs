using System.Text;

namespace Companion.Platform.Ui;

/// <summary>
/// The one text measure of the UI: a Latin (narrow) character is 0.55 of the font size wide, a CJK or
/// other full-width character (and anything beyond the basic plane, such as emoji) 1.0; a line is 1.2
/// of the font size high. Wrapping breaks after spaces and around full-width characters, and inside a
/// word only when the word alone is wider than the line.
/// </summary>
public static class TextMeasure
{
    public const float NarrowWidth = 0.55f;
    public const float WideWidth = 1.0f;
    public const float LineHeight = 1.2f;

    private static readonly System.Text.RegularExpressions.Regex Tags = new(
        "<color=\"?(#[0-9a-fA-F]{6,8}|[a-z]+)\"?>|</color>|</?(b|i)>|<size=[^>]*>|</size>",
        System.Text.RegularExpressions.RegexOptions.CultureInvariant);

    /// <summary>A rich text without its colour, bold, italic and size tags.</summary>
    public static string StripTags(string text) => Tags.Replace(text ?? "", "");

    public static bool IsWide(Rune r)
    {
        int c = r.Value;
        return c >= 0x10000
            || (c >= 0x1100 && c <= 0x115F)
            || (c >= 0x2E80 && c <= 0x303E)
            || (c >= 0x3041 && c <= 0x33FF)
            || (c >= 0x3400 && c <= 0x4DBF)
            || (c >= 0x4E00 && c <= 0x9FFF)
            || (c >= 0xA000 && c <= 0xA4CF)
            || (c >= 0xAC00 && c <= 0xD7A3)
            || (c >= 0xF900 && c <= 0xFAFF)
            || (c >= 0xFE30 && c <= 0xFE4F)
            || (c >= 0xFF00 && c <= 0xFF60)
            || (c >= 0xFFE0 && c <= 0xFFE6);
    }

    public static float CharWidth(Rune r, float fontSize) => (IsWide(r) ? WideWidth : NarrowWidth) * fontSize;

    /// <summary>The width of the widest line.</summary>
    public static float Width(string text, float fontSize)
    {
        float widest = 0, line = 0;
        foreach (var r in text.EnumerateRunes())
        {
            if (r.Value == '\n') { widest = MathF.Max(widest, line); line = 0; continue; }
            if (r.Value == '\r') continue;
            line += CharWidth(r, fontSize);
        }
        return MathF.Max(widest, line);
    }

    /// <summary>Lines times the line height; text wraps within <paramref name="maxWidth"/> (no wrapping when it is not positive or infinite).</summary>
    public static float Height(string text, float fontSize, float maxWidth = float.PositiveInfinity) =>
        LineCount(text, fontSize, maxWidth) * LineHeight * fontSize;

    public static int LineCount(string text, float fontSize, float maxWidth = float.PositiveInfinity)
    {
        if (!(maxWidth > 0) || float.IsInfinity(maxWidth)) maxWidth = float.PositiveInfinity;
        int lines = 1;
        float line = 0;  // width already placed on the current line
        float word = 0;  // width of the word being read, not yet placed
        foreach (var r in text.EnumerateRunes())
        {
            int c = r.Value;
            if (c == '\r') continue;
            if (c == '\n')
            {
                lines++;
                line = 0;
                word = 0;
                continue;
            }
            float w = CharWidth(r, fontSize);
            if (c == ' ' || c == '\t')
            {
                // A space never starts a line break of its own: it may hang past the edge.
                line += word + w;
                word = 0;
            }
            else if (IsWide(r))
            {
                line += word;
                word = 0;
                if (line > 0 && line + w > maxWidth) { lines++; line = 0; }
                line += w;
            }
            else
            {
                if (line + word + w > maxWidth)
                {
                    if (line > 0) { lines++; line = 0; }
                    if (word > 0 && word + w > maxWidth) { lines++; word = 0; }
                }
                word += w;
            }
        }
        return lines;
    }
}
