using Companion.Host.Link;
using Companion.Platform.Device;
using Companion.Platform.Loop;
using Companion.Platform.Media;

namespace Companion.Host.Devices;

/// <summary>
/// The camera of the page's browser lent to the app as its <see cref="ICamera"/>. A start asks the page
/// the user last worked in for its camera at the app's size and rate, naming the texture its pictures
/// go into; the pictures it sends are checked on its socket thread (<see cref="CameraIntake"/>), decoded
/// on a worker while they are read (<see cref="CameraDecoder"/>), and go into the texture at the start
/// of each frame, which the pages see through <see cref="Filming"/> (<see cref="CameraFilming"/>). When
/// they are read, how fast the page sends them, and how long each ask may go unanswered is
/// <see cref="CameraPace"/>'s to say. Decoded pictures go in one each period of the camera's rate, the
/// next waiting should two come within one (the page's and the socket's jitter), so that a take, which
/// keeps a picture each period, loses none. A frame without a new picture shows the last one, and
/// pictures arriving faster than they are decoded or shown give way to the newest. With no page
/// connected the fallback camera films instead; where the page cannot film (no camera, a refusal, a
/// failure, no answer in time, gone) the fallback's picture is filmed into the texture, with one log
/// line saying which, until a page's picture comes: the one asked answering late, or another the user
/// works in or that comes. The camera follows the user (<see cref="PageLending"/>): should the page that
/// films go, another open page is asked to film on; with none, the last picture stays until a page
/// comes. Should its camera fail while it films (a webcam unplugged), that page is asked again, else
/// another open page, each given the answer time; with none left the fallback's picture is filmed into
/// the same texture. A photo is the page's camera's picture too (<see cref="CameraPhotos"/>): while it
/// films, a picture the page captures once it is asked; with none filming, the page is asked for one
/// picture, which it takes in a viewfinder of its own at the user's shutter (its Cancel takes none).
/// The fallback's photo is taken only where no page is connected: where the page cannot give one, no
/// photo is taken. Used from the main thread, as every camera; the page's messages come on its socket thread.
/// </summary>
public sealed class PageCamera : ICamera, IPagePart
{
    /// <summary>How long the page has to give its first picture (the browser may ask the user first).</summary>
    public const double AnswerSeconds = CameraPace.AnswerSeconds;

    /// <summary>How much later a picture's capture time may say than the time since the ask, and than the picture before it and the time since that came.</summary>
    public const double TimeSlackSeconds = CameraIntake.TimeSlackSeconds;

    /// <summary>The largest JPEG taken; the page lowers its quality to stay below.</summary>
    public const int MaxPictureBytes = CameraIntake.MaxPictureBytes;

    /// <summary>Pictures that may arrive at once beyond the rate, for the page's and the network's jitter.</summary>
    public const int BurstPictures = 10;

    /// <summary>After the last lease on the picture was let go, how long pictures are still sent and decoded as they come; after another page last showed it, how long they are still sent.</summary>
    public const double ReadSeconds = CameraPace.ReadSeconds;

    // Fallback: no page was connected; the fallback films into its own texture. Generated: no page can
    // film (the one asked could not, or failed while filming and none could film on); the fallback films
    // into this camera's texture until a page's picture comes.
    private enum State { Off, Asking, Page, Fallback, Generated }

    private readonly ICamera _fallback;
    private readonly PageLending _lending;
    private readonly CameraDecoder _decoder;
    private readonly CameraIntake _intake;
    private readonly CameraFilming _filming;
    private readonly CameraPace _pace;
    private readonly CameraPhotos _photos = new();
    private readonly CameraLeases _leases;

    // The main thread's.
    private State _state;
    private volatile AppLoop? _loop;
    private Action<Texture2D?>? _started;

