/*
 * Tests of the size, rotation and length read from an MP4, and of the writer that records a header
 * without an encoder. The first class feeds the reader header-only files, hand-built version 1
 * boxes and damaged copies. The second sends frames and samples through HeaderOnlyMp4Writer and
 * reads the finished file back with the same reader. The writer's output goes under
 * PersistentData.Path, a static setting, so that test points it at a folder of its own and puts
 * the old value back.
 */
using System.Buffers.Binary;
using CsCheck;
using Companion.Platform.Media;
using static Companion.Platform.Tests.Media.Mp4Boxes;

namespace Companion.Platform.Tests.Media;

public class Mp4PropertiesTests
{
    /// <summary>
    /// Reads a file that must be readable; if it is not, the test fails with the reader's own
    /// reason as its message.
    /// </summary>
    private static Mp4Properties Read(byte[] file)
    {
        using var stream = new MemoryStream(file);
        Assert.True(Mp4Header.TryReadProperties(stream, out var p, out string error), error);
        return p;
    }

    [Theory]
    [InlineData(3.0, 640, 480, 0, 3000)]
    [InlineData(30.999, 1280, 720, 90, 30999)]
    [InlineData(0.6, 1920, 1080, 180, 600)]
    [InlineData(12.0, 480, 640, 270, 12000)]
    public void The_header_only_file_reads_back_as_written(double seconds, int w, int h, int rotation, long ms) =>
        Assert.Equal(new Mp4Properties(w, h, rotation, ms), Read(Mp4Header.WriteHeaderOnly(seconds, w, h, rotation)));

    /// <summary>A version-1 track header: 64-bit times, its matrix at byte 52, the size after it.</summary>
    private static byte[] Tkhd1(int a, int b, int w, int h)
    {
        var body = new byte[96];
        body[0] = 1;
        // Matrix and size values are 16.16 fixed point, hence the shift: 1 is stored as 65536. The
        // four entries a, b, -b, a describe a turn, so a = 1, b = 0 is upright and a = 0, b = 1 is
        // 90 degrees.
        BinaryPrimitives.WriteInt32BigEndian(body.AsSpan(52), a << 16);
        BinaryPrimitives.WriteInt32BigEndian(body.AsSpan(56), b << 16);
        BinaryPrimitives.WriteInt32BigEndian(body.AsSpan(64), -b << 16);
        BinaryPrimitives.WriteInt32BigEndian(body.AsSpan(68), a << 16);
        BinaryPrimitives.WriteUInt32BigEndian(body.AsSpan(88), (uint)w << 16);
        BinaryPrimitives.WriteUInt32BigEndian(body.AsSpan(92), (uint)h << 16);
        return Box("tkhd", body);
    }

    /// <summary>
    /// Eight zero bytes come before the four letters of the track's kind, which is how a reader
    /// tells sound from video.
    /// </summary>
    private static byte[] Hdlr(string kind) => Box("hdlr", [0, 0, 0, 0, 0, 0, 0, 0, .. System.Text.Encoding.ASCII.GetBytes(kind), .. new byte[13]]);

