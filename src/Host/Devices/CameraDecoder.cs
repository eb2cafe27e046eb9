using Companion.Platform.Media;

namespace Companion.Host.Devices;

/// <summary>
/// A picture of the page's camera as it came: the start it answers, its capture time in milliseconds
/// of the page's camera, its JPEG; and, once offered, that time on the loop's clock (<see cref="CameraDecoder.Offer"/>).
/// </summary>
internal sealed record CameraPicture(uint Start, double Time, byte[] Jpeg)
{
    /// <summary>When it was captured, in seconds of the loop's time (<see cref="Companion.Platform.Loop.AppLoop.Time"/>), as near as its coming tells: never before it was.</summary>
    public double CapturedAt { get; init; } = double.NegativeInfinity;
}

/// <summary>A page's picture decoded, in a buffer of the decoder's.</summary>
internal sealed record DecodedPicture(CameraPicture Picture, byte[] Pixels);

/// <summary>
/// The page camera's pictures on their way from the socket to the texture: the newest waiting, one
/// captured before the last refused; while they are wanted decoded (<see cref="DecodeAll"/>), decoded
/// on a worker, newest first, into buffers kept for reuse, and waiting decoded for their period, one
/// beyond the next at most, so that memory stays bounded however fast they come. Used from the page's
/// socket thread, the worker and the loop's thread.
/// </summary>
internal sealed class CameraDecoder
{
    /// <summary>Decoded buffers kept for reuse; with the texture's own, the decoding and the ready ones, memory stays bounded.</summary>
    private const int PoolBuffers = 3;

    /// <summary>Decoded pictures that may wait for their period: one beyond the next, for the jitter of their coming.</summary>
    private const int ReadyPictures = 2;

    private readonly object _gate = new();
    private readonly Stack<byte[]> _pool = new();
    private readonly Queue<DecodedPicture> _ready = new();
    private readonly Action<string> _dropped;
    private CameraPicture? _waiting;
    private bool _decoding;
    private volatile bool _decodeAll;
    private long _decoded;
    private double _lastTime = double.NegativeInfinity;
    private double _lastTimeAt;
    // The latest the page's camera can have begun, in the loop's time: each picture came after it was captured.
    private double _began = double.PositiveInfinity;

