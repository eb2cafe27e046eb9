using Companion.Platform.Data;
using Companion.Platform.Loop;

namespace Companion.Platform.Media;

/// <summary>What an MP4 recording is made with.</summary>
public sealed record Mp4WriterSettings(
    int Width, int Height, double FrameRate, int SampleRate, int Channels,
    int VideoBitRate, int KeyFrameInterval, int AudioBitRate);

/// <summary>
/// Writes one MP4 recording. Frames come from the main thread, sample buffers from a capture thread;
/// both are copied before the call returns. <see cref="FinishWriting"/> completes on the main thread
/// with the file's path ("" when it failed, or took longer than <see cref="Mp4Writers.FinishLimitSeconds"/>);
/// <see cref="Abort"/> ends a recording not yet stopped without a file; one being finished is given up,
/// and what is left of it may wait for the next start (<see cref="KeptForNextStart"/>).
/// </summary>
public interface IMp4Writer
{
    void CommitFrame(ReadOnlySpan<byte> rgba, long timestampNs);

    /// <summary>
    /// The frame committed last stands for this time too, as if committed again: a picture that has not
    /// changed needs no copying. Nothing before the first frame.
    /// </summary>
    void RepeatFrame(long timestampNs);

    void CommitSamples(ReadOnlySpan<float> samples, long timestampNs);

    void FinishWriting(Action<string> done);

    void Abort();

    /// <summary>
    /// Whether a take whose finish handed back "", or was aborted, waits in the data folder for the next
    /// start to finish it (its finish was given up), rather than being lost.
    /// </summary>
    bool KeptForNextStart { get; }
}

/// <summary>The writers the platform offers.</summary>
public static class Mp4Writers
{
    /// <summary>The longest a finish may take on the loop's clock (a healthy one takes a second or two); then it has failed.</summary>
    public const double FinishLimitSeconds = 20;

    /// <summary>
    /// A new take's ".mp4" name in the data folder's "RecordParts" (made when missing), beside its parts
    /// and its stop marker, where the start looks for takes not yet in the album.
    /// </summary>
    public static string NewRecordingPath() =>
        Path.Combine(TakeParts.CreateFolder(PersistentData.Path), "Record_" + Guid.NewGuid().ToString("N")[..16] + TakeParts.JoinedSuffix);

    /// <summary>The ffmpeg encoder where the machine has one, else a header-only file of the recording's length.</summary>
    public static IMp4Writer Create(Mp4WriterSettings settings) =>
        FfmpegMp4Writer.Available ? new FfmpegMp4Writer(settings) : new HeaderOnlyMp4Writer(settings);
}

/// <summary>
/// A writer without an encoder: it keeps the recording's length and writes an MP4 of that length,
/// size and turn that holds no pictures or sound, which is all the app reads back of its recordings.
/// </summary>
public sealed class HeaderOnlyMp4Writer : IMp4Writer
{
    private static int _logged;
    private readonly Mp4WriterSettings _settings;
    private readonly object _gate = new();
    private long _lastFrameNs = -1;
    private long _samples;
    private bool _ended;

    public HeaderOnlyMp4Writer(Mp4WriterSettings settings)
    {
        _settings = settings ?? throw new ArgumentNullException(nameof(settings));
        if (Interlocked.Exchange(ref _logged, 1) == 0)
            Log.Info("Mp4 writer: no ffmpeg on this machine; recordings are header-only MP4 files of their length and size.");
    }

    /// <summary>The turn written into the file's track, in degrees.</summary>
    public int Rotation { get; init; }

    public int FrameCount { get; private set; }

    public void CommitFrame(ReadOnlySpan<byte> rgba, long timestampNs)
    {
        lock (_gate)
        {
            if (_ended) return;
            FrameCount++;
            _lastFrameNs = Math.Max(_lastFrameNs, timestampNs);
        }
    }

    public void RepeatFrame(long timestampNs)
    {
        lock (_gate)
        {
            if (!_ended && _lastFrameNs >= 0) _lastFrameNs = Math.Max(_lastFrameNs, timestampNs);
        }
    }

    public void CommitSamples(ReadOnlySpan<float> samples, long timestampNs)
    {
        lock (_gate)
        {
            if (!_ended) _samples += samples.Length;
        }
    }

    /// <summary>The recorded length: to the end of the last frame, or of the sound when that runs longer.</summary>
    public double Seconds
    {
        get
        {
            lock (_gate)
            {
                double video = _lastFrameNs < 0 ? 0 : _lastFrameNs / 1e9 + (_settings.FrameRate > 0 ? 1 / _settings.FrameRate : 0);
                int perSecond = Math.Max(1, _settings.SampleRate) * Math.Max(1, _settings.Channels);
                return Math.Max(video, (double)_samples / perSecond);
            }
        }
    }

    public void FinishWriting(Action<string> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        var loop = AppLoop.Current;
        lock (_gate)
        {
            if (_ended) throw new InvalidOperationException("This recording has already ended.");
            _ended = true;
        }
        string path = Mp4Writers.NewRecordingPath();
        bool written = FileStore.WriteBytes(path, Mp4Header.WriteHeaderOnly(Seconds, _settings.Width, _settings.Height, Rotation));
        if (!written) Log.Warning("Mp4 writer: the recording could not be written.");
        else
        {
            // Marked as the writer over the encoder marks its takes, so that it waits for the album the same way.
            try { TakeParts.MarkStopped(TakeParts.MarkerOf(path), new SoundFormat(Math.Max(1, _settings.SampleRate), Math.Max(1, _settings.Channels), Math.Max(1, _settings.AudioBitRate))); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"Mp4 writer: cannot mark the take as stopped: {e.Message}"); }
        }
        loop.Post(() => done(written ? path : ""));
    }

    public void Abort()
    {
        lock (_gate) _ended = true;
    }

    /// <summary>Its finish is done before it answers: nothing is left to wait.</summary>
    public bool KeptForNextStart => false;
}
