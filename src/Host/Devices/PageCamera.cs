using System.Buffers.Binary;
using Companion.Host.Link;
using Companion.Platform.Device;
using Companion.Platform.Loop;
using Companion.Platform.Media;

namespace Companion.Host.Devices;

/// <summary>
/// The camera of the page's browser as the app's <see cref="ICamera"/>. A start asks the page the
/// user last worked in for its camera at the app's size and rate, naming the texture its pictures go
/// into. While a page's pictures go into it the texture is filmed (<see cref="Texture2D.Filmed"/>):
/// the page that films draws its own camera's picture wherever the screen shows the texture, so the
/// host neither decodes a picture for the screen nor sends one back. At the start of each frame the
/// newest picture goes into the texture: decoded on a worker into pooled buffers (<see cref="CameraDecoder"/>;
/// its array swapped in, nothing copied on the loop) while someone holds a lease on the camera's picture
/// (<see cref="LeasePicture"/>: a take being recorded), else left packed as its JPEG, decoded only should
/// the pixels come to be needed: at a lease's taking, or once the texture is no longer filmed and shows
/// its pixels (<see cref="PackedPicture"/>). Decoded pictures go in one each period of the camera's rate,
/// the next waiting should two come within one (the page's and the socket's jitter), so that a take,
/// which keeps a picture each period, loses none. A frame without a new picture shows the last one,
/// and pictures arriving faster than they are decoded or shown give way to the newest. The pages that
/// do not film are sent the page's JPEG as it came (<see cref="IPageFilming.PackedPicture"/>). The
/// page sends its pictures only at the rate they are used (<see cref="PicturesWanted"/>, the one place
/// that decides it): at the camera's rate while a lease is held, another page shows it or a photo
/// waits, and for <see cref="ReadSeconds"/> after, else none after the first, which answers the start.
/// The page asked has <see cref="AnswerSeconds"/> to answer, and all the time the user takes once it
/// says the browser asks them (or its viewfinder shows). With no page connected the fallback camera
/// films instead; where the page cannot film (no camera, a refusal, a failure, no answer in time, gone)
/// the fallback's picture is filmed into the texture, with one log line saying which, until a page's
/// picture comes: the one asked answering late, or another the user works in or that comes. The
/// camera follows the user (<see cref="PageLending"/>): should the page that films go, another open
/// page is asked to film on; with none, the last picture stays until a page comes. Should its camera
/// fail while it films (a webcam unplugged), that page is asked again, else another open page, each
/// given the answer time; with none left the fallback's picture is filmed into the same texture. A
/// photo is the page's camera's picture too (<see cref="CameraPhotos"/>): while it films, a picture
/// the page captures once it is asked; with none filming, the page is asked for one picture, which it
/// takes in a viewfinder of its own at the user's shutter (its Cancel takes none). The fallback's photo
/// is taken only where no page is connected: where the page cannot give one, no photo is taken.
/// Used from the main thread, as every camera; the page's messages come on its socket thread.
/// </summary>
public sealed class PageCamera : ICamera, IPagePart, IPageFilming
{
    /// <summary>How long the page has to give its first picture (the browser may ask the user first).</summary>
    public const double AnswerSeconds = 10;

    /// <summary>
    /// How much later a picture's capture time may say than the time since the ask, and than the picture
    /// before it and the time since that came: the page's clock starts after the ask, so an honest page
    /// is never ahead by more than its messages' jitter.
    /// </summary>
    public const double TimeSlackSeconds = 2;

    /// <summary>The largest JPEG taken; the page lowers its quality to stay below.</summary>
    public const int MaxPictureBytes = CameraMessages.MaxPictureBytes;

    /// <summary>Pictures that may arrive at once beyond the rate, for the page's and the network's jitter.</summary>
    public const int BurstPictures = 10;

    /// <summary>After the last lease on the picture was let go, how long pictures are still sent and decoded as they come; after another page last showed it, how long they are still sent.</summary>
    public const double ReadSeconds = 1;

    // Fallback: no page was connected; the fallback films into its own texture. Generated: no page can
    // film (the one asked could not, or failed while filming and none could film on); the fallback films
    // into this camera's texture until a page's picture comes.
    private enum State { Off, Asking, Page, Fallback, Generated }

    private readonly ICamera _fallback;
    private readonly PageLending _lending;
    private readonly CameraDecoder _decoder;
    private readonly CameraPhotos _photos = new();
    private readonly CameraLeases _leases = new();

