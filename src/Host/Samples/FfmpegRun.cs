using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Companion.Host.Samples;

/// <summary>
/// One run of the ffmpeg program: what the caller writes goes to its standard input, what it writes
/// out is kept (up to 16 MB). The run is bounded: when its time limit passes or the caller gives up,
/// the program is killed with everything it started, so neither a hanging program nor its children
/// outlive the run; a failure says why (out of time, or the program's exit code and last error line).
/// </summary>
internal sealed class FfmpegRun : IDisposable
{
    private const int KeptErrorChars = 300;
    private const int MaxOutputBytes = 16 * 1024 * 1024;

    private readonly Process _process;
    private readonly CancellationTokenSource _limit;
    private readonly CancellationTokenRegistration _kill;
    private readonly StringBuilder _errors = new();
    private readonly TimeSpan _timeLimit;
    private readonly CancellationToken _stop;
    private readonly MemoryStream _output = new();
    private Task _reading = Task.CompletedTask;

    private FfmpegRun(Process process, TimeSpan timeLimit, CancellationToken stop)
    {
        _process = process;
        _timeLimit = timeLimit;
        _stop = stop;
        _limit = CancellationTokenSource.CreateLinkedTokenSource(stop);
        _limit.CancelAfter(timeLimit);
        _kill = _limit.Token.Register(Kill);
    }

    /// <summary>
    /// Starts ffmpeg (<paramref name="program"/>) with its arguments. Throws <see cref="FfmpegException"/>
    /// when the program cannot be started.
    /// </summary>
    public static FfmpegRun Start(string program, IEnumerable<string> arguments, TimeSpan timeLimit, CancellationToken stop)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in arguments) start.ArgumentList.Add(a);
        Process process;
        try { process = Process.Start(start) ?? throw new FfmpegException("ffmpeg did not start"); }
        catch (Win32Exception e) { throw new FfmpegException($"ffmpeg could not be started: {e.Message}"); }
        var run = new FfmpegRun(process, timeLimit, stop);
        process.ErrorDataReceived += (_, e) => run.KeepError(e.Data);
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
        try { _process.WaitForExitAsync(_limit.Token).GetAwaiter().GetResult(); }
        catch (OperationCanceledException) { throw Failure(); }
        // The error lines are all read once the program has ended.
        _process.WaitForExit();
        if (_process.ExitCode != 0) throw Failure();
        _reading.Wait();
        return _output.ToArray();
    }

    /// <summary>Why the run failed: given up, out of time, or the program's own exit and last error line.</summary>
    private FfmpegException Failure()
    {
        if (_stop.IsCancellationRequested) return new FfmpegException("stopped", stopped: true);
        if (_limit.IsCancellationRequested) return new FfmpegException(string.Create(CultureInfo.InvariantCulture, $"ffmpeg did not finish within {_timeLimit.TotalSeconds:0.#} s"));
        // Killed or not, the program has ended (or is about to) once its input is closed: its code and last words tell why.
        if (!_process.WaitForExit(TimeSpan.FromSeconds(5))) Kill();
        _process.WaitForExit();
        string said;
        lock (_errors) said = _errors.ToString().Trim();
        return new FfmpegException(string.Create(CultureInfo.InvariantCulture,
            $"ffmpeg ended with exit code {_process.ExitCode}{(said.Length > 0 ? ": " + said : "")}"));
    }

    /// <summary>Keeps the program's last error line, cut short.</summary>
    private void KeepError(string? line)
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
        try { _process.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { }
        catch (Win32Exception) { }
    }

    public void Dispose()
    {
        _kill.Dispose();
        // Never left running: a run given up half-way is ended here.
        try
        {
            if (!_process.HasExited) Kill();
        }
        catch (InvalidOperationException) { }
        _limit.Dispose();
        _process.Dispose();
    }
}

/// <summary>A run of ffmpeg that failed, with the reason to tell the user.</summary>
internal sealed class FfmpegException(string message, bool stopped = false) : Exception(message)
{
    /// <summary>The caller gave up (the host is stopping): no failure to report.</summary>
    public bool Stopped { get; } = stopped;
}
