using System.Text;
using Companion.Platform.Loop;

namespace Companion.Platform.Ui;

/// <summary>
/// Measures texts with one font file's shaped glyphs, or, when no font could be loaded, with the
/// estimate (a Latin character 0.55 of the font size wide, a full-width one 1.0, lines 1.2 high).
/// Wrapping breaks after spaces and around full-width characters, and inside a word only when the
/// word alone is wider than the line; spaces at a line's end may hang past it. Closing punctuation
/// never starts a line and an opening bracket never ends one: each goes with its neighbour. Measures are kept per
/// (text, size) in a bounded cache, so measuring a text again allocates nothing.
/// </summary>
public sealed class TextMeasurer
{
    /// <summary>The estimate's width of a Latin character, as a share of the font size.</summary>
    public const float NarrowWidth = 0.55f;
    /// <summary>The estimate's width of a full-width character, as a share of the font size.</summary>
    public const float WideWidth = 1.0f;
    /// <summary>The estimate's line height, as a multiple of the font size.</summary>
    public const float FallbackLineHeight = 1.2f;

    /// <summary>Texts kept per cache generation; the cache holds at most two generations.</summary>
    public const int CacheGeneration = 2048;

    /// <summary>How far a line may pass its width and still fit: rounding between two measures of one text.</summary>
    private const float Slack = 0.5f;

    private readonly ShapedFont? _font;
    private readonly object _gate = new();
    private Dictionary<(string Text, float Size), Measured> _recent = new(CacheGeneration);
    private Dictionary<(string Text, float Size), Measured> _older = new(CacheGeneration);

    private TextMeasurer(ShapedFont? font) => _font = font;

    /// <summary>The estimate, without a font.</summary>
    public static TextMeasurer Estimate() => new(null);

    /// <summary>
    /// The measure of a font file; the estimate, with a warning in the log, when the file cannot be
    /// loaded. Logs one line either way.
    /// </summary>
    public static TextMeasurer Load(string fontFile)
    {
        var font = ShapedFont.TryLoad(fontFile, out var why);
        if (font is null)
        {
            Log.Warning($"Text: cannot load the font {fontFile} ({why}); texts are measured by estimate.");
            return Estimate();
        }
        Log.Info($"Text: measuring with {font.Family} from {fontFile}.");
        return new TextMeasurer(font);
    }

    /// <summary>The font file measured with; null for the estimate.</summary>
    public string? FontFile => _font?.File;

    /// <summary>The font's family name; null for the estimate.</summary>
    public string? FontFamily => _font?.Family;

    /// <summary>A line's height as a multiple of the font size.</summary>
    public float LineHeightRatio => _font?.LineHeight ?? FallbackLineHeight;

    /// <summary>A line's height at that font size.</summary>
    public float LineHeight(float fontSize) => LineHeightRatio * fontSize;

    /// <summary>The width of the widest line.</summary>
    public float Width(string text, float fontSize)
    {
        if (text.Length == 0) return 0;
        lock (_gate) return Get(text, fontSize).Width;
    }

    /// <summary>Lines times the line height; text wraps within <paramref name="maxWidth"/> (no wrapping when it is not positive or infinite).</summary>
    public float Height(string text, float fontSize, float maxWidth = float.PositiveInfinity) =>
        LineCount(text, fontSize, maxWidth) * LineHeight(fontSize);

    /// <summary>How many lines the text takes, wrapped within <paramref name="maxWidth"/> (no wrapping when it is not positive or infinite); an empty text takes one.</summary>
    public int LineCount(string text, float fontSize, float maxWidth = float.PositiveInfinity)
    {
        if (text.Length == 0) return 1;
        maxWidth = Limit(maxWidth);
        lock (_gate)
        {
            var m = Get(text, fontSize);
            if (m.WrappedAt != maxWidth)
            {
                m.WrappedLines = Wrap(text, m.Advances, maxWidth, null);
                m.WrappedAt = maxWidth;
            }
            return m.WrappedLines;
        }
    }

    /// <summary>Where each line after the first starts (UTF-16 indices), wrapped as <see cref="LineCount"/> counts.</summary>
    public int[] LineStarts(string text, float fontSize, float maxWidth = float.PositiveInfinity)
    {
        if (text.Length == 0) return [];
        var starts = new List<int>();
        LineStarts(text, fontSize, maxWidth, starts);
        return starts.ToArray();
    }

    /// <summary><see cref="LineStarts(string, float, float)"/> added to a list the caller keeps.</summary>
    public void LineStarts(string text, float fontSize, float maxWidth, List<int> into)
    {
        if (text.Length == 0) return;
        lock (_gate) Wrap(text, Get(text, fontSize).Advances, Limit(maxWidth), into);
    }

    /// <summary>The lines of a text, wrapped as <see cref="LineCount"/> counts, without their line ends.</summary>
    public string[] Lines(string text, float fontSize, float maxWidth = float.PositiveInfinity)
    {
        var starts = LineStarts(text, fontSize, maxWidth);
        var lines = new string[starts.Length + 1];
        for (int i = 0; i < lines.Length; i++)
        {
            int from = i == 0 ? 0 : starts[i - 1];
            int to = i < starts.Length ? starts[i] : text.Length;
            lines[i] = text[from..to].TrimEnd('\n', '\r', ' ', '\t');
        }
        return lines;
    }