    /// <param name="fallback">The camera used where no page films (the generated one); its devices, size and rate are this camera's.</param>
    public PageCamera(ICamera fallback)
    {
        _fallback = fallback ?? throw new ArgumentNullException(nameof(fallback));
        _lending = new PageLending("Camera", CameraMessages.Type, CameraMessages.Header, "film", Asked, Answered, Went, most: DeviceAnswer.Shown);
        _decoder = new CameraDecoder(fallback.Width, fallback.Height, _lending.Guard.Dropped);
        _intake = new CameraIntake(_lending, _decoder, fallback.FrameRate);
        _pace = new CameraPace(fallback.FrameRate, _photos);
        _filming = new CameraFilming(_decoder, () => _state == State.Page, () => _lending.Current?.Page, () =>
        {
            if (_loop is { } loop) _pace.ShownElsewhere(loop.Time);
        });
        _leases = new CameraLeases(held => _pace.Leased(held, _loop?.Time ?? AppLoop.CurrentOrNull?.Time ?? 0));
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

    /// <summary>What the pages see of the filming: which page draws the texture itself, and the JPEG the others are sent.</summary>
    public IPageFilming Filming => _filming;

    public bool IsRunning => _state switch
    {
        State.Page or State.Generated => _filming.Texture is not null && _started is null,
        State.Fallback => _fallback.IsRunning,
        _ => false,
    };

    public Texture2D? Texture => _state switch
    {
        State.Page or State.Generated when _started is null => _filming.Texture,
        State.Fallback => _fallback.Texture,
        _ => null,
    };

    /// <summary>Whether the page's pictures are what the camera shows (false for the fallback's, and when stopped).</summary>
    public bool FromPage => _state == State.Page;

    /// <summary>The pictures the texture has taken from the page since the start.</summary>
    public long PicturesShown => _filming.PicturesShown;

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
        // The texture stays with whoever holds it, showing the last picture.
        _filming.End();
        _pace.GaveUp();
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
        _intake.Frame(loop);
        PictureTime = 0;
        _pace.Begin();
        _decoder.Begin();
        // Made now, so that the page is told which texture its pictures go into; the app gets it with the first.
        var texture = _filming.Begin(Width, Height);
        loop.EarlyUpdate += Pump;
        bool photo = _started is null;
        _lending.Begin(page, loop, start => CameraMessages.On(start, Width, Height, FrameRate, texture.Id, _pace.RateTold, photo), FrameRate, BurstPictures);
    }

    /// <summary>
    /// A lease on the picture, for a reader of the camera's pictures: from now on it hands out the newest
    /// (one left packed goes into the pixels at once), decoded as pictures come, and the page sends them
    /// at the camera's rate, until the lease is let go and <see cref="ReadSeconds"/> have passed. Its
    /// picture's capture time is the page's picture's in the loop's time, or the fallback's while that films.
    /// </summary>
    public IPictureLease LeasePicture()
    {
        var fallback = _fallback.LeasePicture();
        var lease = _leases.Take(AppLoop.CurrentOrNull?.Time ?? 0, () => _state switch
        {
            State.Fallback => fallback.Picture,
            State.Generated => _filming.Picture(fallback.Picture.CapturedAt),
            _ => _filming.Picture(_filming.Shown?.CapturedAt ?? double.NegativeInfinity),
        });
        _filming.Unpack();
        return new BothLeases(lease, fallback);
    }

    /// <summary>A lease on this camera's picture is one on its fallback's too, which may film into its texture.</summary>
    private sealed class BothLeases(IPictureLease own, IPictureLease fallback) : IPictureLease
    {
        public double TakenAt => own.TakenAt;

        public LeasedPicture Picture => own.Picture;

        public void Dispose()
        {
            own.Dispose();
            fallback.Dispose();
        }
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
        _pace.Asked(_loop?.Time ?? 0);
        if (_filming.Texture is not null) _filming.ShowPixels();
        _decoder.Anew();
    }

    /// <summary>The page asked is told the rate should it have changed; told again next frame should its outbox be full.</summary>
    private void TellRate(double now)
    {
        if (_pace.RateToTell(now) is { } rate && _lending.Current is { } ask && ask.Page.Send(CameraMessages.Rate(ask.Start, rate))) _pace.Told(rate);
    }

