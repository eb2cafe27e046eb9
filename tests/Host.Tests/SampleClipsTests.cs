/*
 * Checks with the real ffmpeg that SampleClips.Prepare fills a folder with playable sample videos,
 * leaves finished ones alone and makes a damaged one again. The one test runs these stages in turn
 * on the same temporary folder, so each stage relies on the files the stage before it left. The
 * attribute decides whether the test runs at all, and Dispose removes the folder afterwards.
 */
using System.Text;
using Companion.Platform.Media;
using Companion.Simulators.Cloud;

namespace Companion.Host.Tests;

/// <summary>A test that needs the ffmpeg program; shown as skipped where it is not installed.</summary>
public sealed class FfmpegFactAttribute : FactAttribute
{
    /// <summary>
    /// xUnit runs the test while Skip stays null; setting a reason is what turns it into a skip.
    /// </summary>
    public FfmpegFactAttribute()
    {
        if (!FfmpegMp4Writer.Available) Skip = "ffmpeg is not installed";
    }
}

public sealed class SampleClipsTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "companion-clips-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_data, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Searches the raw bytes for the ASCII name without walking the MP4 box tree.
    /// </summary>
    private static bool Holds(byte[] file, string box) => file.AsSpan().IndexOf(Encoding.ASCII.GetBytes(box)) >= 0;

    [FfmpegFact]
    public void The_clips_are_made_once_as_H264_with_sound_of_their_lengths_and_a_broken_one_is_made_again()
    {
        string folder = SampleClips.Prepare(_data, out string said)!;
        Assert.StartsWith("Made 6 sample videos with ffmpeg in ", said);
        Assert.Equal(Path.Combine(_data, SampleClips.FolderName), folder);
        foreach (var clip in SampleClips.All)
        {
            var file = File.ReadAllBytes(Path.Combine(folder, SampleVideos.FileName(clip)));
            Assert.True(Mp4Header.TryReadProperties(new MemoryStream(file), out var shown, out string error), error);
            Assert.Equal((SampleVideos.Width, SampleVideos.Height), (shown.Width, shown.Height));
            // Encoded length may be off by 100 ms either way: a 4 s clip passes from 3900 to 4100.
            Assert.InRange(shown.DurationMs, clip.Seconds * 1000 - 100, clip.Seconds * 1000 + 100);
            Assert.True(Holds(file, "avc1") && Holds(file, "mp4a"), clip.Name + " holds H.264 pictures and AAC sound");
        }
        // GetFiles promises no order, hence the sort; the exact list also rules out leftover
        // working files.
        Assert.Equal(["bow.mp4", "dance.mp4", "logo.mp4", "squat.mp4", "transform.mp4", "wave.mp4"], Directory.GetFiles(folder).Select(Path.GetFileName).Order());

        Assert.Equal(folder, SampleClips.Prepare(_data, out said));
        Assert.Equal("", said);

        // The name stays but the content is no video, so a check for the file's existence alone
        // would not remake it.
        File.WriteAllBytes(Path.Combine(folder, "bow.mp4"), [1, 2, 3]);
        SampleClips.Prepare(_data, out said);
        Assert.StartsWith("Made 1 sample video with ffmpeg", said);
        Assert.True(SampleClips.IsMade(folder, SampleVideos.Bow));

        // What the service serves: the made clip, or a header of its length where there is none.
        Assert.Equal(File.ReadAllBytes(Path.Combine(folder, "bow.mp4")), new SampleVideos(folder).Bytes(SampleVideos.Bow));
        // The clips lie in a subfolder, so _data itself has no bow.mp4 and the header is served.
        Assert.Equal(Mp4Header.WriteHeaderOnly(SampleVideos.Bow.Seconds, SampleVideos.Width, SampleVideos.Height), new SampleVideos(_data).Bytes(SampleVideos.Bow));
    }
}