    /// <param name="dropped">Told of a picture that does not decode, for the log.</param>
    public CameraDecoder(int width, int height, Action<string> dropped)
    {
        Width = width;
        Height = height;
        _dropped = dropped;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>The pictures decoded since <see cref="Begin"/>, on the worker or one left packed put into the pixels.</summary>
    public long Decoded => Interlocked.Read(ref _decoded);

    /// <summary>Whether the worker is decoding a picture now.</summary>
    public bool Decoding
    {
        get { lock (_gate) return _decoding; }
    }

    /// <summary>Whether pictures are decoded as they come; else they wait packed for the loop.</summary>
    public bool DecodeAll
    {
        set => _decodeAll = value;
    }

    /// <summary>The last picture taken: its capture time, and when on the loop's clock it came.</summary>
    public (double Time, double At) Last
    {
        get { lock (_gate) return (_lastTime, _lastTimeAt); }
    }

    /// <summary>A start: none decoded yet, and the first pictures decoded as they come, to be sure they are pictures.</summary>
    public void Begin()
    {
        Interlocked.Exchange(ref _decoded, 0);
        _decodeAll = true;
    }

    /// <summary>A page is asked: its camera's times begin anew, and what the page before gave decoded is dropped.</summary>
    public void Anew()
    {
        lock (_gate)
        {
            _lastTime = double.NegativeInfinity;
            _began = double.PositiveInfinity;
            DropReady();
        }
    }

    /// <summary>No picture waits, decoded or not.</summary>
    public void Drop()
    {
        lock (_gate)
        {
            _waiting = null;
            DropReady();
        }
    }

    /// <summary>
    /// A picture from the page, on its socket thread, <paramref name="at"/> the loop's clock (and
    /// <paramref name="loopTime"/> the loop's time then): it waits in place of the one waiting, and is
    /// decoded at once when pictures are wanted decoded. Its capture time in the loop's time is the
    /// latest its camera can have begun (no picture came before it was captured) plus its own time:
    /// late by the quickest coming at most. False, taking nothing, when it was captured before the last
    /// one taken.
    /// </summary>
    public bool Offer(CameraPicture picture, double at, double loopTime)
    {
        bool decode;
        lock (_gate)
        {
            if (picture.Time <= _lastTime) return false;
            _lastTime = picture.Time;
            _lastTimeAt = at;
            _began = Math.Min(_began, loopTime - picture.Time / 1000);
            picture = picture with { CapturedAt = _began + picture.Time / 1000 };
            // The newest picture wins: one that waits for the decoder is replaced, never queued.
            _waiting = picture;
            decode = _decodeAll && !_decoding;
            if (decode) _decoding = true;
        }
        if (decode) ThreadPool.UnsafeQueueUserWorkItem(_ => DecodeWaiting(), null);
        return true;
    }

    /// <summary>
    /// The start of a frame, on the loop's thread: the next decoded picture when <paramref name="takeReady"/>;
    /// and the one waiting either decoded from now on (<paramref name="decodeAll"/>) or handed back as
    /// <paramref name="packed"/>, to go into the texture as it is.
    /// </summary>
    public DecodedPicture? Next(bool takeReady, bool decodeAll, out CameraPicture? packed)
    {
        DecodedPicture? decoded;
        bool decode = false;
        packed = null;
        lock (_gate)
        {
            decoded = takeReady && _ready.TryDequeue(out var next) ? next : null;
            _decodeAll = decodeAll;
            if (_waiting is not null && !_decoding)
            {
                if (decodeAll) decode = _decoding = true;
                else
                {
                    packed = _waiting;
                    _waiting = null;
                }
            }
        }
        if (decode) ThreadPool.UnsafeQueueUserWorkItem(_ => DecodeWaiting(), null);
        return decoded;
    }

    /// <summary>A buffer of a picture's size, kept or new.</summary>
    public byte[] Rent()
    {
        lock (_gate) return RentLocked();
    }

    /// <summary>A buffer back for reuse, when there is room for it.</summary>
    public void Return(byte[] pixels)
    {
        lock (_gate) ReturnLocked(pixels);
    }

    /// <summary>Decodes the picture into <paramref name="pixels"/>; false, the fault said, when it is no JPEG of the camera's size.</summary>
    public bool TryDecode(CameraPicture picture, byte[] pixels)
    {
        string error;
        try
        {
            if (ImageCodec.TryDecodeInto(picture.Jpeg, Width, Height, pixels, out error)) return true;
        }
        catch (Exception e)
        {
            error = e.Message;
        }
        _dropped($"a picture that does not decode as {Width}x{Height} ({error})");
        return false;
    }

    /// <summary>A picture was decoded outside the worker (one left packed, put into the pixels).</summary>
    public void Counted() => Interlocked.Increment(ref _decoded);

    /// <summary>On the worker: decodes the waiting pictures, newest first, until none waits or they are no longer wanted decoded.</summary>
    private void DecodeWaiting()
    {
        while (true)
        {
            CameraPicture? next;
            byte[] pixels;
            lock (_gate)
            {
                next = _decodeAll ? _waiting : null;
                if (next is null)
                {
                    _decoding = false;
                    return;
                }
                _waiting = null;
                pixels = RentLocked();
            }
            bool decoded = TryDecode(next, pixels);
            lock (_gate)
            {
                if (!decoded) ReturnLocked(pixels);
                else
                {
                    _ready.Enqueue(new DecodedPicture(next, pixels));
                    if (_ready.Count > ReadyPictures) ReturnLocked(_ready.Dequeue().Pixels);
                    Interlocked.Increment(ref _decoded);
                }
            }
        }
    }

    // Under _gate.
    private byte[] RentLocked() => _pool.Count > 0 ? _pool.Pop() : new byte[Width * Height * 4];

    // Under _gate.
    private void ReturnLocked(byte[] pixels)
    {
        if (_pool.Count < PoolBuffers && pixels.Length == Width * Height * 4) _pool.Push(pixels);
    }

    // Under _gate.
    private void DropReady()
    {
        while (_ready.TryDequeue(out var dropped)) ReturnLocked(dropped.Pixels);
    }
}
