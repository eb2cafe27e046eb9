using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Companion.Platform.Data;

namespace Companion.Platform.Media;

/// <summary>
/// One run of the ffmpeg program: what the caller writes goes to its standard input, what it writes
/// out is kept (up to 16 MB). The run is bounded: every wait ends by its time limit, and when that
/// passes, the caller gives up or the program fails, the program is killed with its process group (it
/// leads one of its own, so children it leaves behind, reparented away from it, go too; none holds its
/// pipes open after it), and with every process that carries the run's mark in its environment, which
/// reaches a child that left the group for a session of its own (<see cref="MarkedProcesses"/>: only
/// the user's own, started since the run began). The end of a run is the program's exit, not its
/// pipes', which a child of its may hold. A failure says why: out of time, the program's exit code and
/// last error line, or that it ended without an error before it took all it was given.
/// </summary>
public sealed class FfmpegRun : IDisposable
{
    private const int KeptErrorChars = 300;
    private const int MaxOutputBytes = 16 * 1024 * 1024;
    private const int SigKill = 9;

    // How long an ended program's pipes may take to close once its group is gone, at most.
    private static readonly TimeSpan PipesGrace = TimeSpan.FromSeconds(2);

    // Starts the program as the leader of a new session and so of a process group of its own (same process id).
    private static readonly string? Setsid = new[] { "/usr/bin/setsid", "/bin/setsid" }.FirstOrDefault(File.Exists);

    // The environment variable each run's processes carry, its value the run's own: this process's and its number.
    internal const string MarkName = "COMPANION_ENCODER_RUN";
    private static int _runs;

    private readonly Process _process;
    private readonly bool _ownGroup;
    private readonly string _mark;
    private readonly long _began;
    private readonly CancellationTokenSource _limit;
    private readonly CancellationTokenRegistration _kill;
    private readonly StringBuilder _errors = new();
    private readonly TaskCompletionSource _errorsRead = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TimeSpan _timeLimit;
    private readonly long _deadline;
    private readonly CancellationToken _stop;
    private readonly MemoryStream _output = new();
    private Task _reading = Task.CompletedTask;

    private FfmpegRun(Process process, bool ownGroup, string mark, long began, TimeSpan timeLimit, CancellationToken stop)
    {
        _process = process;
        _ownGroup = ownGroup;
        _mark = mark;
        _began = began;
        _timeLimit = timeLimit;
        _deadline = timeLimit == Timeout.InfiniteTimeSpan ? long.MaxValue : Stopwatch.GetTimestamp() + (long)(timeLimit.TotalSeconds * Stopwatch.Frequency);
        _stop = stop;
        _limit = CancellationTokenSource.CreateLinkedTokenSource(stop);
        _limit.CancelAfter(timeLimit);
        _kill = _limit.Token.Register(Kill);
    }

    /// <summary>The ffmpeg program on the PATH, or null.</summary>
    public static string? Find() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Where(dir => dir.Length > 0).Select(dir => Path.Combine(dir, "ffmpeg")).FirstOrDefault(File.Exists);

    /// <summary>
    /// Starts ffmpeg (<paramref name="program"/>) with its arguments; <see cref="Timeout.InfiniteTimeSpan"/>
    /// leaves the run to <paramref name="stop"/> alone. Throws <see cref="FfmpegException"/> when the
    /// program cannot be started.
    /// </summary>
    public static FfmpegRun Start(string program, IEnumerable<string> arguments, TimeSpan timeLimit, CancellationToken stop) =>
        Start(program, arguments, timeLimit, stop, string.Create(CultureInfo.InvariantCulture, $"{OwnedTempFolder.Tag}-{Interlocked.Increment(ref _runs)}"));

