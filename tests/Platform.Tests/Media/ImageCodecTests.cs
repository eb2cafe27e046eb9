/*
 * Checks the image codec by sending pictures built in memory through encoding, decoding and
 * resizing, then comparing sizes, pixels, failure kinds and log lines. PNG results are compared
 * exactly or nearly so, JPEG results within a wider tolerance because the format is lossy.
 * Gradient and Quadrants build valid pictures, while BadPictures cuts or forges bytes that must be
 * refused. The log sink is static: the constructor diverts it into a list for the test and Dispose
 * puts the earlier one back.
 */
using System.Buffers.Binary;
using System.Text;
using Companion.Platform.Loop;
using Companion.Platform.Media;

namespace Companion.Platform.Tests.Media;

public class ImageCodecTests : IDisposable
{
    private readonly List<string> _log = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the sink that was in place
    /// before the test's own.
    /// </summary>
    private readonly Action<string> _oldSink = Log.Sink;

    public ImageCodecTests() => Log.Sink = line => { lock (_log) _log.Add(line); };
    public void Dispose() => Log.Sink = _oldSink;

    /// <summary>
    /// Width and height must be at least 2, since each ramp divides by the size less one. At width
    /// 17, red is 0 at x = 0, 8 * 255 / 16 = 127 in the middle and 255 at x = 16. With alpha on, it
    /// stays within 32 to 231, so no pixel is fully transparent or fully opaque.
    /// </summary>
    private static Texture2D Gradient(int w, int h, bool withAlpha)
    {
        var t = new Texture2D(w, h);
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            int i = (y * w + x) * 4;
            t.Pixels[i] = (byte)(x * 255 / (w - 1));
            t.Pixels[i + 1] = (byte)(y * 255 / (h - 1));
            t.Pixels[i + 2] = 90;
            t.Pixels[i + 3] = withAlpha ? (byte)(32 + (x + y) % 200) : (byte)255;
        }
        return t;
    }

    [Fact]
    public void Png_keeps_every_unpremultiplied_pixel_exactly()
    {
        var original = Gradient(17, 9, withAlpha: true);
        // Premultiplying would ruin this pixel: at alpha 1 the colour 200, 100, 50 rounds to 1, 0,
        // 0 and comes back as 255, 0, 0.
        original.Pixels[0] = 200; original.Pixels[1] = 100; original.Pixels[2] = 50; original.Pixels[3] = 1; // colour under almost no alpha

        var png = ImageCodec.EncodePng(original);
        var back = ImageCodec.Decode(png, "back");

        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
        Assert.NotNull(back);
        Assert.Equal((17, 9, "back"), (back.Width, back.Height, back.Name));
        Assert.Equal(original.Pixels, back.Pixels);
    }

    [Fact]
    public void Jpeg_comes_back_close_and_opaque()
    {
        var original = Gradient(32, 24, withAlpha: false);

        var jpeg = ImageCodec.EncodeJpeg(original, 95);
        var back = ImageCodec.Decode(jpeg);

        Assert.Equal(new byte[] { 0xFF, 0xD8 }, jpeg[..2]);
        Assert.NotNull(back);
        Assert.Equal((32, 24), (back.Width, back.Height));
        for (int i = 0; i < back.Pixels.Length; i++)
        {
            // Every fourth byte is alpha, which JPEG does not store, so the decoder has to fill in
            // 255. Colours may be off by up to 12 levels.
            if (i % 4 == 3) Assert.Equal(255, back.Pixels[i]);
            else Assert.InRange(Math.Abs(back.Pixels[i] - original.Pixels[i]), 0, 12);
        }
    }

    public static TheoryData<string, byte[]> BadPictures()
    {
        var png = ImageCodec.EncodePng(Gradient(40, 40, withAlpha: false));
        // The first 33 bytes of a PNG are its 8-byte signature and the 25-byte IHDR chunk, so
        // "header only" has a valid size but no pixels. "too large" announces 100,000 by 100,000
        // pixels, 40 GB at four bytes each, in equally few bytes, so it can only be judged by its
        // header.
        return new TheoryData<string, byte[]>
        {
            { "empty", Array.Empty<byte>() },
            { "text", Encoding.ASCII.GetBytes("<html>not found</html>") },
            { "cut short", png[..(png.Length / 2)] },
            { "header only", png[..33] },
            { "too large", PngHeader(100_000, 100_000) },
        };
    }

    [Theory]
    [MemberData(nameof(BadPictures))]
    public void Bytes_that_hold_no_usable_picture_give_null_and_a_log_line(string kind, byte[] bytes)
    {
        Assert.False(ImageCodec.TryDecode(bytes, out var texture, out var error, out var failure), kind);
        Assert.Null(texture);
        Assert.NotEmpty(error);
        // A picture over the limits is told from bytes that hold none.
        Assert.Equal(kind == "too large" ? ImageDecodeFailure.TooLarge : ImageDecodeFailure.Unreadable, failure);

        Assert.Null(ImageCodec.Decode(bytes));
        // Looked for after both calls, so either may have written it. xUnit builds a new instance
        // for each case, so lines from another case cannot satisfy this.
        Assert.Contains(_log, l => l.StartsWith("W Image: ", StringComparison.Ordinal));
    }

    // Four quadrants: red, green, blue and (transparent or white) at the bottom right.
    private static Texture2D Quadrants(int w, int h, bool withAlpha)
    {
        var t = new Texture2D(w, h);
        var p = t.Pixels;
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            int i = (y * w + x) * 4;
            // Adds 1 for the right half and 2 for the lower half: in a 1000 by 500 picture, (600,
            // 300) gives 1 + 2 = 3, the bottom right.
            int q = (x < w / 2 ? 0 : 1) + (y < h / 2 ? 0 : 2);
            (p[i], p[i + 1], p[i + 2], p[i + 3]) = q switch
            {
                0 => ((byte)255, (byte)0, (byte)0, (byte)255),
                1 => ((byte)0, (byte)255, (byte)0, (byte)255),
                2 => ((byte)0, (byte)0, (byte)255, (byte)255),
                _ => withAlpha ? ((byte)0, (byte)0, (byte)0, (byte)0) : ((byte)255, (byte)255, (byte)255, (byte)255),
            };
        }
        t.Apply();
        return t;
    }

    /// <summary>
    /// The expected size uses the smaller of the two ratios, rounded to the nearest pixel. For 640
    /// by 480 within 600 by 80 that is 80 / 480, so the width is 106.67, hence 107. The last case
    /// already fits and keeps its size.
    /// </summary>
    [Theory]
    [InlineData("png", 1000, 500, 120, 120, 120, 60)]
    [InlineData("png", 333, 1001, 100, 100, 33, 100)]
    [InlineData("jpeg", 1000, 500, 120, 120, 120, 60)]
    [InlineData("jpeg", 640, 480, 600, 80, 107, 80)]
    [InlineData("png", 300, 200, 300, 200, 300, 200)]
    public void A_picture_decoded_within_bounds_comes_scaled_down_with_its_aspect_and_colours(string format, int w, int h, int maxW, int maxH, int expectW, int expectH)
    {
        var original = Quadrants(w, h, withAlpha: format == "png");
        byte[] bytes = format == "png" ? ImageCodec.EncodePng(original) : ImageCodec.EncodeJpeg(original, 95);

        Assert.True(ImageCodec.TryDecode(bytes, maxW, maxH, out var texture, out var error, out var failure, "fitted"), error);

        Assert.Equal((expectW, expectH, ImageDecodeFailure.None, "fitted"), (texture.Width, texture.Height, failure, texture.Name));
        int tolerance = format == "png" ? 2 : 24;
        // Takes a position as a fraction of the size, so the same four calls hit the middle of
        // each quadrant at any scale, away from the blended borders. In a 120 by 60 result, (0.75,
        // 0.25) is pixel (90, 15).
        void Near(float fx, float fy, int r, int g, int b, int a)
        {
            var c = texture.GetPixel((int)(fx * texture.Width), (int)(fy * texture.Height));
            int[] got = [Color.ToByte(c.R), Color.ToByte(c.G), Color.ToByte(c.B), Color.ToByte(c.A)];
            int[] want = [r, g, b, a];
            // Where full transparency is wanted only alpha is compared, as the colour beneath it
            // cannot be seen.
            for (int k = 0; k < 4; k++)
                if (k < 3 && a == 0) continue;
                else Assert.True(Math.Abs(got[k] - want[k]) <= tolerance, $"at ({fx}, {fy}): {string.Join(",", got)} for {string.Join(",", want)}");
        }
        Near(0.25f, 0.25f, 255, 0, 0, 255);
        Near(0.75f, 0.25f, 0, 255, 0, 255);
        Near(0.25f, 0.75f, 0, 0, 255, 255);
        if (format == "png") Near(0.75f, 0.75f, 0, 0, 0, 0);
        else Near(0.75f, 0.75f, 255, 255, 255, 255);
        // Holds for the 300 by 200 PNG alone; a JPEG case that fits its bounds would fail here,
        // being lossy.
        if (w <= maxW && h <= maxH) Assert.Equal(original.Pixels, texture.Pixels);
    }

    [Fact]
    public void A_huge_png_decoded_within_bounds_leaves_only_the_scaled_picture()
    {
        var huge = new Texture2D(4096, 4096);
        // A flat picture averages to itself, so the scaled result can be checked for exactly 200.
        Array.Fill(huge.Pixels, (byte)200);
        byte[] png = ImageCodec.EncodePng(huge);
        huge.Destroy();

        // This counter only grows, and a collection does not lower it, so even short-lived managed
        // arrays on this thread count. Encoding is done beforehand to stay out of the measurement.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.True(ImageCodec.TryDecode(png, 576, 432, out var texture, out var error, out _), error);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal((432, 432), (texture.Width, texture.Height));
        Assert.Equal(200, texture.Pixels[0]);
        // The whole picture, 64 MB, is decoded outside the managed heap and let go; the result is 0.7 MB.
        Assert.InRange(allocated, 0, 8L * 1024 * 1024);
    }

    [Fact]
    public void A_png_cut_short_decoded_within_bounds_is_damaged()
    {
        byte[] png = ImageCodec.EncodePng(Gradient(400, 400, withAlpha: false));
        // The header survives the cut, so the size is known and only the pixel data runs out; a
        // half-filled picture must not be passed off as a success.
        Assert.False(ImageCodec.TryDecode(png[..(png.Length / 2)], 50, 50, out var texture, out var error, out var failure));
        Assert.Null(texture);
        Assert.Equal(ImageDecodeFailure.Unreadable, failure);
        Assert.NotEmpty(error);
    }

    [Fact]
    public void Shrinking_averages_fine_detail()
    {
        var checker = new Texture2D(64, 64);
        for (int y = 0; y < 64; y++)
        for (int x = 0; x < 64; x++)
            checker.SetPixel(x, y, (x + y) % 2 == 0 ? Color.White : Color.Black);

        // Each target pixel covers 16 by 16 source pixels, half white and half black, so it should
        // come out near 127. Picking single pixels instead of averaging would give 0 or 255.
        var small = ImageCodec.Resize(checker, 4, 4);

        Assert.Equal((4, 4), (small.Width, small.Height));
        for (int i = 0; i < small.Pixels.Length; i += 4)
        {
            Assert.InRange(small.Pixels[i], 100, 155);
            Assert.Equal(255, small.Pixels[i + 3]);
        }
    }

    [Fact]
    public void Resampling_next_to_transparent_pixels_keeps_the_colour_of_the_opaque_ones()
    {
        // Left half opaque red, right half transparent black: the blended edge stays red, only thinner.
        var half = new Texture2D(8, 8);
        for (int y = 0; y < 8; y++)
        for (int x = 0; x < 4; x++)
            half.SetPixel(x, y, new Color(1, 0, 0));

        // Covers both shrinking and enlarging. A plain average of opaque red and transparent black
        // gives red 128; weighting by alpha keeps red at 255 and halves only the alpha.
        foreach (var resized in new[] { ImageCodec.Resize(half, 3, 3), ImageCodec.Resize(half, 20, 20) })
        for (int i = 0; i < resized.Pixels.Length; i += 4)
        {
            // At such low alpha, rounding leaves too little of the colour to judge.
            if (resized.Pixels[i + 3] < 16) continue;
            Assert.True(resized.Pixels[i] >= 240, $"{resized.Width}: pixel {i / 4} is {resized.Pixels[i]},{resized.Pixels[i + 1]},{resized.Pixels[i + 2]},{resized.Pixels[i + 3]}");
            Assert.InRange(resized.Pixels[i + 1], 0, 8);
        }
    }

    [Fact]
    public void A_destroyed_texture_encodes_to_nothing()
    {
        var t = new Texture2D(2, 2);
        t.Destroy();
        // Encoding a destroyed texture yields an empty array and a log line rather than an
        // exception.
        Assert.Empty(ImageCodec.EncodePng(t));
        Assert.Contains(_log, l => l.Contains("destroyed", StringComparison.Ordinal));
    }

    // A PNG signature and a valid IHDR chunk announcing the given size, with no image data.
    private static byte[] PngHeader(int width, int height)
    {
        var bytes = new List<byte> { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13 };
        // Four bytes of chunk type and 13 of data: exactly what the checksum covers, as PNG leaves
        // the length field out of it. The last three bytes stay zero.
        var chunk = new byte[17];
        Encoding.ASCII.GetBytes("IHDR").CopyTo(chunk, 0);
        BinaryPrimitives.WriteInt32BigEndian(chunk.AsSpan(4), width);
        BinaryPrimitives.WriteInt32BigEndian(chunk.AsSpan(8), height);
        chunk[12] = 8; chunk[13] = 6; // 8-bit RGBA
        bytes.AddRange(chunk);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(chunk));
        bytes.AddRange(crc);
        return bytes.ToArray();
    }

    /// <summary>
    /// Computes the CRC-32 that PNG uses, bit by bit with the reflected polynomial, starting from
    /// all ones and inverting at the end. It must be right, or the header could be refused as
    /// damaged instead of too large.
    /// </summary>
    private static uint Crc32(byte[] data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320 : crc >> 1;
        }
        return ~crc;
    }
}