    // The main thread's.
    private State _state;
    private volatile AppLoop? _loop;
    private Action<Texture2D?>? _started;
    private Texture2D? _texture;
    private double _askedAt;
    // The picture the texture shows, and the one it shows left packed while its pixels hold the one before.
    private CameraPicture? _shown;
    private int _shownVersion;
    private readonly PackedPicture _packed;
    // Until when pictures are decoded as they come: while a lease is held, and a while after.
    private double _readUntil = double.NegativeInfinity;
    // Until when another page showed the texture.
    private double _shownElsewhereUntil = double.NegativeInfinity;
    // The rate the page asked was last told to send pictures at.
    private int _rateTold;
    // The period of the camera's rate, on the loop's clock, in which a decoded picture last went in.
    private long _shownPeriod = long.MinValue;
    // A page is asked since the camera failed while filming: it has the answer time too.
    private bool _mending;
    // The page asked waits for the user (the browser asks them for the camera, or the viewfinder shows): without a time limit.
    private bool _waitingForUser;
    private int _generatedVersion;
    // How far the loop's clock is ahead of its time (which does not count a long stall beyond its longest frame), as of the last frame; read on the socket thread.
    private double _clockAhead;

    /// <param name="fallback">The camera used where no page films (the generated one); its devices, size and rate are this camera's.</param>
    public PageCamera(ICamera fallback)
    {
        _fallback = fallback ?? throw new ArgumentNullException(nameof(fallback));
        _lending = new PageLending("Camera", CameraMessages.Type, CameraMessages.Header, "film", Asked, Answered, Went, most: DeviceAnswer.Shown);
        _decoder = new CameraDecoder(fallback.Width, fallback.Height, _lending.Guard.Dropped);
        _packed = new PackedPicture(_decoder);
        PhotoFolder = (fallback as GeneratedCamera)?.PhotoFolder;
    }

    /// <summary>The fallback's cameras: the page's camera stands for the first.</summary>
    public IReadOnlyList<string> Devices => _fallback.Devices;

    public int Width => _fallback.Width;
    public int Height => _fallback.Height;
    public double FrameRate => _fallback.FrameRate;

    /// <summary>Where the page's photos are written (the generated camera's folder, where that is the fallback); null for this process's own.</summary>
    public string? PhotoFolder
    {
        get => _photos.Folder;
        set => _photos.Folder = value;
    }

    public bool IsRunning => _state switch
    {
        State.Page or State.Generated => _texture is not null && _started is null,
        State.Fallback => _fallback.IsRunning,
        _ => false,
    };

    public Texture2D? Texture => _state switch
    {
        State.Page or State.Generated when _started is null => _texture,
        State.Fallback => _fallback.Texture,
        _ => null,
    };

    /// <summary>Whether the page's pictures are what the camera shows (false for the fallback's, and when stopped).</summary>
    public bool FromPage => _state == State.Page;

    /// <summary>The pictures the texture has taken from the page since the start.</summary>
    public long PicturesShown { get; private set; }

    /// <summary>The pictures decoded since the start, on a worker or one left packed when its pixels came to be needed: those no lease wanted are not.</summary>
    public long PicturesDecoded => _decoder.Decoded;

    /// <summary>Whether a picture is being decoded off the loop now, for a test on a manual clock to let it land before the clock moves.</summary>
    internal bool Decoding => _decoder.Decoding;

    /// <summary>When the picture shown was captured: seconds since the page's camera began.</summary>
    public double PictureTime { get; private set; }

    public void Start(Action<Texture2D?> started)
    {
        ArgumentNullException.ThrowIfNull(started);
        Stop();
        var loop = AppLoop.CurrentOrNull ?? throw new InvalidOperationException("No AppLoop is running, so the camera's answer has nowhere to arrive.");
        var page = _lending.CurrentPage;
        if (page is null || !Permitted)
        {
            // Without a page, or without the app's permission or a camera, the fallback answers (and says why it cannot film).
            if (page is null) Log.Info("Camera: no page is connected; filming the generated picture.");
            _state = State.Fallback;
            _fallback.Start(started);
            return;
        }
        _started = started;
        Ask(page, loop);
    }

