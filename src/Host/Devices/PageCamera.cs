using System.Buffers.Binary;
using Companion.Host.Page;
using Companion.Platform.Device;
using Companion.Platform.Loop;
using Companion.Platform.Media;

namespace Companion.Host.Devices;

/// <summary>
/// The camera of the page's browser as the app's <see cref="ICamera"/>. A start asks the page the
/// user last worked in for its camera at the app's size and rate; the page's JPEG pictures are
/// decoded on a worker into pooled buffers, and at the start of each frame the latest decoded one
/// goes into the camera's texture (its array swapped in, nothing copied on the loop) with its capture
/// time. A frame without a new picture shows the last one, and pictures arriving faster than they are
/// decoded give way to the newest. No page, a page without a camera, a refusal, a failure or no
/// answer within <see cref="AnswerSeconds"/>: the fallback camera films instead, with one log line
/// saying which. The camera follows the user (<see cref="PageLending"/>): should the page that films
/// go, another open page is asked to film on; with none, the last picture stays until a page comes.
/// Used from the main thread, as every camera; the page's messages come on its socket thread.
/// </summary>
public sealed class PageCamera : ICamera, IPageCapture
{
    /// <summary>How long the page has to give its first picture (the browser may ask the user first).</summary>
    public const double AnswerSeconds = 10;

    /// <summary>How much later than the time since its start a picture's capture time may say (the page's and the app's clocks differ a little).</summary>
    public const double TimeSlackSeconds = 10;

    /// <summary>The largest JPEG taken; the page lowers its quality to stay below.</summary>
    public const int MaxPictureBytes = 256 * 1024;

    /// <summary>Pictures that may arrive at once beyond the rate, for the page's and the network's jitter.</summary>
    public const int BurstPictures = 10;

    /// <summary>Decoded buffers kept for reuse; with the texture's own, the decoding and the waiting one, memory stays bounded.</summary>
    private const int PoolBuffers = 3;

    private enum State { Off, Asking, Page, Fallback }

    private sealed record Picture(uint Start, double Time, byte[] Jpeg);

    private sealed record Decoded(uint Start, double Time, byte[] Pixels);

    private readonly PageDevice _pages;
    private readonly ICamera _fallback;
    private readonly PageLending _lending;

    // The main thread's.
    private State _state;
    private volatile AppLoop? _loop;
    private Action<Texture2D?>? _started;
    private Texture2D? _texture;
    private double _askedAt;

    // Shared with the socket and decode threads.
    private readonly object _gate = new();
    private readonly Stack<byte[]> _pool = new();
    private Picture? _waiting;
    private Decoded? _decoded;
    private bool _decoding;
    private double _lastTime = double.NegativeInfinity;

    /// <param name="pages">The pages whose browsers lend their camera.</param>
    /// <param name="fallback">The camera used where no page films (the generated one); its devices, size and rate are this camera's.</param>
    public PageCamera(PageDevice pages, ICamera fallback)
    {
        _pages = pages ?? throw new ArgumentNullException(nameof(pages));
        _fallback = fallback ?? throw new ArgumentNullException(nameof(fallback));
        _lending = new PageLending(pages, "Camera", PageText.Types.Camera, "film", Asked, Answered, Went);
        pages.Add(this);
    }

    /// <summary>The fallback's cameras: the page's camera stands for the first.</summary>
    public IReadOnlyList<string> Devices => _fallback.Devices;

    public int Width => _fallback.Width;
    public int Height => _fallback.Height;
    public double FrameRate => _fallback.FrameRate;

    public bool IsRunning => _state switch
    {
        State.Page => _texture is not null,
        State.Fallback => _fallback.IsRunning,
        _ => false,
    };

    public Texture2D? Texture => _state switch
    {
        State.Page => _texture,
        State.Fallback => _fallback.Texture,
        _ => null,
    };

    /// <summary>Whether the page's pictures are what the camera shows (false for the fallback's, and when stopped).</summary>
    public bool FromPage => _state == State.Page;

    /// <summary>The pictures the texture has taken from the page since the start.</summary>
    public long PicturesShown { get; private set; }

    /// <summary>When the picture shown was captured: seconds since the page's camera began.</summary>
    public double PictureTime { get; private set; }

    byte IPageCapture.Kind => PageBinary.Camera;

    public void Start(Action<Texture2D?> started)
    {
        ArgumentNullException.ThrowIfNull(started);
        Stop();
        var loop = AppLoop.CurrentOrNull ?? throw new InvalidOperationException("No AppLoop is running, so the camera's answer has nowhere to arrive.");
        var page = _pages.Current;
        if (page is null || !Permitted)
        {
            // Without a page, or without the app's permission or a camera, the fallback answers (and says why it cannot film).
            if (page is null) Log.Info("Camera: no page is connected; filming the generated picture.");
            _state = State.Fallback;
            _fallback.Start(started);
            return;
        }
        _state = State.Asking;
        _loop = loop;
        _started = started;
        PicturesShown = 0;
        PictureTime = 0;
        loop.EarlyUpdate += Pump;
        _lending.Begin(page, loop, start => PageText.CameraOn(start, Width, Height, FrameRate), FrameRate, BurstPictures);
    }

    public void Stop()
    {
        var state = _state;
        _lending.End();
        if (_loop is not null) _loop.EarlyUpdate -= Pump;
        _loop = null;
        _started = null;
        _texture = null;
        _state = State.Off;
        lock (_gate)
        {
            _waiting = null;
            if (_decoded is not null) Return(_decoded.Pixels);
            _decoded = null;
        }
        if (state == State.Fallback) _fallback.Stop();
        else if (state == State.Page) Log.Info("Camera: the page's camera stopped.");
    }

