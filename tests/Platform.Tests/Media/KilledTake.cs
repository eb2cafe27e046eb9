using Companion.Platform.Data;
using Companion.Platform.Media;
using Companion.Platform.Tests.Web;

namespace Companion.Platform.Tests.Media;

/// <summary>
/// What a kill leaves of a take its user stopped, made by the real writer: a take of a second,
/// stopped, its parts copied while they are being joined (the join hangs), as they would lie on disk
/// held by no one once the process is gone. Made once; <see cref="CopyInto"/> lays them out anew.
/// </summary>
public sealed class KilledTake : IDisposable
{
    private readonly string _parts = Directory.CreateTempSubdirectory("companion-killed-take-").FullName;

    public KilledTake()
    {
        if (!FfmpegMp4Writer.Available) return;
        string data = Directory.CreateTempSubdirectory("companion-killed-take-data-").FullName;
        string old = PersistentData.Path;
        using var loop = new TickingLoop();
        using var ffmpeg = FakeFfmpeg.HangingJoin();
        try
        {
            PersistentData.Path = data;
            var writer = new FfmpegMp4Writer(new Mp4WriterSettings(640, 480, 30, 16000, 1, 10_000_000, 2, 64_000), ffmpeg.Program);
            FfmpegMp4WriterTests.Record(writer, 1);
            string? path = null;
            writer.FinishWriting(p => path = p);
            TickingLoop.WaitReal(() => ffmpeg.Joining, 60);
            string stem = Path.GetFileNameWithoutExtension(Directory.GetFiles(Path.Combine(data, "RecordParts"), "*.f32").Single());
            // Copied by a program of its own, as the encoder reads them: this process's own reads would respect the writer's lock.
            // The file being joined is not one of them.
            foreach (var part in Directory.GetFiles(Path.Combine(data, "RecordParts")).Where(p => !p.EndsWith(stem + ".mp4", StringComparison.Ordinal)))
            {
                using var copy = System.Diagnostics.Process.Start("cp", [part, Path.Combine(_parts, Path.GetFileName(part))]);
                copy.WaitForExit();
            }
            writer.Abort();
            loop.TickUntil(() => path is not null, 20);
        }
        finally
        {
            PersistentData.Path = old;
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>The take's name ("Record_" and 16 hex digits).</summary>
    public string Stem => Path.GetFileNameWithoutExtension(Directory.GetFiles(_parts, "*.f32").Single());

    /// <summary>The parts into the data folder's "RecordParts", named after the take or as <paramref name="stem"/> says; returns that folder.</summary>
    public string CopyInto(string dataFolder, string? stem = null)
    {
        string folder = Path.Combine(dataFolder, "RecordParts");
        Directory.CreateDirectory(folder);
        foreach (var part in Directory.GetFiles(_parts))
            File.Copy(part, Path.Combine(folder, (stem ?? Stem) + Path.GetFileName(part)[Stem.Length..]));
        return folder;
    }

    public void Dispose() => Directory.Delete(_parts, recursive: true);
}