    public void Stop()
    {
        var state = _state;
        var photos = _photos.TakeAll();
        _lending.End();
        if (_loop is not null) _loop.EarlyUpdate -= Pump;
        _loop = null;
        _started = null;
        if (_texture is not null)
        {
            // The texture stays with whoever holds it, showing the last picture.
            ShowPixels(_texture);
        }
        _texture = null;
        _shown = null;
        _packed.Drop();
        _mending = false;
        _waitingForUser = false;
        _state = State.Off;
        _decoder.Drop();
        if (state is State.Fallback or State.Generated) _fallback.Stop();
        else if (state == State.Page) Log.Info("Camera: the page's camera stopped.");
        // Photos asked for while the page was asked are not taken.
        foreach (var done in photos) done("");
    }

    /// <summary>
    /// The page's camera's picture as a JPEG file: one it captures once asked while it films, else the one
    /// it takes at its viewfinder's shutter. The fallback's photo where no page is connected; none ("")
    /// where the page cannot give one (refused, no camera, failed, no answer in time, gone, cancelled).
    /// </summary>
    public void TakePhoto(Action<string> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        var loop = AppLoop.CurrentOrNull ?? throw new InvalidOperationException("No AppLoop is running, so the camera's answer has nowhere to arrive.");
        switch (_state)
        {
            case State.Page or State.Asking:
                // A picture the page captures from now on, which it is asked for now: the one shown may be long past.
                _photos.Add(done, loop.Time);
                return;
        }
        var page = _lending.CurrentPage;
        if (page is null || !Permitted)
        {
            if (page is null) Log.Info("Camera: no page is connected; taking the generated picture.");
            _fallback.TakePhoto(done);
            return;
        }
        if (_state is State.Generated or State.Fallback)
        {
            // What films is made up, not the user's: with a page connected, a photo is the page's or none.
            Log.Info("Camera: the generated picture films in place of the page's camera; no photo.");
            loop.Post(() => done(""));
            return;
        }
        _photos.Add(done, loop.Time);
        Ask(page, loop);
    }

    /// <summary>Asks the page for its camera: for a start when one waits, else for the photos asked for.</summary>
    private void Ask(PageConnection page, AppLoop loop)
    {
        _state = State.Asking;
        _loop = loop;
        Volatile.Write(ref _clockAhead, loop.Clock.Now - loop.Time);
        PicturesShown = 0;
        PictureTime = 0;
        _readUntil = _leases.Held ? loop.Time + ReadSeconds : double.NegativeInfinity;
        _shownElsewhereUntil = double.NegativeInfinity;
        _decoder.Begin();
        // Made now, so that the page is told which texture its pictures go into; the app gets it with the first.
        var texture = _texture = new Texture2D(Width, Height, "Camera");
        loop.EarlyUpdate += Pump;
        bool photo = _started is null;
        _lending.Begin(page, loop, start => CameraMessages.On(start, Width, Height, FrameRate, texture.Id, _rateTold, photo), FrameRate, BurstPictures);
    }

    /// <summary>
    /// A lease on the picture, for a reader of the texture's pixels: from now on they hold the newest
    /// picture (one left packed goes in at once), decoded as pictures come, and the page sends them at
    /// the camera's rate, until the lease is let go and <see cref="ReadSeconds"/> have passed. Its picture
    /// time is the page's picture's capture time in the loop's time, or the fallback's while that films.
    /// </summary>
    public IPictureLease LeasePicture()
    {
        var fallback = _fallback.LeasePicture();
        var lease = _leases.Take(AppLoop.CurrentOrNull?.Time ?? 0, () => _state is State.Fallback or State.Generated ? fallback.PictureTime : _shown?.CapturedAt ?? double.NegativeInfinity);
        if (_texture is not null && _packed.Unpack(_texture)) _shownVersion = _texture.Version;
        if (_loop is { } loop) _readUntil = loop.Time + ReadSeconds;
        return new BothLeases(lease, fallback);
    }

    /// <summary>A lease on this camera's picture is one on its fallback's too, which may film into its texture.</summary>
    private sealed class BothLeases(IPictureLease own, IPictureLease fallback) : IPictureLease
    {
        public double TakenAt => own.TakenAt;

        public double PictureTime => own.PictureTime;

        public void Dispose()
        {
            own.Dispose();
            fallback.Dispose();
        }
    }

    /// <summary>The texture is no longer filmed and shows its pixels: a picture left packed goes into them first.</summary>
    private void ShowPixels(Texture2D texture)
    {
        if (_packed.Unpack(texture)) _shownVersion = texture.Version;
        texture.Filmed = false;
    }

