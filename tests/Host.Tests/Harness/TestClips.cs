using System.Diagnostics;

namespace Companion.Host.Tests.Harness;

/// <summary>Short H.264 clips made by ffmpeg in a folder of the test's, for the page's video elements to play.</summary>
public static class TestClips
{
    /// <summary>
    /// A clip of ffmpeg's picture source (say "color=c=red:size=640x480:rate=24") for so many
    /// seconds; with <paramref name="tone"/>, a 440 Hz tone as its sound (AAC), without it none.
    /// </summary>
    public static string Make(string folder, string name, string picture, double seconds, bool tone = false)
    {
        Directory.CreateDirectory(folder);
        string file = Path.Combine(folder, name);
        var arguments = new List<string> { "-loglevel", "error", "-y", "-f", "lavfi", "-i", $"{picture}:duration={seconds}" };
        if (tone) arguments.AddRange(["-f", "lavfi", "-i", $"sine=frequency=440:duration={seconds}", "-c:a", "aac"]);
        arguments.AddRange(["-c:v", "libx264", "-pix_fmt", "yuv420p", file]);
        var run = Process.Start(new ProcessStartInfo("ffmpeg", arguments) { RedirectStandardError = true })!;
        string errors = run.StandardError.ReadToEnd();
        run.WaitForExit(30_000);
        Assert.True(File.Exists(file), errors);
        return file;
    }
}
