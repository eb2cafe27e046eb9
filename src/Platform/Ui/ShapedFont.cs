using HarfBuzzSharp;
using SkiaSharp;
using SkiaSharp.HarfBuzz;

namespace Companion.Platform.Ui;

/// <summary>
/// The first face of one font file, measured the way a browser lays a line out: glyphs shaped by
/// HarfBuzz, advances unhinted and scaled linearly with the size. Not thread-safe; its owner locks.
/// </summary>
internal sealed class ShapedFont : IDisposable
{
    private readonly SKTypeface _typeface;
    private readonly SKShaper _shaper;
    private readonly SKFont _font;

    private ShapedFont(string file, SKTypeface typeface)
    {
        File = file;
        _typeface = typeface;
        _shaper = new SKShaper(typeface);
        _font = new SKFont(typeface, 100) { Subpixel = true, LinearMetrics = true, Hinting = SKFontHinting.None };
        var m = _font.Metrics;
        LineHeight = (m.Descent - m.Ascent + m.Leading) / 100f;
        if (!(LineHeight > 0)) LineHeight = TextMeasurer.FallbackLineHeight;
    }

    public string File { get; }
    public string Family => _typeface.FamilyName;

    /// <summary>A line's height as a multiple of the font size: ascent, descent and line gap.</summary>
    public float LineHeight { get; }

    /// <summary>The font, or null with the reason when the file is missing or is no font.</summary>
    public static ShapedFont? TryLoad(string file, out string why)
    {
        why = "";
        if (!System.IO.File.Exists(file))
        {
            why = "no such file";
            return null;
        }
        SKTypeface? typeface;
        try
        {
            typeface = SKTypeface.FromFile(file, 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            why = e.Message;
            return null;
        }
        if (typeface is null || typeface.GlyphCount == 0)
        {
            typeface?.Dispose();
            why = "not a font file";
            return null;
        }
        return new ShapedFont(file, typeface);
    }

    /// <summary>
    /// Adds the advance of every shaped cluster of one line to <paramref name="into"/> at the
    /// cluster's first UTF-16 unit (so a range's width is the sum over it).
    /// </summary>
    public void AddAdvances(ReadOnlySpan<char> line, float size, Span<float> into)
    {
        if (line.IsEmpty) return;
        _font.Size = size;
        using var buffer = new HarfBuzzSharp.Buffer();
        buffer.AddUtf16(line);
        buffer.GuessSegmentProperties();
        var shaped = _shaper.Shape(buffer, _font);
        var clusters = shaped.Clusters;
        var points = shaped.Points;
        for (int g = 0; g < clusters.Length; g++)
        {
            float next = g + 1 < points.Length ? points[g + 1].X : shaped.Width;
            int at = (int)clusters[g];
            if (at < into.Length) into[at] += next - points[g].X;
        }
    }

    public void Dispose()
    {
        _shaper.Dispose();
        _font.Dispose();
        _typeface.Dispose();
    }
}
