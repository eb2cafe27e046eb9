/*
 * Tests of reading a movie's length from an MP4 header, from bytes in memory and from a file. Most
 * inputs are small box trees put together with the Mp4Boxes helpers, so that one layout or one
 * fault is tested at a time. Readable files must give duration divided by time scale; broken ones
 * must give false, zero seconds and a reason, and random damage must not throw. The last two tests
 * write header-only files and check their rotation.
 */
using CsCheck;
using Companion.Platform.Media;
using static Companion.Platform.Tests.Media.Mp4Boxes;

namespace Companion.Platform.Tests.Media;

public class Mp4HeaderTests
{
    /// <summary>
    /// The expected seconds are duration / time scale, such as 300 / 600 = 0.5. The 30-hour case
    /// counts 9,720,000,000 units, more than 32 bits hold, so it passes only if the whole 64-bit
    /// field is read.
    /// </summary>
    public static TheoryData<string, byte[], double> Readable => new()
    {
        { "version 0, moov after mdat", Movie(1000, 2000), 2.0 },
        { "version 1, 64-bit duration", Movie(90000, 90000UL * 3600 * 30, version: 1), 3600 * 30 },
        { "moov first", Concat(Ftyp(), Box("moov", Mvhd(600, 300)), Box("mdat", new byte[10])), 0.5 },
        { "mvhd after another child", Concat(Box("moov", Box("udta", new byte[5]), Mvhd(44100, 22050))), 0.5 },
        { "large-size mdat", Concat(Ftyp(), LargeBox("mdat", new byte[30]), Box("moov", Mvhd(1000, 1500))), 1.5 },
        { "last box sized 0 (to the end)", Concat(Box("moov", Mvhd(1000, 250)), [0, 0, 0, 0, .. "mdat"u8.ToArray(), 1, 2, 3]), 0.25 },
    };

    [Theory]
    [MemberData(nameof(Readable))]
    public void Reads_the_movie_duration(string layout, byte[] file, double expected)
    {
        Assert.True(Mp4Header.TryReadDuration(file, out double seconds, out string error), $"{layout}: {error}");
        Assert.Equal(expected, seconds, 9);
    }

    /// <summary>
    /// Each case pairs a fault with a piece of the reason it must give. The size bytes 0, 0, 1, 0
    /// claim 256 bytes where 8 are left, and 0, 0, 0, 4 claims less than the 8 bytes of the box's
    /// own header. In a version 0 header a duration of all one bits means that it is unknown.
    /// </summary>
    public static TheoryData<string, byte[], string> Broken => new()
    {
        { "empty", [], "no movie box" },
        { "no moov", Concat(Ftyp(), Box("mdat", new byte[4])), "no movie box" },
        { "moov without mvhd", Concat(Ftyp(), Box("moov", Box("trak"))), "no movie header" },
        { "time scale 0", Movie(0, 100), "time scale is 0" },
        { "unknown duration", Movie(1000, uint.MaxValue), "no duration" },
        { "mdat size past the end", Concat(Ftyp(), [0, 0, 1, 0, .. "mdat"u8.ToArray()]), "runs past" },
        { "size below header", Concat(Ftyp(), [0, 0, 0, 4, .. "free"u8.ToArray()]), "size below" },
        { "truncated mvhd", Concat(Box("moov", Box("mvhd", new byte[10]))), "truncated" },
        { "unknown version", Concat(Box("moov", Box("mvhd", [2, .. new byte[40]]))), "version 2" },
        { "truncated header", [0, 0, 0], "truncated" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_file_gives_a_reason_and_no_duration(string layout, byte[] file, string reason)
    {
        Assert.False(Mp4Header.TryReadDuration(file, out double seconds, out string error), layout);
        // A refused file must also leave the out value at 0, so a caller that ignores the result
        // gets no stray length.
        Assert.Equal(0, seconds);
        Assert.Contains(reason, error);
    }

    [Fact]
    public void Any_bytes_give_an_answer_without_throwing()
    {
        var valid = Movie(1000, 2000);
        // Random files, and valid files with a few bytes changed.
        Gen.Byte.Array[0, 200].Sample(bytes => { Mp4Header.TryReadDuration(bytes, out _, out _); });
        // One to four places are changed, and four values are drawn, so values[i] exists for every
        // place. Places may repeat; the later value then wins.
        Gen.Select(Gen.Int[0, valid.Length - 1].Array[1, 4], Gen.Byte.Array[4]).Sample((spots, values) =>
        {
            var copy = (byte[])valid.Clone();
            for (int i = 0; i < spots.Length; i++) copy[spots[i]] = values[i];
            // A changed file may still read well with another length, so what is checked is that
            // the length is a number and not negative.
            if (Mp4Header.TryReadDuration(copy, out double s, out _)) Assert.True(s >= 0 && !double.IsNaN(s));
        });
    }

    [Fact]
    public void Reads_a_file_and_reports_a_missing_one()
    {
        string path = Path.Combine(Path.GetTempPath(), "mp4-" + Guid.NewGuid().ToString("N") + ".mp4");
        try
        {
            // The 1 MiB media box stands before the movie box, so the reader must get past it to
            // find the length.
            File.WriteAllBytes(path, Movie(1000, 1234, mediaBytes: 1 << 20));
            Assert.True(Mp4Header.TryReadDuration(path, out double seconds, out _));
            Assert.Equal(1.234, seconds, 9);
        }
        finally { File.Delete(path); }
        // The file has just been deleted, so the same path now stands for a missing one.
        Assert.False(Mp4Header.TryReadDuration(path, out _, out string error));
        Assert.Contains("cannot open", error);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(90)]
    [InlineData(180)]
    [InlineData(270)]
    public void A_header_only_file_keeps_its_rotation_and_length(int rotation)
    {
        var bytes = Mp4Header.WriteHeaderOnly(3.5, 360, 640, rotation);
        Assert.True(Mp4Header.TryReadProperties(new MemoryStream(bytes), out var properties, out _));
        Assert.Equal(rotation, properties.Rotation);
        Assert.True(Mp4Header.TryReadDuration(bytes, out double seconds, out _));
        Assert.Equal(3.5, seconds, 3);
    }

    [Theory]
    [InlineData(45)]
    [InlineData(-90)]
    [InlineData(360)]
    public void Rotations_other_than_quarter_turns_are_refused(int rotation) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => Mp4Header.WriteHeaderOnly(1, 10, 10, rotation));
}
