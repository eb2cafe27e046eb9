using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using Companion.Platform.Data;
using Companion.Platform.Loop;

namespace Companion.Platform.Media;

/// <summary>
/// An MP4 writer over the ffmpeg program: frames stream into an H.264 encoder as they come, at the
/// camera's constant rate (each frame its slot, one coming in the slot of the frame before taking the
/// next; a skipped slot repeats the frame before),
/// sound is kept as raw samples and timed by their count, and finishing muxes both into an MP4 with
/// AAC sound and its index at the front (<see cref="TakeParts"/>). Each program runs as an
/// <see cref="FfmpegRun"/>: its end is its own exit, not its pipes', and what it started goes with it.
/// A finish that takes longer than <see cref="Mp4Writers.FinishLimitSeconds"/> of the loop's clock, or
/// is aborted, is given up: its programs are killed and the half-joined file goes, but the parts and
/// the stop marker stay for the next start to finish (<see cref="RecordingLeftovers"/>).
/// The frames' buffers are kept between recordings (a frame is 1.2 MB at 640 x 480, so each one made
/// anew for each take would be large objects' garbage). Aborting a take not yet stopped kills the
/// encoder and deletes every file. The sound part is held locked from the start until the parts are deleted: that is how a
/// clean-up at start tells the parts of a recording under way from those of one cut short; the stop
/// marker, written when the finish begins, tells a take the user stopped from one never stopped, and
/// stays beside the finished file, once the parts are gone, until the album holds the take.
/// </summary>
public sealed class FfmpegMp4Writer : IMp4Writer
{
    private const int QueueFrames = 90;

    /// <summary>Frame buffers kept for the recordings to come: what a recording has under way when its encoder keeps up.</summary>
    private const int KeptFrames = 8;

    private static readonly ConcurrentQueue<byte[]> Kept = new();

    private static readonly Lazy<string?> OnPath = new(FfmpegRun.Find);

    private readonly Mp4WriterSettings _settings;
    private readonly string _path;
    private readonly string _videoPart;
    private readonly string _audioPart;
    private readonly string _marker;
    private readonly string _program;
    private readonly BlockingCollection<byte[]> _frames = new(QueueFrames);
    private readonly CancellationTokenSource _cancel = new();
    private readonly object _audioGate = new();
    private readonly FileStream _audio;
    // Why the encoder failed; null once it ended well.
    private readonly Task<string?> _encoder;
    private byte[]? _pending;
    private long _pendingSlot = -1;
    private long _repeatedSlot = -1;
    private long _samples;
    private bool _dropLogged;
    private int _ended;
    // Whether the take was stopped (its finish begun); what its finish came to is decided once, under the gate.
    private bool _finishing;
    private readonly object _outcomeGate = new();
    private bool _decided;
    private bool _timedOut;
    private bool _kept;

    /// <summary>Whether an ffmpeg program is on the PATH.</summary>
    public static bool Available => OnPath.Value is not null;

    /// <summary>The PATH's ffmpeg program ("ffmpeg" where there is none, which then fails to start).</summary>
    internal static string Program => OnPath.Value ?? "ffmpeg";

    public FfmpegMp4Writer(Mp4WriterSettings settings) : this(settings, null) { }

