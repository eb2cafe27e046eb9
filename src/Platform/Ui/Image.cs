using Companion.Platform.Media;

namespace Companion.Platform.Ui;

/// <summary>How an image covers its rectangle.</summary>
public enum ImageType
{
    /// <summary>The whole picture, stretched over the rectangle.</summary>
    Simple,
    /// <summary>The part <see cref="Image.FillAmount"/> of it, as <see cref="Image.FillMethod"/> cuts it.</summary>
    Filled,
}

/// <summary>Which way a filled image fills.</summary>
public enum FillMethod
{
    /// <summary>From the left.</summary>
    Horizontal,
    /// <summary>From the bottom.</summary>
    Vertical,
    /// <summary>Clockwise from the top.</summary>
    Radial360,
}

/// <summary>
/// A picture (or, without one, a plain fill of <see cref="Graphic.Color"/>) stretched over the rectangle.
/// A filled image shows the part <see cref="FillAmount"/> of it: from the left, from the bottom, or
/// clockwise from the top.
/// </summary>
public sealed class Image : Graphic
{
    private float _fill = 1f;

    /// <summary>The picture; a sprite is a texture here.</summary>
    public Texture2D? Sprite { get; set; }

    /// <summary>Whether the whole picture shows or the part <see cref="FillAmount"/> of it.</summary>
    public ImageType Type { get; set; } = ImageType.Simple;
    /// <summary>Which way a filled image fills.</summary>
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>The part of a filled image that shows, 0 to 1 (clamped; not a number is 0).</summary>
    public float FillAmount
    {
        get => _fill;
        set => _fill = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }
}