    [Fact]
    public void Version_1_boxes_and_the_first_video_track_after_a_sound_track_are_read()
    {
        // The sound track comes first and has size 0 x 0 and no turn, so a reader that took the
        // first track of any kind would give the wrong answer.
        var sound = Box("trak", Tkhd1(1, 0, 0, 0), Box("mdia", Hdlr("soun")));
        var video = Box("trak", Tkhd1(0, 1, 1280, 720), Box("mdia", Box("mdhd", new byte[24]), Hdlr("vide")));
        var file = Concat(Ftyp(), Box("moov", Mvhd(90000, 90000UL * 5 + 89999, version: 1), sound, video), Box("mdat", new byte[16]));
        // The duration is 539999 / 90000 = 5.99999 s, which rounding would turn into 6000 ms.
        Assert.Equal(new Mp4Properties(1280, 720, 90, 5999), Read(file)); // whole ms, truncated
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0, 0, 0, 8, (byte)'f', (byte)'t', (byte)'y', (byte)'p' })]
    public void A_file_without_a_movie_or_a_track_is_refused(byte[] file)
    {
        using var stream = new MemoryStream(file);
        Assert.False(Mp4Header.TryReadProperties(stream, out _, out string error));
        Assert.NotEmpty(error);
        // Here the movie header is sound but no track follows it, so the refusal must name the
        // track.
        using var noTrack = new MemoryStream(Concat(Ftyp(), Box("moov", Mvhd(1000, 1000))));
        Assert.False(Mp4Header.TryReadProperties(noTrack, out _, out error));
        Assert.Contains("no video track", error);
    }

    [Fact]
    public void Damaged_files_never_throw()
    {
        var valid = Mp4Header.WriteHeaderOnly(3, 640, 480, 90);
        // Both ends are included, so the cuts run from an empty file to the whole one.
        Gen.Int[0, valid.Length].Sample(cut => { Mp4Header.TryReadProperties(new MemoryStream(valid[..cut]), out _, out _); });
        Gen.Select(Gen.Int[0, valid.Length - 1].Array[1, 4], Gen.Byte.Array[4]).Sample((spots, values) =>
        {
            var copy = (byte[])valid.Clone();
            for (int i = 0; i < spots.Length; i++) copy[spots[i]] = values[i];
            Mp4Header.TryReadProperties(new MemoryStream(copy), out _, out _);
        });
    }
}

public class HeaderOnlyMp4WriterTests
{
    [Fact]
    public void Without_an_encoder_the_file_has_the_recorded_length_and_size()
    {
        string folder = Path.Combine(Path.GetTempPath(), "companion-mp4-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        string old = Companion.Platform.Data.PersistentData.Path;
        using var loop = new Companion.Platform.Tests.Web.TickingLoop();
        try
        {
            Companion.Platform.Data.PersistentData.Path = folder;
            var writer = new HeaderOnlyMp4Writer(new Mp4WriterSettings(320, 240, 30, 16000, 1, 1, 2, 1)) { Rotation = 180 };
            var frame = new byte[320 * 240 * 4];
            // Times are in nanoseconds, 30 frames a second. The last frame starts at 89 / 30 s and
            // lasts 1 / 30 s, which gives the 3000 ms expected below.
            for (int i = 0; i < 90; i++) writer.CommitFrame(frame, (long)(i * 1e9 / 30));
            // These 32000 samples last at most 2 s at 16000 a second, so the sound does not decide
            // the file's length.
            writer.CommitSamples(new float[16000 * 2], 0);
            string? path = null;
            writer.FinishWriting(p => path = p);
            // The path arrives through the callback, so the loop is ticked until it has come.
            loop.TickUntil(() => path is not null);
            Assert.Equal(Path.Combine(folder, "RecordParts"), Path.GetDirectoryName(path));
            Assert.True(File.Exists(Path.ChangeExtension(path, ".stopped")), "marked to wait for the album");
            Assert.True(Mp4Header.TryReadProperties(path!, out var p, out string error), error);
            Assert.Equal(new Mp4Properties(320, 240, 180, 3000), p);
            // A writer finishes once; a second call throws.
            Assert.Throws<InvalidOperationException>(() => writer.FinishWriting(_ => { }));
        }
        finally
        {
            // The setting is shared by the whole process, so it is restored even when an assertion
            // fails.
            Companion.Platform.Data.PersistentData.Path = old;
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void A_repeated_frame_lengthens_the_recording_and_one_before_any_frame_does_not()
    {
        var writer = new HeaderOnlyMp4Writer(new Mp4WriterSettings(320, 240, 30, 16000, 1, 1, 2, 1));
        // With no frame yet there is nothing to repeat, so the length stays 0 although the time
        // given is 2 s.
        writer.RepeatFrame(2_000_000_000);
        Assert.Equal(0, writer.Seconds);
        writer.CommitFrame(new byte[320 * 240 * 4], 0);
        writer.RepeatFrame(1_000_000_000);
        // The repeat starts at 1 s and lasts one frame, 1 / 30 s, like a frame that was committed.
        Assert.Equal(1 + 1 / 30.0, writer.Seconds, 6);
    }
}