    private static float Limit(float maxWidth) => maxWidth > 0 ? maxWidth : float.PositiveInfinity;

    private sealed class Measured
    {
        public required float[] Advances;
        public float Width;
        public float WrappedAt = float.NaN;
        public int WrappedLines;
    }

    // Two generations: a text measured again moves to the recent one, and when that is full the
    // older one is dropped, so what the screens show now stays while old texts age out.
    private Measured Get(string text, float size)
    {
        var key = (text, size);
        if (_recent.TryGetValue(key, out var m)) return m;
        if (_older.Remove(key, out m))
        {
            Keep(key, m);
            return m;
        }
        m = Measure(text, size);
        Keep(key, m);
        return m;
    }

    private void Keep((string, float) key, Measured m)
    {
        if (_recent.Count >= CacheGeneration)
        {
            (_older, _recent) = (_recent, _older);
            _recent.Clear();
        }
        _recent[key] = m;
    }

    internal int CachedCount
    {
        get { lock (_gate) return _recent.Count + _older.Count; }
    }

    private Measured Measure(string text, float size)
    {
        var advances = new float[text.Length];
        float widest = 0;
        int start = 0;
        while (start <= text.Length)
        {
            int end = text.IndexOf('\n', start);
            if (end < 0) end = text.Length;
            var line = advances.AsSpan(start, end - start);
            if (_font is null) Estimate(text.AsSpan(start, end - start), size, line);
            else
            {
                _font.AddAdvances(ForShaping(text, start, end), size, line);
                for (int i = start; i < end; i++)
                    if (text[i] == '\r') advances[i] = 0;
            }
            float width = 0;
            foreach (var a in line) width += a;
            widest = MathF.Max(widest, width);
            start = end + 1;
        }
        return new Measured { Advances = advances, Width = widest };
    }

    // A browser lays a tab out as a space and draws no carriage return (its advance is dropped after).
    private static ReadOnlySpan<char> ForShaping(string text, int start, int end)
    {
        var line = text.AsSpan(start, end - start);
        if (line.IndexOfAny('\t', '\r') < 0) return line;
        var copy = line.ToArray();
        for (int i = 0; i < copy.Length; i++)
            if (copy[i] is '\t' or '\r') copy[i] = ' ';
        return copy;
    }

    private static void Estimate(ReadOnlySpan<char> line, float size, Span<float> into)
    {
        int i = 0;
        while (i < line.Length)
        {
            Rune.DecodeFromUtf16(line[i..], out var r, out int length);
            if (r.Value != '\r') into[i] = (TextMeasure.IsWide(r) ? WideWidth : NarrowWidth) * size;
            i += Math.Max(1, length);
        }
    }

    private static bool IsSpace(char c) => c is ' ' or '\t';

    /// <summary>Counts the lines of a text (and notes where each starts) over its measured advances.</summary>
    private static int Wrap(string text, float[] advances, float maxWidth, List<int>? starts)
    {
        float limit = maxWidth + Slack;
        int lines = 1;
        float line = 0;    // width on the current line, its trailing spaces included
        bool empty = true; // nothing placed on the current line yet
        int i = 0, n = text.Length;
        while (i < n)
        {
            char c = text[i];
            if (c == '\n')
            {
                lines++;
                starts?.Add(i + 1);
                line = 0;
                empty = true;
                i++;
                continue;
            }

            // One token: a word (a run of narrow characters) or one full-width character, with the
            // punctuation that may not be parted from it, then its spaces.
            int tokenStart = i;
            float word = 0;
            int runes = 0;
            Rune last = default;
            while (i < n && text[i] != '\n' && !IsSpace(text[i]))
            {
                Rune.DecodeFromUtf16(text.AsSpan(i), out var r, out int length);
                length = Math.Max(1, length);
                if (runes > 0 && TextMeasure.BreaksBetween(last, r)) break;
                for (int k = 0; k < length; k++) word += advances[i + k];
                i += length;
                runes++;
                last = r;
            }
            int wordEnd = i;
            float spaces = 0;
            while (i < n && IsSpace(text[i])) spaces += advances[i++];

            if (!empty && line + word > limit)
            {
                lines++;
                starts?.Add(tokenStart);
                line = 0;
            }
            if (word > limit && runes > 1)
            {
                // A word wider than the line alone breaks inside, at least one character a line.
                float part = 0;
                int j = tokenStart;
                bool first = true;
                while (j < wordEnd)
                {
                    Rune.DecodeFromUtf16(text.AsSpan(j), out _, out int length);
                    length = Math.Max(1, length);
                    float w = 0;
                    for (int k = 0; k < length; k++) w += advances[j + k];
                    if (!first && part + w > limit)
                    {
                        lines++;
                        starts?.Add(j);
                        part = 0;
                    }
                    part += w;
                    first = false;
                    j += length;
                }
                line = part;
            }
            else
            {
                line += word;
            }
            line += spaces;
            empty = false;
        }
        return lines;
    }
}
