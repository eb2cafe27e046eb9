using System.Diagnostics;

namespace Companion.Bench.Page;

/// <summary>
/// The pictures a take's video holds: its frames decoded by ffmpeg (small and grey, which is enough to
/// tell two pictures apart), a frame counted as a new picture when it differs from the one before it.
/// The video runs at the camera's constant rate, so a picture the camera did not give in time shows
/// as a frame repeating the one before: a still run.
/// </summary>
internal static class TakePictures
{
    private const int Width = 160, Height = 120;
    // A new picture moves much of the test camera's scene; a repeated one differs only by the encoder's noise.
    private const int PixelStep = 24;
    private const int PixelsChanged = 20;

    public sealed record Held(double Seconds, int Distinct, double LongestStillSeconds)
    {
        public double DistinctPerSecond => Distinct / Seconds;
    }

    public static Held Read(string video, double rate)
    {
        var start = new ProcessStartInfo("ffmpeg") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-v", "error", "-i", video, "-an", "-vf", $"scale={Width}:{Height},format=gray", "-f", "rawvideo", "-" }) start.ArgumentList.Add(a);
        using var ffmpeg = Process.Start(start)!;
        _ = ffmpeg.StandardError.ReadToEndAsync();
        using var frames = new MemoryStream();
        ffmpeg.StandardOutput.BaseStream.CopyTo(frames);
        ffmpeg.WaitForExit();
        var bytes = frames.GetBuffer();
        int count = (int)(frames.Length / (Width * Height));
        if (count == 0) throw new InvalidOperationException($"ffmpeg read no frame of {video}");
        int distinct = 1, still = 0, longest = 0;
        for (int f = 1; f < count; f++)
        {
            int changed = 0;
            for (int i = 0, a = (f - 1) * Width * Height, b = f * Width * Height; i < Width * Height; i++)
                if (Math.Abs(bytes[a + i] - bytes[b + i]) > PixelStep) changed++;
            if (changed > PixelsChanged)
            {
                distinct++;
                still = 0;
            }
            else longest = Math.Max(longest, ++still);
        }
        // A still run of n repeated frames shows one picture for n + 1 frames.
        return new Held(count / rate, distinct, (longest + 1) / rate);
    }
}