    /// <summary>Whether the phone has a camera and the app may film, as the fallback would check.</summary>
    private bool Permitted => _fallback.Devices.Count > 0
        && (DeviceServices.Platform != PlatformKind.Android || DeviceServices.Permissions.IsGranted(GeneratedCamera.CameraPermission));

    /// <summary>
    /// A page is asked: it has the whole answer time, and its camera's times begin anew. Until its first
    /// picture the texture shows the last one as a texture, not as a page's camera.
    /// </summary>
    private void Asked()
    {
        _askedAt = _loop?.Time ?? 0;
        _waitingForUser = false;
        _rateTold = PicturesWanted();
        if (_texture is not null) ShowPixels(_texture);
        _decoder.Anew();
    }

    /// <summary>
    /// The page that films draws the picture itself where the screen shows the texture: the pictures it
    /// sends go into this texture, and it has each before the app does.
    /// </summary>
    bool IPageFilming.DrawsItself(PageConnection page, Texture2D texture) =>
        _state == State.Page && texture == _texture && texture.Filmed && _lending.Current?.Page == page;

    /// <summary>The pages that do not film are sent the page's own JPEG of the picture shown, neither decoded nor encoded again.</summary>
    byte[]? IPageFilming.PackedPicture(Texture2D texture) =>
        _state == State.Page && texture == _texture && texture.Filmed && _shown is { } shown && texture.Version == _shownVersion ? shown.Jpeg : null;

    /// <summary>Another page shows the texture: the page that films sends it pictures for a while.</summary>
    void IPageFilming.ShownElsewhere(Texture2D texture)
    {
        if (texture == _texture && _loop is { } loop) _shownElsewhereUntil = loop.Time + ReadSeconds;
    }

    /// <summary>
    /// The rate the page is to send pictures at: the camera's while something uses them (a lease held on
    /// the picture, another page showing it, a photo waiting), else none beyond the first.
    /// </summary>
    private int PicturesWanted()
    {
        double now = _loop?.Time ?? double.NegativeInfinity;
        return now < _readUntil || now < _shownElsewhereUntil || _photos.Waiting ? (int)Math.Ceiling(FrameRate) : 0;
    }

    /// <summary>The page asked is told the rate should it have changed; told again next frame should its outbox be full.</summary>
    private void TellRate()
    {
        int rate = PicturesWanted();
        if (rate != _rateTold && _lending.Current is { } ask && ask.Page.Send(CameraMessages.Rate(ask.Start, rate))) _rateTold = rate;
    }

    /// <summary>
    /// The start of a frame: the newest picture goes into the texture, decoded while a lease wants its
    /// pixels, else packed; the fallback's newest while it films into the texture; a page that does not
    /// answer in time, nor says it waits for the user, gives way.
    /// </summary>
    private void Pump()
    {
        var loop = _loop;
        if (loop is null || _texture is null) return;
        Volatile.Write(ref _clockAhead, loop.Clock.Now - loop.Time);
        if (_state == State.Generated) TakeGenerated();
        if ((_state == State.Asking || _mending) && !_waitingForUser && loop.Time - _askedAt >= AnswerSeconds)
        {
            string why = $"the page gave no picture within {AnswerSeconds:0} s";
            // The page asked to start may answer late: its picture takes over from the fallback's then.
            if (_state == State.Asking) CannotAnswer(why, askOn: true);
            else Mend(why);
            return;
        }
        if (_leases.Held) _readUntil = loop.Time + ReadSeconds;
        // A photo the page gives no picture for in time is none: the one shown was captured before it was asked for.
        if (_state == State.Page && loop.Time - _photos.FirstAskedAt >= AnswerSeconds)
        {
            Log.Info($"Camera: the page gave no picture within {AnswerSeconds:0} s of the photo's ask; no photo.");
            foreach (var done in _photos.TakeAll()) done("");
        }
        TellRate();
        // A page's first picture is decoded to be sure it is one; after it, only while a lease wants the pixels.
        bool first = _state is State.Asking or State.Generated;
        bool decodeAll = first || loop.Time < _readUntil;
        long period = (long)Math.Floor(loop.Time * FrameRate + 1e-6);
        var decoded = _decoder.Next(first || period != _shownPeriod, decodeAll, out var packed);
        if (decoded is not null)
        {
            if (Current(decoded.Picture))
            {
                _shownPeriod = period;
                Show(decoded);
            }
            else _decoder.Return(decoded.Pixels);
        }
        if (packed is not null && Current(packed) && _state == State.Page)
        {
            // A new picture the texture shows, before its pixels hold it.
            _packed.Hold(packed);
            _texture.Apply();
            Took(packed);
        }
    }

