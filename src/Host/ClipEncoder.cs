using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Companion.Host;

/// <summary>
/// One run of the ffmpeg program that turns raw RGBA pictures (written to its standard input) and a
/// file of raw stereo float samples into an H.264 / AAC MP4 file. The run is bounded: when its time
/// limit passes or the caller gives up, the program is killed with everything it started, so neither
/// a hanging encoder nor its children outlive the run.
/// </summary>
internal sealed class ClipEncoder : IDisposable
{
    private const int KeptErrorChars = 300;

    private readonly Process _process;
    private readonly CancellationTokenSource _limit;
    private readonly CancellationTokenRegistration _kill;
    private readonly StringBuilder _errors = new();
    private readonly TimeSpan _timeLimit;
    private readonly CancellationToken _stop;

    private ClipEncoder(Process process, TimeSpan timeLimit, CancellationToken stop)
    {
        _process = process;
        _timeLimit = timeLimit;
        _stop = stop;
        _limit = CancellationTokenSource.CreateLinkedTokenSource(stop);
        _limit.CancelAfter(timeLimit);
        _kill = _limit.Token.Register(Kill);
    }

    /// <summary>
    /// Starts ffmpeg (<paramref name="program"/>) writing <paramref name="output"/> from pictures of the
    /// size and rate given and the sound in <paramref name="sound"/>. Throws <see cref="ClipEncoderException"/>
    /// when the program cannot be started.
    /// </summary>
    public static ClipEncoder Start(string program, string output, int width, int height, int frameRate, string sound, int soundRate,
        TimeSpan timeLimit, CancellationToken stop)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
        foreach (var a in new[]
        {
            "-hide_banner", "-loglevel", "error", "-y",
            "-f", "rawvideo", "-pix_fmt", "rgba", "-s", Invariant($"{width}x{height}"), "-r", Invariant($"{frameRate}"), "-i", "pipe:0",
            "-f", "f32le", "-ar", Invariant($"{soundRate}"), "-ac", "2", "-i", sound,
            "-c:v", "libx264", "-pix_fmt", "yuv420p", "-preset", "superfast", "-crf", "26", "-g", Invariant($"{frameRate * 2}"),
            "-c:a", "aac", "-b:a", "96k", "-movflags", "+faststart", "-f", "mp4", output,
        })
            start.ArgumentList.Add(a);
        Process process;
        try { process = Process.Start(start) ?? throw new ClipEncoderException("ffmpeg did not start"); }
        catch (Win32Exception e) { throw new ClipEncoderException($"ffmpeg could not be started: {e.Message}"); }
        var encoder = new ClipEncoder(process, timeLimit, stop);
        process.ErrorDataReceived += (_, e) => encoder.KeepError(e.Data);
        process.OutputDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        return encoder;
    }

    /// <summary>Hands one picture to the encoder; throws <see cref="ClipEncoderException"/> once the run has failed.</summary>
    public void Write(ReadOnlySpan<byte> picture)
    {
        try { _process.StandardInput.BaseStream.Write(picture); }
        catch (IOException) { throw Failure(); }
        catch (ObjectDisposedException) { throw Failure(); }
    }

    /// <summary>Ends the pictures and waits for the encoder; throws <see cref="ClipEncoderException"/> unless it ended well.</summary>
    public void Finish()
    {
        try { _process.StandardInput.Close(); }
        catch (IOException) { throw Failure(); }
        try { _process.WaitForExitAsync(_limit.Token).GetAwaiter().GetResult(); }
        catch (OperationCanceledException) { throw Failure(); }
        // The error lines are all read once the program has ended.
        _process.WaitForExit();
        if (_process.ExitCode != 0) throw Failure();
    }

    /// <summary>Why the run failed: given up, out of time, or the program's own exit and last error line.</summary>
    private ClipEncoderException Failure()
    {
        if (_stop.IsCancellationRequested) return new ClipEncoderException("stopped", stopped: true);
        if (_limit.IsCancellationRequested) return new ClipEncoderException(string.Create(CultureInfo.InvariantCulture, $"ffmpeg did not finish within {_timeLimit.TotalSeconds:0.#} s"));
        // Killed or not, the program has ended (or is about to) once its input is closed: its code and last words tell why.
        if (!_process.WaitForExit(TimeSpan.FromSeconds(5))) Kill();
        _process.WaitForExit();
        string said;
        lock (_errors) said = _errors.ToString().Trim();
        return new ClipEncoderException(string.Create(CultureInfo.InvariantCulture,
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

/// <summary>A clip the encoder could not make, with the reason to tell the user.</summary>
internal sealed class ClipEncoderException(string message, bool stopped = false) : Exception(message)
{
    /// <summary>The caller gave up (the host is stopping): no failure to report.</summary>
    public bool Stopped { get; } = stopped;
}