    /// <summary>
    /// The start of a frame: the newest picture goes into the texture, decoded while a lease wants its
    /// pixels, else packed; the fallback's newest while it films into the texture; a page that does not
    /// answer in time, nor says it waits for the user, gives way.
    /// </summary>
    private void Pump()
    {
        var loop = _loop;
        if (loop is null || _filming.Texture is null) return;
        double now = loop.Time;
        _intake.Frame(loop);
        if (_state == State.Generated) _filming.TakeFallback(_fallback.Texture);
        if (_pace.AnswerLate(now))
        {
            string why = $"the page gave no picture within {AnswerSeconds:0} s";
            // The page asked to start may answer late: its picture takes over from the fallback's then.
            if (_state == State.Asking) CannotAnswer(why, askOn: true);
            else Mend(why);
            return;
        }
        // A photo the page gives no picture for in time is none: the one shown was captured before it was asked for.
        if (_state == State.Page && _pace.PhotoLate(now))
        {
            Log.Info($"Camera: the page gave no picture within {AnswerSeconds:0} s of the photo's ask; no photo.");
            foreach (var done in _photos.TakeAll()) done("");
        }
        TellRate(now);
        // A page's first picture is decoded to be sure it is one; after it, only while a lease wants the pixels.
        bool first = _state is State.Asking or State.Generated;
        var decoded = _decoder.Next(first || _pace.PeriodFree(now), first || _pace.Reads(now), out var packed);
        if (decoded is not null)
        {
            if (Current(decoded.Picture))
            {
                _pace.ShownAt(now);
                Show(decoded);
            }
            else _decoder.Return(decoded.Pixels);
        }
        if (packed is not null && Current(packed) && _state == State.Page)
        {
            // A new picture the texture shows, before its pixels hold it.
            _filming.Hold(packed);
            Took(packed);
        }
    }

    /// <summary>Whether a picture answers this start's ask of now, while a page is asked, films, or may take over from the fallback.</summary>
    private bool Current(CameraPicture picture) =>
        picture.Start == _lending.Start && _lending.Current is not null && _state is (State.Asking or State.Page or State.Generated);

    /// <summary>A decoded picture into the texture; the first answers the start, or the photos asked for, or takes over from the fallback.</summary>
    private void Show(DecodedPicture decoded)
    {
        _filming.Show(decoded);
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
        _decoder.DecodeAll = _loop is { } loop && _pace.Reads(loop.Time);
        if (_started is { } started)
        {
            _started = null;
            started.Invoke(_filming.Texture);
        }
        // Photos asked for while the start was under way: the picture the camera shows now.
        _photos.Answer(decoded.Picture.Jpeg, decoded.Picture.CapturedAt);
    }

    /// <summary>A page's picture went into the texture: nothing is owed, and the photos asked for while it films get the first captured since their ask.</summary>
    private void Took(CameraPicture picture)
    {
        _pace.Answered();
        PictureTime = picture.Time / 1000;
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
                _pace.WaitsForUser();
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
            _pace.WaitsForUser();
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
            _pace.AskedAfterFault();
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
        _pace.GaveUp();
        _state = State.Generated;
        _filming.BeginFallback();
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
            // After the fallback's own frame step, so each of its frames goes in the frame it is made.
            loop.EarlyUpdate -= Pump;
            loop.EarlyUpdate += Pump;
            _filming.TakeFallback(texture);
            if (_started is { } waiting)
            {
                _started = null;
                waiting.Invoke(_filming.Texture);
            }
        });
    }

    /// <summary>The page asked went, and no other is open that can film.</summary>
    private void Went()
    {
        const string why = "the page went before it gave a picture";
        if (_state == State.Asking) CannotAnswer(why, askOn: false);
        else if (_state == State.Page && _pace.AnswerOwed) Generate(why);
        else if (_state == State.Page)
        {
            Log.Info("Camera: the page went; its last picture stays until a page comes back.");
            if (_filming.Texture is not null) _filming.ShowPixels();
        }
    }

    IReadOnlyCollection<byte> IPagePart.BinaryKinds => [CameraMessages.Kind];

    IPageSession IPagePart.Join(PageConnection page) => _lending.Join(page, _intake.Take);
}
