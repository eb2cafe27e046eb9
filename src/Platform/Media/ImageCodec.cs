using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Runtime.InteropServices;
using Companion.Platform.Loop;
using SkiaSharp;

namespace Companion.Platform.Media;

/// <summary>Why bytes gave no picture: none in them (empty, unknown, damaged) or one beyond the size limits.</summary>
public enum ImageDecodeFailure
{
    /// <summary>The bytes gave a picture.</summary>
    None,
    /// <summary>No picture in them: empty, of an unknown kind, or damaged.</summary>
    Unreadable,
    /// <summary>A picture beyond the size limits.</summary>
    TooLarge,
}

/// <summary>
/// Pictures to and from bytes: PNG and JPEG (and the other formats SkiaSharp reads) decode into a
/// <see cref="Texture2D"/> of unpremultiplied RGBA; textures encode as PNG or JPEG and resample to
/// another size. Bad bytes give null and a log line, never an exception.
/// </summary>
public static class ImageCodec
{
    /// <summary>The largest side a decoded picture may have.</summary>
    public const int MaxSide = 16384;

    /// <summary>The most pixels a decoded picture may have (a 256 MB texture).</summary>
    public const long MaxPixels = 64L * 1024 * 1024;

    /// <summary>The picture in the bytes, or null with a log line when they hold none this codec reads.</summary>
    public static Texture2D? Decode(ReadOnlySpan<byte> encoded, string name = "")
    {
        if (TryDecode(encoded, out var texture, out var error, name)) return texture;
        Log.Warning($"Image: {error}");
        return null;
    }

    /// <summary>Decodes the bytes; on failure <paramref name="error"/> says why (the bytes are never logged).</summary>
    public static bool TryDecode(ReadOnlySpan<byte> encoded, [NotNullWhen(true)] out Texture2D? texture, out string error, string name = "") =>
        TryDecode(encoded, out texture, out error, out _, name);

    /// <summary>Decodes the bytes; on failure <paramref name="failure"/> tells a picture too large from data that holds none.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> encoded, [NotNullWhen(true)] out Texture2D? texture, out string error, out ImageDecodeFailure failure, string name = "") =>
        TryDecode(encoded, int.MaxValue, int.MaxValue, out texture, out error, out failure, name);

