using Companion.Platform.Loop;
using Companion.Platform.Scene;
using Companion.Platform.Web;

namespace Companion.Platform.Media;

/// <summary>How a video's picture is fitted into its display surface.</summary>
public enum VideoScaleMode
{
    /// <summary>Fills the surface, changing the picture's proportions.</summary>
    StretchToFill,
    /// <summary>Fills the surface at the picture's proportions, cutting off what lies outside.</summary>
    ScaleAndCrop,
    /// <summary>The whole picture inside the surface at its proportions, with bars where it does not fill.</summary>
    ScaleToFit,
}

/// <summary>
/// A video player on a node. There is no decoder behind it here: it opens an MP4 file (or its bytes),
/// reads the play length from the file's movie header, and plays for exactly that long on the loop's
/// clock. When the end is reached, or when the media could not be opened, <see cref="Finished"/> is
/// raised once on the main thread; a failure carries its reason in <see cref="Error"/>, so callers
/// that wait for the end never wait for ever. The open media is offered as a <see cref="VideoSource"/>,
/// so that whatever shows the <see cref="TargetImage"/> can draw the pictures at the player's time.
/// </summary>
public sealed class VideoPlayer : Behaviour, IUpdate
{
    // While playing, the position is _anchorPosition at loop time _anchorAt, moving at the speed.
    private double _anchorAt;
    private double _anchorPosition;
    private double _pausedAt;
    private bool _endPending;
    private double _speed = 1;
    private IVideoSurface? _target;
    private VideoSource? _source;

    /// <summary>The file path (or the name given with bytes) of the open media; null when none is open.</summary>
    public string? Url { get; private set; }

    /// <summary>How the picture fits the display surface; a setting for whatever shows the video.</summary>
    public VideoScaleMode ScaleMode { get; set; } = VideoScaleMode.StretchToFill;

    /// <summary>Seconds of video; 0 when nothing (readable) is open.</summary>
    public double Duration { get; private set; }

    /// <summary>The open media's header was read, so its duration is known.</summary>
    public bool HasMediaInfo { get; private set; }

    /// <summary>Why the open media cannot play; null when it can (or nothing was opened).</summary>
    public string? Error { get; private set; }

    /// <summary>Media is open, or still on its way, and has not failed: a play can play it.</summary>
    public bool CanPlay => Url is not null && Error is null;

    /// <summary>The media opened cannot be played (it could not be fetched or read): a play ends at once.</summary>
    public bool HasFailed => Url is not null && Error is not null;

    /// <summary>Whether the video plays now.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Playing, or set to play as soon as its video has been fetched.</summary>
    public bool WillPlay => IsPlaying || _playWhenLoaded;

    /// <summary>Whether it was paused (and not stopped) while playing.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>The end was reached, or playing failed, since the last <see cref="Play"/> or <see cref="Open(string, bool)"/>.</summary>
    public bool IsFinished { get; private set; }

    /// <summary>Raised once per play when the end is reached or the media failed; see <see cref="Error"/>.</summary>
    public event Action<VideoPlayer>? Finished;

    /// <summary>Seconds into the video.</summary>
    public double Time => IsPlaying ? PositionAt(Now) : _pausedAt;

    /// <summary>Plays on from the start at the end, for ever; a looping video reports no end.</summary>
    public bool IsLooping { get; set; }

    /// <summary>Seconds of video per second of the clock, above 0 and at most 10; playing goes on from where it is.</summary>
    public double PlaybackSpeed
    {
        get => _speed;
        set
        {
            if (!(value > 0 && value <= 10)) throw new ArgumentOutOfRangeException(nameof(value), value, "The speed must be above 0 and at most 10.");
            if (IsPlaying) Anchor(Time);
            _speed = value;
        }
    }

    /// <summary>The image that shows the pictures; it knows its player back (<see cref="IVideoSurface.Video"/>).</summary>
    public IVideoSurface? TargetImage
    {
        get => _target;
        set
        {
            if (_target is not null && _target.Video == this) _target.Video = null;
            _target = value;
            if (value is not null) value.Video = this;
        }
    }

    /// <summary>The open media for a display to fetch; null while nothing readable is open (or it is still being fetched).</summary>
    public VideoSource? Source => _source;

    /// <summary>
    /// Where the video stands: while playing, the position at <paramref name="at"/> (loop time) from
    /// which it moves at the speed; otherwise the position, with <paramref name="at"/> 0. Both change
    /// only when playing starts, stops, seeks, loops or changes speed.
    /// </summary>
    public void Anchor(out double position, out double at)
    {
        if (IsPlaying)
        {
            position = _anchorPosition;
            at = _anchorAt;
        }
        else
        {
            position = _pausedAt;
            at = 0;
        }
    }