    /// <summary>Photos come from the fallback: the page's camera films only while the app runs it.</summary>
    public void TakePhoto(Action<string> done) => _fallback.TakePhoto(done);

    /// <summary>Whether the phone has a camera and the app may film, as the fallback would check.</summary>
    private bool Permitted => _fallback.Devices.Count > 0
        && (DeviceServices.Platform != PlatformKind.Android || DeviceServices.Permissions.IsGranted(GeneratedCamera.CameraPermission));

    /// <summary>A page is asked: it has the whole answer time, and its camera's times begin anew.</summary>
    private void Asked()
    {
        _askedAt = _loop?.Time ?? 0;
        lock (_gate) _lastTime = double.NegativeInfinity;
    }

    /// <summary>The start of a frame: the newest decoded picture goes into the texture; a page that does not answer in time gives way to the fallback.</summary>
    private void Pump()
    {
        if (_state == State.Asking && _loop is not null && _loop.Time - _askedAt >= AnswerSeconds)
        {
            FallBack($"the page gave no picture within {AnswerSeconds:0} s");
            return;
        }
        Decoded? picture;
        lock (_gate)
        {
            picture = _decoded;
            _decoded = null;
        }
        if (picture is null) return;
        if (picture.Start != _lending.Start || _state is not (State.Asking or State.Page))
        {
            lock (_gate) Return(picture.Pixels);
            return;
        }
        PicturesShown++;
        PictureTime = picture.Time / 1000;
        if (_state == State.Page)
        {
            if (_texture is null) return;
            var held = _texture.SwapPixels(picture.Pixels);
            lock (_gate) Return(held);
            return;
        }
        _state = State.Page;
        _texture = new Texture2D(Width, Height, picture.Pixels, "Camera");
        Log.Info($"Camera: the page's camera started, {Width}x{Height} at up to {FrameRate} pictures a second.");
        var started = _started;
        _started = null;
        started?.Invoke(_texture);
    }

    /// <summary>The page cannot film: the fallback answers the start instead.</summary>
    private void FallBack(string why)
    {
        var started = _started;
        Stop();
        Log.Info($"Camera: {why}; filming the generated picture.");
        _state = State.Fallback;
        if (started is not null) _fallback.Start(started);
    }

    /// <summary>The page's answer other than a picture, on the main thread.</summary>
    private void Answered(DeviceAnswer answer)
    {
        string why = answer switch
        {
            DeviceAnswer.Refused => "the page's camera was refused",
            DeviceAnswer.Missing => "the page's browser has no camera",
            _ => "the page's camera failed",
        };
        if (_state == State.Asking) FallBack(why);
        else if (_state == State.Page)
        {
            Log.Info($"Camera: {why}; its last picture stays.");
            _lending.Release();
        }
    }

    /// <summary>The page asked went, and no other is open.</summary>
    private void Went()
    {
        if (_state == State.Asking) FallBack("the page went before it gave a picture");
        else if (_state == State.Page) Log.Info("Camera: the page went; its last picture stays until a page comes back.");
    }

    void IPageCapture.Take(PageDevice.Page page, ReadOnlySpan<byte> message)
    {
        if (_lending.Read(page, message) is not { } ask) return;
        var guard = _lending.Guard;
        double time = BinaryPrimitives.ReadDoubleLittleEndian(message[8..]);
        var jpeg = message[PageBinary.CameraHeader..];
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
        if (!guard.Take(1))
        {
            guard.Dropped($"pictures beyond {FrameRate} a second");
            return;
        }
        bool decode = false, older = false;
        lock (_gate)
        {
            if (time <= _lastTime) older = true;
            else
            {
                _lastTime = time;
                // The newest picture wins: one that waits for the decoder is replaced, never queued.
                _waiting = new Picture(ask.Start, time, jpeg.ToArray());
                decode = !_decoding;
                _decoding = true;
            }
        }
        if (older) guard.Dropped("a picture captured before the one shown");
        if (decode) ThreadPool.UnsafeQueueUserWorkItem(_ => Decode(), null);
    }

    /// <summary>On a worker: decodes the waiting pictures, newest first, until none waits.</summary>
    private void Decode()
    {
        while (true)
        {
            Picture? next;
            byte[] pixels;
            lock (_gate)
            {
                next = _waiting;
                _waiting = null;
                if (next is null)
                {
                    _decoding = false;
                    return;
                }
                pixels = Rent();
            }
            bool decoded;
            string error;
            try { decoded = ImageCodec.TryDecodeInto(next.Jpeg, Width, Height, pixels, out error); }
            catch (Exception e)
            {
                decoded = false;
                error = e.Message;
            }
            lock (_gate)
            {
                if (!decoded) Return(pixels);
                else
                {
                    if (_decoded is not null) Return(_decoded.Pixels);
                    _decoded = new Decoded(next.Start, next.Time, pixels);
                }
            }
            if (!decoded) _lending.Guard.Dropped($"a picture that does not decode as {Width}x{Height} ({error})");
        }
    }

    // Under _gate.
    private byte[] Rent() => _pool.Count > 0 ? _pool.Pop() : new byte[Width * Height * 4];

    private void Return(byte[] pixels)
    {
        if (_pool.Count < PoolBuffers && pixels.Length == Width * Height * 4) _pool.Push(pixels);
    }

    void IPageCapture.PageCame(PageDevice.Page page) => _lending.PageCame(page);

    void IPageCapture.PageWent(PageDevice.Page page) => _lending.PageWent(page);

    void IPageCapture.PageUsed(PageDevice.Page page) => _lending.PageUsed(page);
}