    /// <param name="program">The ffmpeg program (tests give one of their own); the PATH's without it.</param>
    internal FfmpegMp4Writer(Mp4WriterSettings settings, string? program)
    {
        _settings = settings ?? throw new ArgumentNullException(nameof(settings));
        if (settings.Width <= 0 || settings.Height <= 0 || !(settings.FrameRate > 0))
            throw new ArgumentException("A recording needs a picture size and a frame rate.", nameof(settings));
        _program = program ?? Program;
        // The parts sit beside the file in a folder of their own, the user's alone.
        _path = Mp4Writers.NewRecordingPath();
        string parts = Path.GetDirectoryName(_path)!;
        string stem = Path.GetFileNameWithoutExtension(_path);
        _videoPart = Path.Combine(parts, stem + TakeParts.VideoSuffix);
        _audioPart = Path.Combine(parts, stem + TakeParts.SoundSuffix);
        _marker = Path.Combine(parts, stem + TakeParts.StoppedSuffix);
        _audio = TakeParts.CreateSound(_audioPart);
        TakeParts.CreateOwnerOnly(_videoPart);
        // Its own thread, which waits on the encoder as the frames go in; given up (aborted, or its finish
        // out of time), the encoder is killed with what it started: one that hangs would not hear a request to quit.
        _encoder = Task.Factory.StartNew(Encode, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    private int FrameBytes => _settings.Width * _settings.Height * 4;

    private SoundFormat Sound => new(_settings.SampleRate, Math.Max(1, _settings.Channels), _settings.AudioBitRate);

    /// <summary>
    /// Whether the take's parts and stop marker stay for the next start to finish: its finish was given
    /// up (out of time, or aborted) once the encoder had written some of its picture. Known once the
    /// finish is aborted, and before a finish out of time hands back "".
    /// </summary>
    public bool KeptForNextStart
    {
        get { lock (_outcomeGate) return _kept; }
    }

    /// <summary>Streams the frames into the encoder until the last; why it failed, or null.</summary>
    private string? Encode()
    {
        string? failed = null;
        try
        {
            using var run = FfmpegRun.Start(_program, EncoderArguments(), Timeout.InfiniteTimeSpan, _cancel.Token);
            foreach (var pixels in _frames.GetConsumingEnumerable())
            {
                run.Write(pixels);
                Return(pixels);
            }
            run.Finish();
        }
        catch (FfmpegException e) { failed = e.Message; }
        // Frames that still come have nowhere to go.
        foreach (var pixels in _frames.GetConsumingEnumerable()) Return(pixels);
        return failed;
    }

    /// <summary>Raw RGBA frames on the standard input at the take's rate, H.264 out in fragments of half a second, so that what an encoder cut short wrote can be read up to its last fragment.</summary>
    private string[] EncoderArguments()
    {
        var s = _settings;
        string keyFrames = Math.Max(1, (int)Math.Round(s.KeyFrameInterval * s.FrameRate)).ToString(CultureInfo.InvariantCulture);
        return
        [
            "-hide_banner", "-loglevel", "error", "-y",
            "-f", "rawvideo", "-pix_fmt", "rgba", "-s", string.Create(CultureInfo.InvariantCulture, $"{s.Width}x{s.Height}"),
            "-r", s.FrameRate.ToString(CultureInfo.InvariantCulture), "-i", "pipe:0",
            "-c:v", "libx264", "-pix_fmt", "yuv420p", "-b:v", string.Create(CultureInfo.InvariantCulture, $"{s.VideoBitRate / 1000}k"),
            "-preset", "veryfast", "-g", keyFrames, "-keyint_min", keyFrames,
            "-movflags", "empty_moov", "-frag_duration", "500000", _videoPart,
        ];
    }

    public void CommitFrame(ReadOnlySpan<byte> rgba, long timestampNs)
    {
        if (Volatile.Read(ref _ended) != 0) return;
        if (rgba.Length != FrameBytes) throw new ArgumentException($"A {_settings.Width}x{_settings.Height} frame needs {FrameBytes} bytes.", nameof(rgba));
        long slot = Slot(timestampNs);
        // A frame in the slot the one before took goes into the next, one late at most: a camera's picture
        // a slot, shown as the loop's frames and the camera's jitter fall, is often that close to the one
        // before without a slot of its own. A frame later still (they come faster than the rate) replaces
        // the one pending, the latest of the slot.
        if (_pending is not null && slot == _pendingSlot) slot++;
        if (_pending is not null && slot > _pendingSlot)
        {
            // Slots without a frame of their own repeat the one before.
            for (long s = _pendingSlot; s < slot - 1; s++) Enqueue(Copy(_pending));
            Enqueue(_pending);
            _pending = null;
        }
        if (_pending is null)
        {
            _pending = Rent();
            _pendingSlot = slot;
        }
        rgba.CopyTo(_pending);
    }

    /// <summary>The slot of the video's rate a time falls in.</summary>
    private long Slot(long timestampNs) => (long)Math.Floor(Math.Max(0, timestampNs) / 1e9 * _settings.FrameRate + 1e-6);

    /// <summary>The pending frame stands through this slot too: a later frame fills the slots between with it, and so does the finish.</summary>
    public void RepeatFrame(long timestampNs)
    {
        if (Volatile.Read(ref _ended) != 0 || _pending is null) return;
        _repeatedSlot = Math.Max(_repeatedSlot, Slot(timestampNs));
    }

    public void CommitSamples(ReadOnlySpan<float> samples, long timestampNs)
    {
        lock (_audioGate)
        {
            if (Volatile.Read(ref _ended) != 0) return;
            _audio.Write(System.Runtime.InteropServices.MemoryMarshal.AsBytes(samples));
            _samples += samples.Length;
        }
    }

    public void FinishWriting(Action<string> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        var loop = AppLoop.Current;
        if (Interlocked.Exchange(ref _ended, 1) != 0) throw new InvalidOperationException("This recording has already ended.");
        if (_pending is not null)
        {
            for (long s = _pendingSlot; s < _repeatedSlot; s++) Enqueue(Copy(_pending));
            Enqueue(_pending);
        }
        _pending = null;
        _frames.CompleteAdding();
        // The sound part stays open (and locked) while the parts are joined, so that no start-up clean-up takes them for leftovers.
        lock (_audioGate) _audio.Flush();
        try { TakeParts.MarkStopped(_marker, Sound); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"Mp4 writer: cannot mark the take as stopped: {e.Message}"); }
        _finishing = true;
        loop.Routines.Start(GiveUpAfter(Mp4Writers.FinishLimitSeconds));
        _ = Task.Run(() =>
        {
            string path = Mux();
            // Given up, the take is still the user's: the parts and the marker stay, for the next start to finish.
            bool givenUp, timedOut;
            lock (_outcomeGate)
            {
                givenUp = path.Length == 0 && _cancel.IsCancellationRequested;
                _kept &= givenUp;
                _decided = true;
                timedOut = _timedOut;
            }
            if (path.Length == 0) FileStore.Delete(_path);
            string why = timedOut ? $"the recording was not finished within {Mp4Writers.FinishLimitSeconds:0} s; its encoder was stopped" : "the recording's finish was given up";
            if (givenUp && KeptForNextStart)
            {
                Log.Error($"Mp4 writer: {why}, and its parts are kept for the next start to finish.");
                lock (_audioGate) _audio.Dispose();
            }
            else
            {
                if (givenUp) Log.Error($"Mp4 writer: {why}, before it wrote any picture.");
                if (path.Length == 0) FileStore.Delete(_marker);
                // The file made, its parts go; its marker stays until the album holds it, so that a kill or a refusal loses nothing.
                DeleteParts();
            }
            loop.Post(() => done(path));
        });
    }

    private IEnumerator GiveUpAfter(double seconds)
    {
        yield return Wait.Seconds(seconds);
        TimeOut();
    }

    private void TimeOut()
    {
        lock (_outcomeGate)
        {
            if (_decided) return;
            _timedOut = true;
            _kept = HasPicture();
            _cancel.Cancel();
        }
    }

    /// <summary>Whether the encoder wrote anything of the picture: without it, a finish at the next start has nothing to join.</summary>
    private bool HasPicture()
    {
        try { return new FileInfo(_videoPart).Length > 0; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>Waits for the encoder, then joins the parts into the file; its path, or "" when it failed or was given up.</summary>
    private string Mux()
    {
        string? failed = _encoder.GetAwaiter().GetResult();
        if (_cancel.IsCancellationRequested) return "";
        if (failed is not null || !File.Exists(_videoPart) || new FileInfo(_videoPart).Length == 0)
        {
            Log.Error($"Mp4 writer: the video encoder failed{(failed is null ? "" : ": " + failed)}.");
            return "";
        }
        bool sound = Interlocked.Read(ref _samples) > 0;
        failed = TakeParts.Join(_videoPart, sound ? _audioPart : null, Sound, _path, _program, _cancel.Token);
        if (failed is null) return _path;
        if (!_cancel.IsCancellationRequested) Log.Error($"Mp4 writer: the recording could not be finished: {failed}.");
        return "";
    }

    public void Abort()
    {
        if (Interlocked.Exchange(ref _ended, 1) != 0)
        {
            lock (_outcomeGate)
            {
                // Stopped by its user: a finish given up keeps the take for the next start, when it has a picture to finish.
                if (_finishing && !_decided) _kept = HasPicture();
                _cancel.Cancel();
            }
            return;
        }
        _frames.CompleteAdding();
        _cancel.Cancel();
        _ = _encoder.ContinueWith(_ =>
        {
            FileStore.Delete(_path);
            FileStore.Delete(_marker);
            DeleteParts();
        }, TaskScheduler.Default);
    }

    /// <summary>Deletes the parts, the locked sound part last, and lets go of it.</summary>
    private void DeleteParts()
    {
        FileStore.Delete(_videoPart);
        FileStore.Delete(_audioPart);
        lock (_audioGate) _audio.Dispose();
    }

    private void Enqueue(byte[] pixels)
    {
        if (_frames.TryAdd(pixels)) return;
        // The encoder fell behind; the frame step must not wait for it.
        Return(pixels);
        if (_dropLogged) return;
        _dropLogged = true;
        Log.Warning("Mp4 writer: the encoder falls behind; frames are dropped.");
    }

    private byte[] Rent()
    {
        while (Kept.TryDequeue(out var buffer))
            if (buffer.Length == FrameBytes) return buffer;
        return new byte[FrameBytes];
    }

    private static void Return(byte[] buffer)
    {
        if (Kept.Count < KeptFrames) Kept.Enqueue(buffer);
    }

    private byte[] Copy(byte[] pixels)
    {
        var copy = Rent();
        pixels.CopyTo(copy, 0);
        return copy;
    }
}
