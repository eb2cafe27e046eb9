using System.Diagnostics.CodeAnalysis;
using System.Runtime.InteropServices;
using Companion.Platform.Loop;
using SkiaSharp;

namespace Companion.Platform.Media;

/// <summary>Why bytes gave no picture: none in them (empty, unknown, damaged) or one beyond the size limits.</summary>
public enum ImageDecodeFailure { None, Unreadable, TooLarge }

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
    public static bool TryDecode(ReadOnlySpan<byte> encoded, [NotNullWhen(true)] out Texture2D? texture, out string error, out ImageDecodeFailure failure, string name = "")
    {
        texture = null;
        failure = ImageDecodeFailure.Unreadable;
        if (encoded.IsEmpty)
        {
            error = "no picture: the data is empty.";
            return false;
        }
        using var data = SKData.CreateCopy(encoded);
        using var codec = SKCodec.Create(data);
        if (codec is null)
        {
            if (PngHeaderSize(encoded) is { } claimed && TooLarge(claimed.Width, claimed.Height))
            {
                error = $"a {claimed.Width}x{claimed.Height} picture is larger than {MaxSide}x{MaxSide} or {MaxPixels} pixels.";
                failure = ImageDecodeFailure.TooLarge;
                return false;
            }
            error = $"no picture: {encoded.Length} bytes in no format that can be read.";
            return false;
        }
        var size = codec.Info;
        if (size.Width <= 0 || size.Height <= 0 || TooLarge(size.Width, size.Height))
        {
            error = $"a {size.Width}x{size.Height} picture is larger than {MaxSide}x{MaxSide} or {MaxPixels} pixels.";
            failure = ImageDecodeFailure.TooLarge;
            return false;
        }
        var info = new SKImageInfo(size.Width, size.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var pixels = new byte[info.BytesSize];
        var result = codec.GetPixels(info, pixels);
        if (result != SKCodecResult.Success)
        {
            error = $"the {codec.EncodedFormat} picture is damaged or cut short ({result}).";
            return false;
        }
        texture = new Texture2D(size.Width, size.Height, pixels, name);
        error = "";
        failure = ImageDecodeFailure.None;
        return true;
    }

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
        var target = new Texture2D(width, height, name ?? source.Name);
        if (source.IsDestroyed) return target;
        var sampling = width < source.Width || height < source.Height
            ? new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Nearest)
            : new SKSamplingOptions(SKCubicResampler.Mitchell);
        var src = GCHandle.Alloc(source.Pixels, GCHandleType.Pinned);
        var dst = GCHandle.Alloc(target.Pixels, GCHandleType.Pinned);
        try
        {
            // Filter premultiplied pixels, so the colour under transparent pixels does not bleed in
            // (Skia filters an unpremultiplied image as it stands), then read back unpremultiplied.
            using var sourceMap = new SKPixmap(Info(source.Width, source.Height, SKAlphaType.Unpremul, Srgb), src.AddrOfPinnedObject());
            using var premultiplied = new SKBitmap(Info(source.Width, source.Height, SKAlphaType.Premul, Srgb));
            sourceMap.ReadPixels(premultiplied.PeekPixels());
            using var image = SKImage.FromBitmap(premultiplied);
            using var surface = new SKBitmap(Info(width, height, SKAlphaType.Premul, Srgb));
            using (var canvas = new SKCanvas(surface))
            {
                canvas.Clear(SKColors.Transparent);
                using var paint = new SKPaint { BlendMode = SKBlendMode.Src };
                canvas.DrawImage(image, new SKRect(0, 0, width, height), sampling, paint);
            }
            surface.PeekPixels().ReadPixels(Info(width, height, SKAlphaType.Unpremul, Srgb), dst.AddrOfPinnedObject(), width * 4);
        }
        finally
        {
            src.Free();
            dst.Free();
        }
        target.Apply();
        return target;
    }

    // Skia converts between alpha types only when both sides name a colour space; with the same one
    // on both sides nothing but the alpha conversion happens.
    internal static readonly SKColorSpace Srgb = SKColorSpace.CreateSrgb();

    internal static SKImageInfo Info(int width, int height, SKAlphaType alpha, SKColorSpace? space = null) =>
        new(width, height, SKColorType.Rgba8888, alpha, space);
}