    /// <param name="mark">The run's mark, which the tests choose so as to plant processes that carry it.</param>
    internal static FfmpegRun Start(string program, IEnumerable<string> arguments, TimeSpan timeLimit, CancellationToken stop, string mark)
    {
        var start = new ProcessStartInfo(Setsid ?? program)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (Setsid is not null)
        {
            start.ArgumentList.Add("--");
            start.ArgumentList.Add(program);
        }
        foreach (var a in arguments) start.ArgumentList.Add(a);
        start.Environment[MarkName] = mark;
        // Taken before the start: whatever the run starts is started later.
        long began = MarkedProcesses.Now();
        Process process;
        try { process = Process.Start(start) ?? throw new FfmpegException("ffmpeg did not start"); }
        catch (Win32Exception e) { throw new FfmpegException($"ffmpeg could not be started: {e.Message}"); }
        var run = new FfmpegRun(process, Setsid is not null, mark, began, timeLimit, stop);
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) run._errorsRead.TrySetResult();
            else run.KeepError(e.Data);
        };
        process.BeginErrorReadLine();
        run._reading = Task.Run(run.ReadOutputAsync);
        return run;
    }

    private async Task ReadOutputAsync()
    {
        var buffer = new byte[81920];
        var stream = _process.StandardOutput.BaseStream;
        try
        {
            int read;
            while ((read = await stream.ReadAsync(buffer).ConfigureAwait(false)) > 0)
                if (_output.Length + read <= MaxOutputBytes) _output.Write(buffer, 0, read);
        }
        catch (IOException) { }
        catch (ObjectDisposedException) { }
    }

    /// <summary>Hands bytes to the program; throws <see cref="FfmpegException"/> once the run has failed.</summary>
    public void Write(ReadOnlySpan<byte> bytes)
    {
        try { _process.StandardInput.BaseStream.Write(bytes); }
        catch (IOException) { throw Failure(); }
        catch (ObjectDisposedException) { throw Failure(); }
    }

    /// <summary>Ends the input and waits for the program; what it wrote out, or <see cref="FfmpegException"/> unless it ended well.</summary>
    public byte[] Finish()
    {
        try { _process.StandardInput.Close(); }
        catch (IOException) { throw Failure(); }
        // The timed wait is for the program alone, not for its pipes, which a child of its may hold.
        if (!_process.WaitForExit(Remaining()) || _limit.IsCancellationRequested) throw Failure();
        // What it left running has nothing more to do, and would keep its pipes open.
        EndGroup();
        if (!Task.WaitAll([_errorsRead.Task, _reading], Min(Remaining(), PipesGrace)) || _process.ExitCode != 0) throw Failure();
        return _output.ToArray();
    }

    /// <summary>Why the run failed: given up, out of time, or the program's own exit and last error line.</summary>
    private FfmpegException Failure()
    {
        if (_stop.IsCancellationRequested) return new FfmpegException("stopped", stopped: true);
        if (_limit.IsCancellationRequested || Remaining() == TimeSpan.Zero) return OutOfTime();
        // Killed or not, the program has ended (or is about to) once its input is closed: its code and last words tell why.
        if (!_process.WaitForExit(Min(Remaining(), TimeSpan.FromSeconds(5)))) Kill();
        EndGroup();
        if (!_process.WaitForExit(PipesGrace)) return OutOfTime();
        _errorsRead.Task.Wait(Min(Remaining(), PipesGrace));
        string said;
        lock (_errors) said = _errors.ToString().Trim();
        if (_process.ExitCode == 0)
            return new FfmpegException("ffmpeg ended without an error before it took all it was given", endedWell: true);
        return new FfmpegException(string.Create(CultureInfo.InvariantCulture,
            $"ffmpeg ended with exit code {_process.ExitCode}{(said.Length > 0 ? ": " + said : "")}"));
    }

    private FfmpegException OutOfTime() =>
        new(string.Create(CultureInfo.InvariantCulture, $"ffmpeg did not finish within {_timeLimit.TotalSeconds:0.#} s"));

    private TimeSpan Remaining()
    {
        // Never the infinite wait, which for a process also waits for its pipes.
        if (_deadline == long.MaxValue) return TimeSpan.FromMilliseconds(int.MaxValue);
        long left = _deadline - Stopwatch.GetTimestamp();
        return left <= 0 ? TimeSpan.Zero : TimeSpan.FromSeconds((double)left / Stopwatch.Frequency);
    }

    private static TimeSpan Min(TimeSpan a, TimeSpan b) => a < b ? a : b;

    /// <summary>Keeps the program's last error line, cut short.</summary>
    private void KeepError(string line)
    {
        if (string.IsNullOrWhiteSpace(line)) return;
        lock (_errors)
        {
            _errors.Clear();
            _errors.Append(line.Length > KeptErrorChars ? line[..KeptErrorChars] : line);
        }
    }

    private void Kill()
    {
        EndGroup();
        try { _process.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { }
        catch (Win32Exception) { }
    }

    /// <summary>
    /// Ends every process of the program's group, the program and what it started wherever they were
    /// reparented, then those of the run that left the group.
    /// </summary>
    private void EndGroup()
    {
        if (_ownGroup) _ = KillProcess(-_process.Id, SigKill);
        MarkedProcesses.Kill(MarkName, _mark, _began);
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int KillProcess(int pid, int signal);

    public void Dispose()
    {
        _kill.Dispose();
        // Never left running: a run given up half-way is ended here, and so is what a run left behind.
        try
        {
            if (!_process.HasExited) Kill();
            else EndGroup();
        }
        catch (InvalidOperationException) { }
        _limit.Dispose();
        _process.Dispose();
    }
}

/// <summary>A run of ffmpeg that failed, with the reason to tell the user.</summary>
public sealed class FfmpegException(string message, bool stopped = false, bool endedWell = false) : Exception(message)
{
    /// <summary>The caller gave up (the host is stopping): no failure to report.</summary>
    public bool Stopped { get; } = stopped;

    /// <summary>The program ended with exit code 0, only too soon.</summary>
    public bool EndedWell { get; } = endedWell;
}
