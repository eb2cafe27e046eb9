using Companion.Platform.Media;

namespace Companion.Host.Samples;

/// <summary>A video's first picture as a PNG, taken with ffmpeg: the cover the simulated service gives a posted video.</summary>
internal static class FirstPicture
{
    private static readonly TimeSpan TimeLimit = TimeSpan.FromSeconds(20);

    /// <summary>The picture scaled and cut to the size; null when ffmpeg cannot take one (no picture in the file, no ffmpeg, out of time).</summary>
    public static byte[]? Take(string ffmpeg, string video, int width, int height, CancellationToken stop)
    {
        string size = FormattableString.Invariant($"scale={width}:{height}:force_original_aspect_ratio=increase,crop={width}:{height}");
        try
        {
            using var run = FfmpegRun.Start(ffmpeg,
                ["-hide_banner", "-loglevel", "error", "-nostdin", "-i", video, "-frames:v", "1", "-vf", size, "-f", "image2pipe", "-c:v", "png", "pipe:1"],
                TimeLimit, stop);
            var png = run.Finish();
            return png.Length > 0 ? png : null;
        }
        catch (FfmpegException)
        {
            return null;
        }
    }
}
