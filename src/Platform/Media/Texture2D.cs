namespace Companion.Platform.Media;

/// <summary>
/// A plain RGBA8 picture: <see cref="Pixels"/> holds unpremultiplied RGBA bytes, row-major, top row
/// first. <see cref="Id"/> is unique in the process and <see cref="Version"/> grows with every change,
/// so a host can cache what it made of a texture (a PNG for the display) under (Id, Version).
/// </summary>
public sealed class Texture2D
{
    private static int _nextId;

    /// <summary>Unique in the process, so a host can cache what it made of the texture.</summary>
    public int Id { get; } = Interlocked.Increment(ref _nextId);
    /// <summary>The texture's name, for logs and snapshots.</summary>
    public string Name { get; set; }
    /// <summary>Width in pixels.</summary>
    public int Width { get; }
    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    private byte[] _pixels;

    /// <summary>RGBA bytes, Width x Height x 4. Write into it directly, then call <see cref="Apply"/>.</summary>
    public byte[] Pixels => _pixels;

    /// <summary>Grows with every change of the pixels.</summary>
    public int Version { get; private set; }
    /// <summary>True once destroyed: its pixels are gone.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>
    /// Whether a camera films into it now, its <see cref="Version"/> growing with every picture. A display
    /// that has the camera's picture some cheaper way than these pixels (the page, from the browser's own
    /// camera or from pictures sent as they come) draws that instead; the camera sets it while it films.
    /// While it is filmed its pixels may lag behind the pictures (a reader of them takes a lease on the
    /// camera's picture, <see cref="ICamera.LeasePicture"/>, which hands out the newest); once it is not,
    /// they are the picture it shows.
    /// </summary>
    public bool Filmed { get; set; }

    private VectorIcon? _icon;
    private int _iconVersion;

    /// <summary>The vector icon these pixels were drawn from; null once they were changed since.</summary>
    public VectorIcon? Icon => _icon is not null && Version == _iconVersion && !IsDestroyed ? _icon : null;

    internal void MarkIcon(VectorIcon icon)
    {
        _icon = icon;
        _iconVersion = Version;
    }

    /// <summary>A texture of transparent black pixels.</summary>
    public Texture2D(int width, int height, string name = "")
    {
        CheckSize(width, height);
        Width = width;
        Height = height;
        Name = name;
        _pixels = new byte[width * height * 4];
    }

    /// <summary>A texture over the given RGBA bytes; the texture keeps the array, it does not copy it.</summary>
    public Texture2D(int width, int height, byte[] pixels, string name = "")
    {
        CheckSize(width, height);
        ArgumentNullException.ThrowIfNull(pixels);
        if (pixels.Length != width * height * 4)
            throw new ArgumentException($"A {width}x{height} texture needs {width * height * 4} bytes, got {pixels.Length}.", nameof(pixels));
        Width = width;
        Height = height;
        Name = name;
        _pixels = pixels;
    }

    private static void CheckSize(int width, int height)
    {
        if (width <= 0 || height <= 0 || (long)width * height * 4 > int.MaxValue)
            throw new ArgumentOutOfRangeException(nameof(width), $"Texture size {width}x{height} is not usable.");
    }

    /// <summary>The pixel at (x, y), counted from the top-left; coordinates outside are clamped to the edge.</summary>
    public Color GetPixel(int x, int y)
    {
        if (IsDestroyed) return Color.Clear;
        int i = Index(Math.Clamp(x, 0, Width - 1), Math.Clamp(y, 0, Height - 1));
        return new Color(Pixels[i] / 255f, Pixels[i + 1] / 255f, Pixels[i + 2] / 255f, Pixels[i + 3] / 255f);
    }

    /// <summary>Sets the pixel at (x, y) from the top-left; outside the texture nothing happens.</summary>
    public void SetPixel(int x, int y, Color color)
    {
        if (IsDestroyed || (uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        int i = Index(x, y);
        Pixels[i] = Color.ToByte(color.R);
        Pixels[i + 1] = Color.ToByte(color.G);
        Pixels[i + 2] = Color.ToByte(color.B);
        Pixels[i + 3] = Color.ToByte(color.A);
        Version++;
    }

    /// <summary>Copies a whole picture of this size in.</summary>
    public void SetPixels(ReadOnlySpan<byte> rgba)
    {
        if (IsDestroyed) return;
        if (rgba.Length != _pixels.Length)
            throw new ArgumentException($"A {Width}x{Height} texture needs {_pixels.Length} bytes, got {rgba.Length}.", nameof(rgba));
        rgba.CopyTo(_pixels);
        Version++;
    }

    /// <summary>
    /// Takes a whole picture of this size by holding <paramref name="rgba"/> from now on, and gives back
    /// the array it held (a camera hands its frames over without copying them). A destroyed texture takes
    /// nothing and gives <paramref name="rgba"/> back.
    /// </summary>
    public byte[] SwapPixels(byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (IsDestroyed) return rgba;
        if (rgba.Length != _pixels.Length)
            throw new ArgumentException($"A {Width}x{Height} texture needs {_pixels.Length} bytes, got {rgba.Length}.", nameof(rgba));
        var held = _pixels;
        _pixels = rgba;
        Version++;
        return held;
    }

    /// <summary>Marks a change: direct writes into <see cref="Pixels"/>, or a camera's new picture that a filmed texture shows before its pixels hold it (<see cref="Filmed"/>).</summary>
    public void Apply()
    {
        if (!IsDestroyed) Version++;
    }

    /// <summary>Frees the pixels; an element still showing the texture shows nothing.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        _pixels = [];
        Version++;
    }

    private int Index(int x, int y) => (y * Width + x) * 4;

    /// <summary>Names the texture with its id, size and version.</summary>
    public override string ToString() => $"Texture2D #{Id} '{Name}' {Width}x{Height} v{Version}";
}
