using System.Diagnostics;
using System.Text;

namespace Companion.Platform.Ui;

/// <summary>
/// The one text measure of the UI, the <see cref="TextMeasurer"/> of the font the display draws
/// with: WenQuanYi Micro Hei for every language, from the file a setting names, else from its Debian
/// path or fontconfig. Without it texts are measured by estimate. Chosen once, on first use unless
/// <see cref="Use"/> chose it before.
/// </summary>
public static class TextMeasure
{
    /// <summary>The family of the font the display draws with.</summary>
    public const string FontFamilyName = "WenQuanYi Micro Hei";

    /// <summary>Where Debian's fonts-wqy-microhei puts the font.</summary>
    public const string DebianFontFile = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc";

    private static readonly object Gate = new();
    private static TextMeasurer? _current;

    /// <summary>The measure in use; found on first use.</summary>
    public static TextMeasurer Current
    {
        get
        {
            var current = Volatile.Read(ref _current);
            if (current is not null) return current;
            lock (Gate) return _current ??= TextMeasurer.Load(FindFont());
        }
    }

    /// <summary>
    /// Measures with a font file from now on (the installed font when <paramref name="fontFile"/> is
    /// empty); the estimate when that file cannot be loaded. Logs one line.
    /// </summary>
    public static TextMeasurer Use(string? fontFile)
    {
        var measurer = TextMeasurer.Load(string.IsNullOrWhiteSpace(fontFile) ? FindFont() : fontFile);
        lock (Gate) _current = measurer;
        return measurer;
    }

    /// <summary>Back to no measure chosen: the next use finds the installed font again.</summary>
    public static void Reset()
    {
        lock (Gate) _current = null;
    }

    /// <summary>The installed font's file: its Debian path, else what fontconfig knows by the family name.</summary>
    public static string FindFont()
    {
        if (File.Exists(DebianFontFile)) return DebianFontFile;
        try
        {
            using var fc = Process.Start(new ProcessStartInfo("fc-match", ["-f", "%{family}\n%{file}", FontFamilyName])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            });
            if (fc is not null)
            {
                string[] answer = fc.StandardOutput.ReadToEnd().Split('\n');
                fc.WaitForExit(5000);
                // fontconfig names some other font when it lacks the family: that one is not ours.
                if (answer.Length == 2 && answer[0].Contains(FontFamilyName, StringComparison.OrdinalIgnoreCase)) return answer[1];
            }
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            // No fontconfig: the font is not installed where we look.
        }
        return DebianFontFile;
    }

    private static readonly System.Text.RegularExpressions.Regex Tags = new(
        "<color=\"?(#[0-9a-fA-F]{6,8}|[a-z]+)\"?>|</color>|</?(b|i)>|<size=[^>]*>|</size>",
        System.Text.RegularExpressions.RegexOptions.CultureInvariant);

    /// <summary>A rich text without its colour, bold, italic and size tags.</summary>
    public static string StripTags(string text) => Tags.Replace(text ?? "", "");

    /// <summary>
    /// Closing punctuation, which never starts a line: it stays with what it closes (the page's
    /// painter keeps the same list).
    /// </summary>
    public const string Closing = ")]},.:;!?%’”›»…‥‰℃°′″・、。〉》」』】〕〗〙〛〞〟，．：；！？）］｝｠｡｣､･％";

    /// <summary>Opening brackets and quotes, which never end a line: they stay with what they open.</summary>
    public const string Opening = "([{‘“‹«〈《「『【〔〖〘〚〝（［｛｟｢";

    /// <summary>
    /// Whether a line may break between two characters with no space between them: around a
    /// full-width character, unless the second closes or the first opens.
    /// </summary>
    public static bool BreaksBetween(Rune before, Rune after) =>
        (IsWide(before) || IsWide(after)) && !IsIn(Closing, after) && !IsIn(Opening, before);

    private static bool IsIn(string set, Rune r) => r.IsBmp && set.Contains((char)r.Value);

    /// <summary>Whether the character takes a full width: CJK, kana, Hangul, full-width forms and those beyond the basic plane.</summary>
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

    /// <summary>The width of the widest line.</summary>
    public static float Width(string text, float fontSize) => Current.Width(text, fontSize);

    /// <summary>Lines times the line height; text wraps within <paramref name="maxWidth"/> (no wrapping when it is not positive or infinite).</summary>
    public static float Height(string text, float fontSize, float maxWidth = float.PositiveInfinity) =>
        Current.Height(text, fontSize, maxWidth);

    /// <summary>How many lines the text takes, wrapped within <paramref name="maxWidth"/>.</summary>
    public static int LineCount(string text, float fontSize, float maxWidth = float.PositiveInfinity) =>
        Current.LineCount(text, fontSize, maxWidth);

    /// <summary>A line's height at that font size.</summary>
    public static float LineHeight(float fontSize) => Current.LineHeight(fontSize);
}