    /// <summary>
    /// Decodes the bytes scaled down, aspect kept, to fit within <paramref name="maxWidth"/> x
    /// <paramref name="maxHeight"/>; a picture that fits already comes as it is. Formats the codec
    /// scales itself (JPEG, WebP) decode straight at the smaller scale; others are read row by row
    /// and averaged in blocks, so the memory taken follows the result rather than the picture.
    /// </summary>
    public static bool TryDecode(ReadOnlySpan<byte> encoded, int maxWidth, int maxHeight, [NotNullWhen(true)] out Texture2D? texture, out string error, out ImageDecodeFailure failure, string name = "")
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxWidth, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxHeight, 1);
        texture = null;
        failure = ImageDecodeFailure.Unreadable;
        using var data = encoded.IsEmpty ? null : SKData.CreateCopy(encoded);
        using var codec = data is null ? null : SKCodec.Create(data);
        if (codec is null)
        {
            if (PngHeaderSize(encoded) is { } claimed && TooLarge(claimed.Width, claimed.Height))
            {
                error = $"a {claimed.Width}x{claimed.Height} picture is larger than {MaxSide}x{MaxSide} or {MaxPixels} pixels.";
                failure = ImageDecodeFailure.TooLarge;
                return false;
            }
            error = NoPicture(encoded);
            return false;
        }
        var size = codec.Info;
        if (size.Width <= 0 || size.Height <= 0 || TooLarge(size.Width, size.Height))
        {
            error = $"a {size.Width}x{size.Height} picture is larger than {MaxSide}x{MaxSide} or {MaxPixels} pixels.";
            failure = ImageDecodeFailure.TooLarge;
            return false;
        }
        var (width, height) = Fit(size.Width, size.Height, maxWidth, maxHeight);
        texture = width == size.Width && height == size.Height
            ? DecodeWhole(codec, name, out error)
            : DecodeScaled(codec, width, height, name, out error);
        if (texture is null) return false;
        failure = ImageDecodeFailure.None;
        return true;
    }

    /// <summary>
    /// Decodes a picture that must be exactly <paramref name="width"/> x <paramref name="height"/> into
    /// <paramref name="rgba"/> (unpremultiplied RGBA, as a texture holds it), allocating no pixels of its
    /// own: for a stream of frames of one size. False with <paramref name="error"/> when the bytes hold
    /// no picture, one of another size, or a damaged one (what <paramref name="rgba"/> holds then is undefined).
    /// </summary>
    public static bool TryDecodeInto(ReadOnlySpan<byte> encoded, int width, int height, byte[] rgba, out string error)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if ((long)width * height * 4 != rgba.Length) throw new ArgumentException($"A {width}x{height} picture needs {(long)width * height * 4} bytes.", nameof(rgba));
        using var data = encoded.IsEmpty ? null : SKData.CreateCopy(encoded);
        using var codec = data is null ? null : SKCodec.Create(data);
        if (codec is null)
        {
            error = NoPicture(encoded);
            return false;
        }
        if (codec.Info.Width != width || codec.Info.Height != height)
        {
            error = $"a {codec.Info.Width}x{codec.Info.Height} picture, not {width}x{height}.";
            return false;
        }
        var result = codec.GetPixels(Info(width, height, SKAlphaType.Unpremul), rgba);
        if (result != SKCodecResult.Success)
        {
            error = Damaged(codec, result);
            return false;
        }
        error = "";
        return true;
    }

    /// <summary>The size, aspect kept, of a picture scaled down to fit the bounds; its own size when it fits.</summary>
    public static (int Width, int Height) Fit(int width, int height, int maxWidth, int maxHeight)
    {
        if (width <= maxWidth && height <= maxHeight) return (width, height);
        double scale = Math.Min((double)maxWidth / width, (double)maxHeight / height);
        return (Math.Clamp((int)Math.Round(width * scale), 1, maxWidth), Math.Clamp((int)Math.Round(height * scale), 1, maxHeight));
    }

    private static Texture2D? DecodeWhole(SKCodec codec, string name, out string error)
    {
        var size = codec.Info;
        var info = new SKImageInfo(size.Width, size.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var pixels = new byte[info.BytesSize];
        var result = codec.GetPixels(info, pixels);
        if (result != SKCodecResult.Success)
        {
            error = Damaged(codec, result);
            return null;
        }
        error = "";
        return new Texture2D(size.Width, size.Height, pixels, name);
    }

    private static Texture2D? DecodeScaled(SKCodec codec, int width, int height, string name, out string error)
    {
        var size = codec.Info;
        var native = codec.GetScaledDimensions(Math.Max((float)width / size.Width, (float)height / size.Height));
        bool reduced = native.Width < size.Width && native.Width > 0 && native.Height > 0;
        using var decoded = new SKBitmap(Info(reduced ? native.Width : size.Width, reduced ? native.Height : size.Height, SKAlphaType.Premul, Srgb));
        var result = codec.GetPixels(decoded.Info, decoded.GetPixels());
        if (result != SKCodecResult.Success)
        {
            error = Damaged(codec, result);
            return null;
        }
        error = "";
        if (reduced) return Scaled(decoded, width, height, name);
        using var averaged = BlockAverage(decoded, width, height);
        return Scaled(averaged, width, height, name);
    }

    /// <summary>
    /// The picture averaged over square blocks of whole pixels: the largest blocks that still leave
    /// at least the target size (premultiplied, so transparent pixels add no colour). Cheaper than a
    /// filtered draw of the whole picture, which would build its mipmaps first.
    /// </summary>
    private static SKBitmap BlockAverage(SKBitmap picture, int width, int height)
    {
        int w = picture.Width, h = picture.Height;
        int block = Math.Max(1, Math.Min(w / width, h / height));
        int bw = (w + block - 1) / block, bh = (h + block - 1) / block;
        var averaged = new SKBitmap(Info(bw, bh, SKAlphaType.Premul, Srgb));
        var pixels = picture.GetPixelSpan();
        var output = averaged.GetPixelSpan();
        // Each channel of each column summed down a block's rows (at most 255 x 16384 each), then across it.
        var columns = new uint[w * 4];
        for (int blockTop = 0; blockTop < h; blockTop += block)
        {
            int blockRows = Math.Min(block, h - blockTop);
            for (int y = blockTop; y < blockTop + blockRows; y++) AddDown(pixels.Slice(y * picture.RowBytes, w * 4), columns);
            AverageAcross(columns, block, blockRows, output.Slice(blockTop / block * averaged.RowBytes, bw * 4));
            Array.Clear(columns);
        }
        return averaged;
    }

    private static void AddDown(ReadOnlySpan<byte> row, Span<uint> columns)
    {
        int i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            int q = Vector<uint>.Count;
            for (; i <= row.Length - Vector<byte>.Count; i += Vector<byte>.Count)
            {
                Vector.Widen(new Vector<byte>(row[i..]), out Vector<ushort> low, out Vector<ushort> high);
                Vector.Widen(low, out Vector<uint> a, out Vector<uint> b);
                Vector.Widen(high, out Vector<uint> c, out Vector<uint> d);
                (new Vector<uint>(columns[i..]) + a).CopyTo(columns[i..]);
                (new Vector<uint>(columns[(i + q)..]) + b).CopyTo(columns[(i + q)..]);
                (new Vector<uint>(columns[(i + 2 * q)..]) + c).CopyTo(columns[(i + 2 * q)..]);
                (new Vector<uint>(columns[(i + 3 * q)..]) + d).CopyTo(columns[(i + 3 * q)..]);
            }
        }
        for (; i < row.Length; i++) columns[i] += row[i];
    }

    private static void AverageAcross(ReadOnlySpan<uint> columns, int block, int blockRows, Span<byte> line)
    {
        int w = columns.Length / 4;
        for (int bx = 0, x0 = 0; x0 < w; bx++, x0 += block)
        {
            int x1 = Math.Min(w, x0 + block);
            long r = 0, g = 0, b = 0, a = 0;
            for (int k = x0 * 4; k < x1 * 4; k += 4)
            {
                r += columns[k];
                g += columns[k + 1];
                b += columns[k + 2];
                a += columns[k + 3];
            }
            long pixels = (long)(x1 - x0) * blockRows, half = pixels / 2;
            line[bx * 4] = (byte)((r + half) / pixels);
            line[bx * 4 + 1] = (byte)((g + half) / pixels);
            line[bx * 4 + 2] = (byte)((b + half) / pixels);
            line[bx * 4 + 3] = (byte)((a + half) / pixels);
        }
    }

    private static string NoPicture(ReadOnlySpan<byte> encoded) =>
        encoded.IsEmpty ? "no picture: the data is empty." : $"no picture: {encoded.Length} bytes in no format that can be read.";

    private static string Damaged(SKCodec codec, SKCodecResult result) => $"the {codec.EncodedFormat} picture is damaged or cut short ({result}).";

    private static bool TooLarge(long width, long height) => width > MaxSide || height > MaxSide || width * height > MaxPixels;

    /// <summary>The size a PNG header claims, read without the codec (which refuses a file cut short before its data).</summary>
    private static (long Width, long Height)? PngHeaderSize(ReadOnlySpan<byte> bytes)
    {
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (bytes.Length < 24 || !bytes.StartsWith(signature) || !bytes[12..16].SequenceEqual("IHDR"u8)) return null;
        return (System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(bytes[16..]), System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(bytes[20..]));
    }

    /// <summary>The texture as PNG bytes (lossless, alpha kept); empty for a destroyed texture.</summary>
    public static byte[] EncodePng(Texture2D texture) => Encode(texture, SKEncodedImageFormat.Png, 100);

    /// <summary>The texture as JPEG bytes of the given quality (1-100); alpha is dropped; empty for a destroyed texture.</summary>
    public static byte[] EncodeJpeg(Texture2D texture, int quality = 75) => Encode(texture, SKEncodedImageFormat.Jpeg, Math.Clamp(quality, 1, 100));

    private static byte[] Encode(Texture2D texture, SKEncodedImageFormat format, int quality)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (texture.IsDestroyed)
        {
            Log.Warning($"Image: {texture} is destroyed; nothing to encode.");
            return [];
        }
        var pin = GCHandle.Alloc(texture.Pixels, GCHandleType.Pinned);
        try
        {
            using var pixmap = new SKPixmap(Info(texture.Width, texture.Height, SKAlphaType.Unpremul), pin.AddrOfPinnedObject());
            using var encoded = pixmap.Encode(format, quality);
            if (encoded is null)
            {
                Log.Warning($"Image: {texture} could not be encoded as {format}.");
                return [];
            }
            return encoded.ToArray();
        }
        finally { pin.Free(); }
    }

    /// <summary>
    /// A new texture of the given size with the picture scaled into it: smooth (mipmapped) when
    /// shrinking, cubic when growing. Edges of transparent areas do not darken.
    /// </summary>
    public static Texture2D Resize(Texture2D source, int width, int height, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (source.IsDestroyed) return new Texture2D(width, height, name ?? source.Name);
        var src = GCHandle.Alloc(source.Pixels, GCHandleType.Pinned);
        try
        {
            // Filter premultiplied pixels, so the colour under transparent pixels does not bleed in
            // (Skia filters an unpremultiplied image as it stands), then read back unpremultiplied.
            using var sourceMap = new SKPixmap(Info(source.Width, source.Height, SKAlphaType.Unpremul, Srgb), src.AddrOfPinnedObject());
            using var premultiplied = new SKBitmap(Info(source.Width, source.Height, SKAlphaType.Premul, Srgb));
            sourceMap.ReadPixels(premultiplied.PeekPixels());
            return Scaled(premultiplied, width, height, name ?? source.Name);
        }
        finally { src.Free(); }
    }

    /// <summary>A premultiplied picture drawn at the given size into a new (unpremultiplied) texture.</summary>
    private static Texture2D Scaled(SKBitmap premultiplied, int width, int height, string name)
    {
        var target = new Texture2D(width, height, name);
        var dst = GCHandle.Alloc(target.Pixels, GCHandleType.Pinned);
        try
        {
            var targetInfo = Info(width, height, SKAlphaType.Unpremul, Srgb);
            if (premultiplied.Width == width && premultiplied.Height == height)
            {
                premultiplied.PeekPixels().ReadPixels(targetInfo, dst.AddrOfPinnedObject(), width * 4);
            }
            else
            {
                var sampling = width < premultiplied.Width || height < premultiplied.Height
                    ? new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Nearest)
                    : new SKSamplingOptions(SKCubicResampler.Mitchell);
                using var image = SKImage.FromBitmap(premultiplied);
                using var surface = new SKBitmap(Info(width, height, SKAlphaType.Premul, Srgb));
                using (var canvas = new SKCanvas(surface))
                {
                    canvas.Clear(SKColors.Transparent);
                    using var paint = new SKPaint { BlendMode = SKBlendMode.Src };
                    canvas.DrawImage(image, new SKRect(0, 0, width, height), sampling, paint);
                }
                surface.PeekPixels().ReadPixels(targetInfo, dst.AddrOfPinnedObject(), width * 4);
            }
        }
        finally { dst.Free(); }
        target.Apply();
        return target;
    }

    // Skia converts between alpha types only when both sides name a colour space; with the same one
    // on both sides nothing but the alpha conversion happens.
    internal static readonly SKColorSpace Srgb = SKColorSpace.CreateSrgb();

    internal static SKImageInfo Info(int width, int height, SKAlphaType alpha, SKColorSpace? space = null) =>
        new(width, height, SKColorType.Rgba8888, alpha, space);
}
