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
        var (width, height) = Fit(size.Width, size.Height, maxWidth, maxHeight);
        texture = width == size.Width && height == size.Height
            ? DecodeWhole(codec, name, out error)
            : DecodeScaled(codec, width, height, name, out error);
        if (texture is null) return false;
        failure = ImageDecodeFailure.None;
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
        if (native.Width < size.Width && native.Width > 0 && native.Height > 0)
        {
            using var reduced = new SKBitmap(Info(native.Width, native.Height, SKAlphaType.Premul, Srgb));
            var result = codec.GetPixels(reduced.Info, reduced.GetPixels());
            if (result != SKCodecResult.Success)
            {
                error = Damaged(codec, result);
                return null;
            }
            error = "";
            return Scaled(reduced, width, height, name);
        }
        using var blocks = BlockAverage(codec, width, height, out error);
        return blocks is null ? null : Scaled(blocks, width, height, name);
    }

    /// <summary>
    /// The picture read a few rows at a time and averaged over square blocks of whole pixels: the
    /// largest blocks that still leave at least the target size (premultiplied, so transparent pixels
    /// add no colour). A codec that cannot read rows top-down is decoded whole instead.
    /// </summary>
    private static SKBitmap? BlockAverage(SKCodec codec, int width, int height, out string error)
    {
        var size = codec.Info;
        int w = size.Width, h = size.Height;
        var rowInfo = Info(w, h, SKAlphaType.Premul, Srgb);
        if (codec.StartScanlineDecode(rowInfo) != SKCodecResult.Success || codec.ScanlineOrder != SKCodecScanlineOrder.TopDown)
        {
            var whole = new SKBitmap(rowInfo);
            var result = codec.GetPixels(whole.Info, whole.GetPixels());
            if (result == SKCodecResult.Success)
            {
                error = "";
                return whole;
            }
            whole.Dispose();
            error = Damaged(codec, result);
            return null;
        }
        int block = Math.Max(1, Math.Min(w / width, h / height));
        int bw = (w + block - 1) / block, bh = (h + block - 1) / block;
        var averaged = new SKBitmap(Info(bw, bh, SKAlphaType.Premul, Srgb));
        var output = averaged.GetPixelSpan();
        var sums = new long[bw * 4];
        int batch = Math.Clamp((1 << 20) / (w * 4), 1, block);
        var rows = new byte[batch * w * 4];
        var pin = GCHandle.Alloc(rows, GCHandleType.Pinned);
        try
        {
            int y = 0;
            while (y < h)
            {
                int blockTop = y / block * block;
                int blockRows = Math.Min(block, h - blockTop);
                while (y < blockTop + blockRows)
                {
                    int count = Math.Min(batch, blockTop + blockRows - y);
                    if (codec.GetScanlines(pin.AddrOfPinnedObject(), count, w * 4) != count)
                    {
                        averaged.Dispose();
                        error = $"the {codec.EncodedFormat} picture is damaged or cut short (row {y} of {h}).";
                        return null;
                    }
                    for (int r = 0; r < count; r++) AddRow(rows.AsSpan(r * w * 4, w * 4), sums, block);
                    y += count;
                }
                var line = output.Slice(blockTop / block * bw * 4, bw * 4);
                for (int bx = 0; bx < bw; bx++)
                {
                    long pixels = (long)Math.Min(block, w - bx * block) * blockRows;
                    for (int c = 0; c < 4; c++)
                    {
                        line[bx * 4 + c] = (byte)((sums[bx * 4 + c] + pixels / 2) / pixels);
                        sums[bx * 4 + c] = 0;
                    }
                }
            }
        }
        finally { pin.Free(); }
        error = "";
        return averaged;
    }

    private static void AddRow(ReadOnlySpan<byte> row, long[] sums, int block)
    {
        int w = row.Length / 4;
        for (int x0 = 0, bx = 0; x0 < w; x0 += block, bx++)
        {
            int x1 = Math.Min(w, x0 + block);
            int r = 0, g = 0, b = 0, a = 0;
            for (int i = x0 * 4; i < x1 * 4; i += 4)
            {
                r += row[i];
                g += row[i + 1];
                b += row[i + 2];
                a += row[i + 3];
            }
            sums[bx * 4] += r;
            sums[bx * 4 + 1] += g;
            sums[bx * 4 + 2] += b;
            sums[bx * 4 + 3] += a;
        }
    }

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
