using System.Runtime.InteropServices;
using SkiaSharp;

namespace Companion.Platform.Media;

/// <summary>One filled shape of an icon: SVG path data in the icon's units, its colour and its fill rule.</summary>
public sealed record IconLayer(string Path, Color Color, bool EvenOdd);

/// <summary>
/// A picture made of filled vector paths in a box of <see cref="Width"/> x <see cref="Height"/>
/// units. Its textures (<see cref="ToTexture"/>) hold it rasterised for whatever reads pixels and
/// name it, so a display can draw the paths themselves at the size it shows them, crisp at every
/// scale. Like any picture it is multiplied by the colour of the graphic that shows it.
/// </summary>
public sealed class VectorIcon
{
    /// <summary>An icon of those layers in a box of <paramref name="width"/> x <paramref name="height"/> units; a name is required, and a box with no area is refused.</summary>
    public VectorIcon(string name, float width, float height, params IconLayer[] layers)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("An icon needs a name.", nameof(name));
        if (!(width > 0) || !(height > 0)) throw new ArgumentOutOfRangeException(nameof(width), $"An icon of {width} x {height} units is not drawable.");
        Name = name;
        Width = width;
        Height = height;
        Layers = layers;
    }

    /// <summary>The icon's name, unique within the set it belongs to: a display keeps one drawing per name.</summary>
    public string Name { get; }

    /// <summary>The box's width in the icon's units.</summary>
    public float Width { get; }
    /// <summary>The box's height in the icon's units.</summary>
    public float Height { get; }

    /// <summary>The shapes, drawn first to last.</summary>
    public IReadOnlyList<IconLayer> Layers { get; }

    /// <summary>A layer from a Skia path: its SVG data and its fill rule.</summary>
    public static IconLayer Layer(SKPath path, Color color) =>
        new(path.ToSvgPathData(), color, path.FillType is SKPathFillType.EvenOdd or SKPathFillType.InverseEvenOdd);

    /// <summary>The icon with every layer's colour multiplied by <paramref name="tint"/>, under a name of its own.</summary>
    public VectorIcon Tinted(Color tint) => new(Name + tint.ToHex(), Width, Height,
        Layers.Select(l => l with { Color = new Color(l.Color.R * tint.R, l.Color.G * tint.G, l.Color.B * tint.B, l.Color.A * tint.A) }).ToArray());

    /// <summary>
    /// The icon in <paramref name="ink"/> (its layers' colours multiplied by it) centred on a rounded
    /// tile of <paramref name="tile"/>, a quarter of the icon's size clear on each side.
    /// </summary>
    public VectorIcon OnTile(Color tile, Color ink)
    {
        float margin = Math.Max(Width, Height) / 4, w = Width + 2 * margin, h = Height + 2 * margin;
        using var builder = new SKPathBuilder();
        builder.AddRoundRect(new SKRoundRect(new SKRect(0, 0, w, h), Math.Min(w, h) / 6));
        using var back = builder.Detach();
        var layers = new List<IconLayer> { Layer(back, tile) };
        foreach (var layer in Tinted(ink).Layers)
        {
            using var path = SKPath.ParseSvgPathData(layer.Path);
            if (path is null) continue;
            path.Transform(SKMatrix.CreateTranslation(margin, margin));
            layers.Add(layer with { Path = path.ToSvgPathData() });
        }
        return new VectorIcon($"{Name}-on{tile.ToHex()}-in{ink.ToHex()}", w, h, [.. layers]);
    }

    /// <summary>A new texture of the icon, <paramref name="pixelsPerUnit"/> pixels to a unit, that names the icon.</summary>
    public Texture2D ToTexture(float pixelsPerUnit = 1, string? name = null)
    {
        int w = Math.Max(1, (int)MathF.Round(Width * pixelsPerUnit));
        int h = Math.Max(1, (int)MathF.Round(Height * pixelsPerUnit));
        var texture = new Texture2D(w, h, name ?? Name);
        var pixels = GCHandle.Alloc(texture.Pixels, GCHandleType.Pinned);
        try
        {
            using var surface = new SKBitmap(ImageCodec.Info(w, h, SKAlphaType.Premul, ImageCodec.Srgb));
            using (var canvas = new SKCanvas(surface))
            {
                canvas.Clear(SKColors.Transparent);
                canvas.Scale(w / Width, h / Height);
                foreach (var layer in Layers)
                {
                    using var path = SKPath.ParseSvgPathData(layer.Path);
                    if (path is null) continue;
                    path.FillType = layer.EvenOdd ? SKPathFillType.EvenOdd : SKPathFillType.Winding;
                    using var paint = new SKPaint
                    {
                        IsAntialias = true,
                        Color = new SKColor(Color.ToByte(layer.Color.R), Color.ToByte(layer.Color.G), Color.ToByte(layer.Color.B), Color.ToByte(layer.Color.A)),
                    };
                    canvas.DrawPath(path, paint);
                }
            }
            surface.PeekPixels().ReadPixels(ImageCodec.Info(w, h, SKAlphaType.Unpremul, ImageCodec.Srgb), pixels.AddrOfPinnedObject(), w * 4);
        }
        finally
        {
            pixels.Free();
        }
        texture.Apply();
        texture.MarkIcon(this);
        return texture;
    }
}