    /// <summary>Whether a picture answers this start's ask of now, while a page is asked, films, or may take over from the fallback.</summary>
    private bool Current(CameraPicture picture) =>
        picture.Start == _lending.Start && _lending.Current is not null && _state is (State.Asking or State.Page or State.Generated);

    /// <summary>A decoded picture into the texture; the first answers the start, or the photos asked for, or takes over from the fallback.</summary>
    private void Show(DecodedPicture decoded)
    {
        var texture = _texture!;
        _decoder.Return(texture.SwapPixels(decoded.Pixels));
        _packed.Drop();
        Took(decoded.Picture);
        if (_state == State.Page) return;
        if (_started is null && _state == State.Asking)
        {
            // Asked for photos only: the first picture is the photo, and the page's camera stops.
            var photos = _photos.TakeAll();
            string path = _photos.Write(decoded.Picture.Jpeg);
            Log.Info($"Camera: the page's camera took a photo, {Width}x{Height}.");
            Stop();
            foreach (var done in photos) done(path);
            return;
        }
        if (_state == State.Generated)
        {
            _fallback.Stop();
            Log.Info($"Camera: page {_lending.Current?.Page.Number}'s camera films in place of the generated picture.");
        }
        else Log.Info($"Camera: the page's camera started, {Width}x{Height} at up to {FrameRate} pictures a second.");
        _state = State.Page;
        // From now on a picture is decoded only while a lease wants its pixels.
        _decoder.DecodeAll = _loop is { } loop && loop.Time < _readUntil;
        if (_started is { } started)
        {
            _started = null;
            started.Invoke(texture);
        }
        // Photos asked for while the start was under way: the picture the camera shows now.
        _photos.Answer(decoded.Picture.Jpeg, decoded.Picture.CapturedAt);
    }

    /// <summary>The picture is the texture's now: a page films it, and the pages draw it from that page's camera.</summary>
    private void Took(CameraPicture picture)
    {
        _mending = false;
        _shown = picture;
        PicturesShown++;
        PictureTime = picture.Time / 1000;
        _texture!.Filmed = true;
        _shownVersion = _texture.Version;
        // The photos asked for while it films: the first picture captured since the ask.
        if (_state == State.Page) _photos.Answer(picture.Jpeg, picture.CapturedAt);
    }

    /// <summary>
    /// The page asked cannot answer (<paramref name="why"/>): a photo is none, as when the user cancels it;
    /// a start films the fallback's picture into the texture, until a page's picture comes (with
    /// <paramref name="askOn"/>, the page asked stays asked, should it answer late).
    /// </summary>
    private void CannotAnswer(string why, bool askOn)
    {
        if (_started is null)
        {
            Log.Info($"Camera: {why}; no photo.");
            Stop();
            return;
        }
        // Photos asked for while the start was under way: none, the fallback's picture not being the user's.
        foreach (var done in _photos.TakeAll()) done("");
        if (!askOn) _lending.Release();
        Generate(why);
    }

    /// <summary>The page's answer other than a picture, on the main thread.</summary>
    private void Answered(DeviceAnswer answer)
    {
        switch (answer)
        {
            case DeviceAnswer.Asking:
                // The browser asks the user: they take as long as they like.
                _waitingForUser = true;
                return;
            case DeviceAnswer.Shown or DeviceAnswer.Cancelled:
                Framed(answer);
                return;
        }
        string why = answer switch
        {
            DeviceAnswer.Refused => "the page's camera was refused",
            DeviceAnswer.Missing => "the page's browser has no camera",
            _ => "the page's camera failed",
        };
        switch (_state)
        {
            case State.Asking:
                CannotAnswer(why, askOn: false);
                break;
            case State.Page:
                Mend(why);
                break;
            case State.Generated:
                Log.Info($"Camera: {why}; the generated picture films on.");
                _lending.Release();
                break;
        }
    }

    /// <summary>What the page's viewfinder says of a photo asked for: it shows, or the user closed it, taking none.</summary>
    private void Framed(DeviceAnswer answer)
    {
        if (_state != State.Asking || _started is not null)
        {
            Log.Info($"Camera: the page said its viewfinder {(answer == DeviceAnswer.Shown ? "shows" : "closed")}, but no photo is asked for; ignored.");
            return;
        }
        if (answer == DeviceAnswer.Shown)
        {
            _waitingForUser = true;
            return;
        }
        Log.Info("Camera: the user closed the page's viewfinder; no photo.");
        Stop();
    }