    private double PositionAt(double now)
    {
        double p = _anchorPosition + (now - _anchorAt) * _speed;
        if (IsLooping && Duration > 0) return p % Duration;
        return Math.Min(p, Duration);
    }

    private void Anchor(double position)
    {
        _anchorPosition = position;
        _anchorAt = Now;
    }

    private static double Now => AppLoop.Current.Time;

    /// <summary>The position in milliseconds.</summary>
    public double PositionMs => Time * 1000;

    /// <summary>The length in milliseconds; 0 when nothing readable is open.</summary>
    public double LengthMs => Duration * 1000;

    /// <summary>
    /// How much of the media is at hand, 0 to 1. The whole file is opened at once here, so it is 1
    /// with readable media and 0 without.
    /// </summary>
    public float BufferingProgress => HasMediaInfo ? 1f : 0f;

    /// <summary>Moves to a position in milliseconds; nothing without readable media.</summary>
    public void SeekMs(double milliseconds) => Seek(milliseconds / 1000);

    /// <summary>
    /// Opens an MP4 file by its path, or an http or https address, fetched whole into a file first (until
    /// it has arrived there is no media information, and a play waits for it). A file or address that
    /// cannot be read, or an address of another kind, keeps the reason in <see cref="Error"/>.
    /// </summary>
    public void Open(string path, bool autoPlay = false)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (IsWebAddress(path, out bool otherScheme))
        {
            Close();
            Url = path;
            _playWhenLoaded = autoPlay;
            _fetch = StartRoutine(Fetch(path));
            return;
        }
        if (otherScheme)
        {
            Take(path, false, 0, "only files and http or https addresses are opened", autoPlay, null);
            return;
        }
        bool ok = Mp4Header.TryReadDuration(path, out double seconds, out string why);
        Take(path, ok, seconds, why, autoPlay, ok ? VideoSource.ForFile(path) : null);
    }

    /// <summary>The longest video fetched from an address; a longer one fails like one that cannot be fetched.</summary>
    public long MaxFetchBytes { get; set; } = DownloadLimits.MaxVideoBytes;

    /// <summary>Whether the media is still being fetched from its address.</summary>
    public bool IsLoading => _fetch is not null;

    /// <summary>Bytes of the video fetched so far.</summary>
    internal long BytesFetched => _fetchRequest?.BytesReceived ?? 0;

    private Routine? _fetch;
    private WebRequest? _fetchRequest;
    // The player's own copy of the media it fetched (or is fetching), deleted when it closes.
    private string? _fetchedFile;
    private bool _playWhenLoaded;

    private static bool IsWebAddress(string path, out bool otherScheme)
    {
        otherScheme = false;
        if (!path.Contains("://", StringComparison.Ordinal)) return false;
        if (Uri.TryCreate(path, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)) return true;
        otherScheme = true;
        return false;
    }

    /// <summary>
    /// Streams the address into a file of the player's own with the limits of a download: a body over
    /// <see cref="MaxFetchBytes"/>, or one that brings no byte for <see cref="DownloadLimits.StallSeconds"/>
    /// of clock time, only a trickle or is not whole within <see cref="DownloadLimits.MaxVideoSeconds"/>
    /// (<see cref="DownloadLimits"/>), fails the media.
    /// </summary>
    private System.Collections.IEnumerator Fetch(string url)
    {
        string? file = FetchedVideos.NewPath();
        string? gaveUp = null;
        string? why = file is null ? "there is no folder to fetch it into" : null;
        if (file is not null)
        {
            _fetchedFile = file;
            var request = _fetchRequest = WebRequest.Download(url, file);
            request.Timeout = null;
            request.MaxDownloadBytes = MaxFetchBytes;
            request.Send();
            yield return DownloadLimits.UntilDone(request, DownloadLimits.MaxVideoSeconds, reason => gaveUp = reason);
            _fetchRequest = null;
            request.Dispose();
            if (request.IsError) why = gaveUp ?? request.Error;
            else if (!File.Exists(file) || new FileInfo(file).Length == 0) why = "empty reply";
        }
        _fetch = null;
        bool play = _playWhenLoaded;
        _playWhenLoaded = false;
        // Taken back before Take closes what was open, and given to the media only when it plays.
        _fetchedFile = null;
        if (why is not null)
        {
            if (file is not null) FetchedVideos.Delete(file);
            Take(url, false, 0, "the video could not be fetched: " + why, play, null);
            yield break;
        }
        bool ok = Mp4Header.TryReadDuration(file!, out double seconds, out string bad);
        Take(url, ok, seconds, bad, play, ok ? VideoSource.ForFile(url, file!) : null);
        if (ok) _fetchedFile = file;
        else FetchedVideos.Delete(file!);
    }

    /// <summary>Opens an MP4 held in memory (shipped content) under a name.</summary>
    public void Open(string name, byte[] data, bool autoPlay = false)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(data);
        bool ok = Mp4Header.TryReadDuration(data, out double seconds, out string why);
        Take(name, ok, seconds, why, autoPlay, ok ? VideoSource.ForBytes(name, data) : null);
    }

    private void Take(string url, bool ok, double seconds, string why, bool autoPlay, VideoSource? source)
    {
        Close();
        Url = url;
        _source = source;
        HasMediaInfo = ok;
        Duration = ok ? seconds : 0;
        Error = ok ? null : why;
        if (!ok) Log.Warning($"VideoPlayer: {Log.Quote(url)} cannot be played: {why}.");
        if (autoPlay) Play();
    }

    /// <summary>
    /// Plays from the current position (the start after <see cref="Stop"/> or the end). Media that
    /// failed to open, or no media at all, ends at once: <see cref="Finished"/> follows at the next frame.
    /// </summary>
    public void Play()
    {
        if (IsPlaying) return;
        if (_fetch is not null)
        {
            _playWhenLoaded = true;
            return;
        }
        IsFinished = false;
        if (Url is null || Error is not null)
        {
            Error ??= "no media is open";
            IsPaused = false;
            _endPending = true;
            return;
        }
        if (_pausedAt >= Duration) _pausedAt = 0;
        Anchor(_pausedAt);
        IsPlaying = true;
        IsPaused = false;
    }

    /// <summary>Pauses where it is; a play goes on from there. A play waiting for its video is called off.</summary>
    public void Pause()
    {
        _playWhenLoaded = false;
        if (!IsPlaying) return;
        _pausedAt = Time;
        IsPlaying = false;
        IsPaused = true;
    }

    /// <summary>Stops and goes back to the start; no end is reported.</summary>
    public void Stop()
    {
        _playWhenLoaded = false;
        IsPlaying = false;
        IsPaused = false;
        _pausedAt = 0;
        _endPending = false;
    }

    /// <summary>Moves to a position (clamped to the video); playing goes on from there.</summary>
    public void Seek(double seconds)
    {
        if (!HasMediaInfo) return;
        double to = double.IsNaN(seconds) ? 0 : Math.Clamp(seconds, 0, Duration);
        if (IsPlaying) Anchor(to);
        else _pausedAt = to;
    }

    /// <summary>Stops and forgets the open media.</summary>
    public void Close()
    {
        if (_fetch is not null)
        {
            StopRoutine(_fetch);
            _fetch = null;
        }
        Stop();
        _source?.Close();
        _source = null;
        DropFetched();
        Url = null;
        HasMediaInfo = false;
        Duration = 0;
        Error = null;
        IsFinished = false;
    }

    /// <summary>Moves playing on by the loop's clock and reports the end once it is reached (or starts over when looping).</summary>
    public void Update()
    {
        if (_endPending)
        {
            _endPending = false;
            End();
            return;
        }
        if (!IsPlaying) return;
        double reached = _anchorPosition + (Now - _anchorAt) * _speed;
        if (reached < Duration) return;
        if (IsLooping && Duration > 0)
        {
            Anchor(reached % Duration);
            return;
        }
        IsPlaying = false;
        _pausedAt = Duration;
        End();
    }

    private void End()
    {
        IsFinished = true;
        Finished?.Invoke(this);
    }

    /// <summary>A disabled player stops, and a fetch under way ends as failed.</summary>
    protected internal override void OnDisable()
    {
        // A deactivated node's routines end, the fetch with them: the media did not arrive.
        if (_fetch is not null)
        {
            _fetch = null;
            DropFetched();
            HasMediaInfo = false;
            Error = "the fetch was stopped";
        }
        Stop();
    }

    /// <summary>Stops a fetch under way and deletes the player's copy of fetched media.</summary>
    private void DropFetched()
    {
        _fetchRequest?.Dispose();
        _fetchRequest = null;
        if (_fetchedFile is not null) FetchedVideos.Delete(_fetchedFile);
        _fetchedFile = null;
    }

    /// <summary>A destroyed player closes its media.</summary>
    protected internal override void OnDestroy()
    {
        Close();
        TargetImage = null;
    }
}
