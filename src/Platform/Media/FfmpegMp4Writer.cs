using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using FFMpegCore;
using FFMpegCore.Pipes;
using Companion.Platform.Data;
using Companion.Platform.Loop;

namespace Companion.Platform.Media;

/// <summary>
/// An MP4 writer over the ffmpeg program: frames stream into an H.264 encoder as they come, at the
/// camera's constant rate (each frame its slot, one coming in the slot of the frame before taking the
/// next; a skipped slot repeats the frame before),
/// sound is kept as raw samples and timed by their count, and finishing muxes both into an MP4 with
/// AAC sound and its index at the front (<see cref="TakeParts"/>). A finish that takes longer than
/// <see cref="Mp4Writers.FinishLimitSeconds"/> of the loop's clock fails and its programs are killed.
/// The frames' buffers are kept between recordings (a frame is 1.2 MB at 640 x 480, so each one made
/// anew for each take would be large objects' garbage). Aborting kills the encoder and deletes every
/// file. The sound part is held locked from the start until the parts are deleted: that is how a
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

    private static int? _available;

    private readonly Mp4WriterSettings _settings;
    private readonly string _path;
    private readonly string _videoPart;
    private readonly string _audioPart;
    private readonly string _marker;
    private readonly FFOptions _options;
    private readonly BlockingCollection<byte[]> _frames = new(QueueFrames);
    private readonly CancellationTokenSource _cancel = new();
    private readonly object _audioGate = new();
    private readonly FileStream _audio;
    private readonly Task<FFMpegResult> _encoder;
    private byte[]? _pending;
    private long _pendingSlot = -1;
    private long _repeatedSlot = -1;
    private long _samples;
    private bool _dropLogged;
    private int _ended;
    private int _finished;
    private bool _timedOut;

    /// <summary>Whether an ffmpeg program is on the PATH.</summary>
    public static bool Available
    {
        get
        {
            _available ??= (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
                .Any(dir => dir.Length > 0 && File.Exists(Path.Combine(dir, "ffmpeg"))) ? 1 : 0;
            return _available == 1;
        }
    }

    public FfmpegMp4Writer(Mp4WriterSettings settings) : this(settings, null) { }

    /// <param name="programs">Where the ffmpeg program is (tests give one of their own); the PATH's without it.</param>
    internal FfmpegMp4Writer(Mp4WriterSettings settings, FFOptions? programs)
    {
        _settings = settings ?? throw new ArgumentNullException(nameof(settings));
        if (settings.Width <= 0 || settings.Height <= 0 || !(settings.FrameRate > 0))
            throw new ArgumentException("A recording needs a picture size and a frame rate.", nameof(settings));
        _options = programs ?? GlobalFFOptions.Current;
        // The parts sit beside the file in a folder of their own, the user's alone.
        _path = Mp4Writers.NewRecordingPath();
        string parts = Path.GetDirectoryName(_path)!;
        string stem = Path.GetFileNameWithoutExtension(_path);
        _videoPart = Path.Combine(parts, stem + TakeParts.VideoSuffix);
        _audioPart = Path.Combine(parts, stem + TakeParts.SoundSuffix);
        _marker = Path.Combine(parts, stem + TakeParts.StoppedSuffix);
        _audio = TakeParts.CreateSound(_audioPart);
        TakeParts.CreateOwnerOnly(_videoPart);
        // Given up (aborted, or its finish out of time), the encoder is killed: one that hangs would not hear a request to quit.
        _cancel.Token.Register(() => ChildRuns.Kill(_videoPart));
        var source = new RawVideoPipeSource(Frames()) { FrameRate = settings.FrameRate };
        int keyFrames = Math.Max(1, (int)Math.Round(settings.KeyFrameInterval * settings.FrameRate));
        // The pipe source reads the first frame before the encoder starts, so it starts off the caller's thread.
        // Fragments of half a second: what an encoder cut short wrote can be read up to its last fragment.
        _encoder = Task.Run(() => FFMpegArguments.FromPipeInput(source)
            .OutputToFile(_videoPart, true, o => o
                .WithVideoCodec("libx264")
                .WithCustomArgument("-pix_fmt yuv420p")
                .WithVideoBitrate(settings.VideoBitRate / 1000)
                .WithCustomArgument(string.Create(CultureInfo.InvariantCulture, $"-preset veryfast -g {keyFrames} -keyint_min {keyFrames}"))
                .WithCustomArgument("-movflags empty_moov -frag_duration 500000"))
            .CancellableThrough(_cancel.Token)
            .ProcessAsynchronously(false, _options));
    }

    private int FrameBytes => _settings.Width * _settings.Height * 4;

    private SoundFormat Sound => new(_settings.SampleRate, Math.Max(1, _settings.Channels), _settings.AudioBitRate);

    private IEnumerable<IVideoFrame> Frames()
    {
        foreach (var pixels in _frames.GetConsumingEnumerable())
            yield return new Frame(this, pixels);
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
        loop.Routines.Start(GiveUpAfter(Mp4Writers.FinishLimitSeconds));
        _ = Task.Run(async () =>
        {
            string path = "";
            var muxing = MuxAsync();
            try { path = await muxing.WaitAsync(_cancel.Token).ConfigureAwait(false); }
            catch (OperationCanceledException)
            {
                Log.Error(Volatile.Read(ref _timedOut)
                    ? $"Mp4 writer: the recording was not finished within {Mp4Writers.FinishLimitSeconds:0} s; its encoder was stopped."
                    : "Mp4 writer: the recording's finish was given up.");
                await EndRunsAsync(muxing).ConfigureAwait(false);
            }
            catch (Exception e) { Log.Error("Mp4 writer: " + e.Message); }
            if (path.Length == 0)
            {
                FileStore.Delete(_path);
                FileStore.Delete(_marker);
            }
            // The file made, its parts go; its marker stays until the album holds it, so that a kill or a refusal loses nothing.
            DeleteParts();
            loop.Post(() =>
            {
                Volatile.Write(ref _finished, 1);
                done(path);
            });
        });
    }

    private IEnumerator GiveUpAfter(double seconds)
    {
        yield return Wait.Seconds(seconds);
        if (Volatile.Read(ref _finished) != 0) yield break;
        Volatile.Write(ref _timedOut, true);
        _cancel.Cancel();
    }

    private async Task<string> MuxAsync()
    {
        var encoded = await _encoder.ConfigureAwait(false);
        if (encoded.ExitCode != 0 || !File.Exists(_videoPart) || new FileInfo(_videoPart).Length == 0)
        {
            Log.Error("Mp4 writer: the video encoder failed.");
            return "";
        }
        bool sound = Interlocked.Read(ref _samples) > 0;
        string? failed = await TakeParts.JoinAsync(_videoPart, sound ? _audioPart : null, Sound, _path, _options, _cancel.Token).ConfigureAwait(false);
        if (failed is null) return _path;
        Log.Error($"Mp4 writer: the recording could not be finished: {failed}.");
        return "";
    }

    public void Abort()
    {
        if (Interlocked.Exchange(ref _ended, 1) != 0)
        {
            _cancel.Cancel();
            return;
        }
        _frames.CompleteAdding();
        _cancel.Cancel();
        _ = EndRunsAsync(_encoder).ContinueWith(_ =>
        {
            FileStore.Delete(_path);
            FileStore.Delete(_marker);
            DeleteParts();
        }, TaskScheduler.Default);
    }

    /// <summary>
    /// Waits a little for the runs of a recording given up to end before its files go, and kills them
    /// once more: a run the library started only after the cancel did not hear it.
    /// </summary>
    private async Task EndRunsAsync(Task runs)
    {
        await Task.WhenAny(runs, Task.Delay(TimeSpan.FromSeconds(5))).ConfigureAwait(false);
        ChildRuns.Kill(_videoPart);
        ChildRuns.Kill(_path);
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

    private sealed class Frame(FfmpegMp4Writer writer, byte[] pixels) : IVideoFrame
    {
        public int Width => writer._settings.Width;
        public int Height => writer._settings.Height;
        public string PixelFormat => "rgba";

        public void Serialize(Stream pipe)
        {
            pipe.Write(pixels, 0, pixels.Length);
            Return(pixels);
        }

        public async Task SerializeAsync(Stream pipe, CancellationToken token)
        {
            await pipe.WriteAsync(pixels, token).ConfigureAwait(false);
            Return(pixels);
        }
    }
}