    /// <summary>
    /// The page's camera cannot film on (it failed, was refused, or gave nothing in time) after the camera
    /// filmed from the pages: a page is asked, the last picture staying meanwhile, else the fallback films.
    /// </summary>
    private void Mend(string why)
    {
        if (_lending.AskAfterFault(why))
        {
            _mending = true;
            return;
        }
        Generate(why);
    }

    /// <summary>
    /// No page can film now: the fallback's pictures go into the texture the app has (or is about to
    /// have), until a page's picture comes; the pages are followed on meanwhile.
    /// </summary>
    private void Generate(string why)
    {
        _mending = false;
        _state = State.Generated;
        _packed.Drop();
        _decoder.Drop();
        Log.Info($"Camera: {why}; filming the generated picture.");
        var loop = _loop!;
        _fallback.Start(texture =>
        {
            if (_state != State.Generated || _loop != loop) return;
            if (texture is null)
            {
                // The fallback cannot film either: a start gets no texture.
                var started = _started;
                Stop();
                started?.Invoke(null);
                return;
            }
            _generatedVersion = texture.Version - 1;
            // After the fallback's own frame step, so each of its frames goes in the frame it is made.
            loop.EarlyUpdate -= Pump;
            loop.EarlyUpdate += Pump;
            TakeGenerated();
            if (_started is { } waiting)
            {
                _started = null;
                waiting.Invoke(_texture);
            }
        });
    }

    /// <summary>The fallback's newest frame into the texture, copied (its own texture keeps its array).</summary>
    private void TakeGenerated()
    {
        if (_fallback.Texture is not { } generated || generated.Version == _generatedVersion) return;
        _generatedVersion = generated.Version;
        _texture!.SetPixels(generated.Pixels);
        _texture.Filmed = true;
    }

    /// <summary>The page asked went, and no other is open that can film.</summary>
    private void Went()
    {
        if (_state == State.Asking) CannotAnswer("the page went before it gave a picture", askOn: false);
        else if (_mending) Generate("the page went before it gave a picture");
        else if (_state == State.Page)
        {
            Log.Info("Camera: the page went; its last picture stays until a page comes back.");
            if (_texture is not null) ShowPixels(_texture);
        }
    }

    /// <summary>A page's message of the camera's kind, on its socket thread.</summary>
    private void Take(PageConnection page, ReadOnlySpan<byte> message)
    {
        if (_lending.Read(page, message) is not { } ask) return;
        var guard = _lending.Guard;
        double time = BinaryPrimitives.ReadDoubleLittleEndian(message[8..]);
        var jpeg = message[CameraMessages.Header..];
        if (jpeg.IsEmpty || jpeg.Length > MaxPictureBytes)
        {
            guard.Dropped(jpeg.IsEmpty ? "a camera message without a picture" : $"a picture over {MaxPictureBytes / 1024} KB");
            return;
        }
        if (!double.IsFinite(time))
        {
            guard.Dropped("a picture without a capture time");
            return;
        }
        // The page's camera began after the ask: a time beyond that would hold back every later picture as older.
        if (time < 0 || time / 1000 > ask.Seconds + TimeSlackSeconds)
        {
            guard.Dropped("a picture's capture time beyond the time since its start");
            return;
        }
        var (lastTime, lastTimeAt) = _decoder.Last;
        if (double.IsFinite(lastTime) && (time - lastTime) / 1000 > ask.Clock.Now - lastTimeAt + TimeSlackSeconds)
        {
            guard.Dropped("a picture's capture time beyond the time since the picture before");
            return;
        }
        if (!guard.Take(1))
        {
            guard.Dropped($"pictures beyond {FrameRate} a second");
            return;
        }
        double now = ask.Clock.Now;
        if (!_decoder.Offer(new CameraPicture(ask.Start, time, jpeg.ToArray()), now, now - Volatile.Read(ref _clockAhead))) guard.Dropped("a picture captured before the one shown");
    }

    IReadOnlyCollection<byte> IPagePart.BinaryKinds => [CameraMessages.Kind];

    IPageSession IPagePart.Join(PageConnection page) => _lending.Join(page, Take);
}
