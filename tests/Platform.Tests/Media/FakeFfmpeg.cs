namespace Companion.Platform.Tests.Media;

/// <summary>
/// An ffmpeg program of the test's own in a folder of its own: one that never ends, the machine's real
/// one that never ends when asked to join a take's parts (the run with "-c:v copy"), so that a take
/// stays in the middle of its finish, or the real one that leaves a child holding its pipes. Each
/// run's process id goes into a list, so the test can see that none outlives what it was given for.
/// </summary>
internal sealed class FakeFfmpeg : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("companion-fake-ffmpeg-").FullName;

    private FakeFfmpeg(Func<string, string> bodyIn)
    {
        string body = bodyIn(_folder);
        string script = Path.Combine(_folder, "ffmpeg");
        File.WriteAllText(script, $"#!/bin/sh\necho $$ >> '{Pids}'\n{body}\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    /// <summary>An encoder that hangs: it reads nothing and never ends.</summary>
    public static FakeFfmpeg Hanging() => new(Hang);

    /// <summary>The real encoder, but a join of the parts that hangs once it started.</summary>
    public static FakeFfmpeg HangingJoin() => new(folder =>
        $"case \"$*\" in *'-c:v copy'*) touch '{Path.Combine(folder, "joining")}'; {Hang(folder)};; esac\nexec ffmpeg \"$@\"");

    /// <summary>The real encoder, each of whose runs leaves a child behind that holds its pipes open after it has ended.</summary>
    public static FakeFfmpeg ChildHoldsPipes() => new(folder => $"sleep 600 & echo $! >> '{Path.Combine(folder, "pids")}'\nffmpeg \"$@\"");

    // A child of the script's own, so that the script (its arguments in its command line) stays until it is killed.
    private static string Hang(string folder) => $"sleep 600 & echo $! >> '{Path.Combine(folder, "pids")}'; touch '{Path.Combine(folder, "hanging")}'; wait";

    /// <summary>The program, to give a writer or a sweep in place of the PATH's.</summary>
    public string Program => Path.Combine(_folder, "ffmpeg");

    private string Pids => Path.Combine(_folder, "pids");

    /// <summary>A run has started that hangs (the encoder's, or the join's).</summary>
    public bool Hung => File.Exists(Path.Combine(_folder, "hanging"));

    /// <summary>A join of the parts has started (and hangs).</summary>
    public bool Joining => File.Exists(Path.Combine(_folder, "joining"));

    /// <summary>Whether a process this program ran still runs.</summary>
    public bool AnyRunning => File.Exists(Pids) && File.ReadAllLines(Pids).Any(pid => Directory.Exists("/proc/" + pid.Trim()));

    public void Dispose()
    {
        if (File.Exists(Pids))
            foreach (var pid in File.ReadAllLines(Pids))
            {
                try { System.Diagnostics.Process.GetProcessById(int.Parse(pid.Trim())).Kill(); }
                catch (Exception e) when (e is ArgumentException or InvalidOperationException or FormatException) { }
            }
        Directory.Delete(_folder, recursive: true);
    }
}
