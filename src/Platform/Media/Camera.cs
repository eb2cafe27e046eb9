using System.Numerics;
using System.Runtime.InteropServices;
using Companion.Platform.Device;
using Companion.Platform.Loop;

namespace Companion.Platform.Media;

/// <summary>The phone's camera: its devices, a live preview texture, and a photo.</summary>
public interface ICamera
{
    /// <summary>The names of the cameras; empty when the phone has none.</summary>
    IReadOnlyList<string> Devices { get; }

    /// <summary>The picture's width in pixels.</summary>
    int Width { get; }
    /// <summary>The picture's height in pixels.</summary>
    int Height { get; }
    /// <summary>Pictures per second.</summary>
    double FrameRate { get; }

    /// <summary>Whether the camera films now.</summary>
    bool IsRunning { get; }

    /// <summary>The running camera's texture, whose pixels it keeps updating; null when stopped.</summary>
    Texture2D? Texture { get; }

    /// <summary>Starts the first camera; in a later frame <paramref name="started"/> gets its new texture, or null when it cannot start.</summary>
    void Start(Action<Texture2D?> started);

    /// <summary>Stops the camera; the texture it gave stays with whoever holds it.</summary>
    void Stop();

    /// <summary>Takes a picture; in a later frame <paramref name="done"/> gets the path of a PNG file, "" when none was taken.</summary>
    void TakePhoto(Action<string> done);

    /// <summary>
    /// A lease on the camera's picture, for whoever reads it (a take being recorded): while one is held,
    /// from its taking on, it hands out the newest picture the camera has, frame after frame, with when
    /// that was captured (the newest may have been captured long before the lease, by a camera that sends
    /// none while nothing reads them); without, a camera may leave its texture's pixels behind the
    /// pictures it films, which a display draws some cheaper way (<see cref="Texture2D.Filmed"/>).
    /// Disposing it lets go; it outlasts a stop and a start.
    /// </summary>
    IPictureLease LeasePicture();
}

/// <summary>
/// A camera that films a generated picture: 640 x 480 frames at 30 per second of the loop's clock,
/// counted from each start, with the frame's number drawn into its top band so that a test can
/// read it back (<see cref="ReadFrameNumber(Texture2D)"/>), also from a saved photo. Each frame is made ahead
/// on a worker while the one before shows, and goes into the texture by swapping its pixel array,
/// so the app's thread only waits for a frame when its clock runs ahead of real time (a test's).
/// On Android a refused "android.permission.CAMERA" makes it fail to start.
/// </summary>
public sealed class GeneratedCamera : ICamera
{
    /// <summary>The permission the camera needs on Android.</summary>
    public const string CameraPermission = "android.permission.CAMERA";
    private const int Bits = 32;
    private const int BandHeight = 80;

    private AppLoop? _loop;
    private double _startTime;
    private int _generation;
    private readonly Painter _painter;
    private readonly CameraLeases _leases = new();

    /// <summary>A stopped camera.</summary>
    public GeneratedCamera() => _painter = new Painter(Width, Height);

    /// <summary>The cameras; a test empties it to stand for a phone without one.</summary>
    public List<string> Devices { get; } = ["Back camera", "Front camera"];

    IReadOnlyList<string> ICamera.Devices => Devices;

    /// <inheritdoc/>
    public int Width => 640;
    /// <inheritdoc/>
    public int Height => 480;
    /// <inheritdoc/>
    public double FrameRate => 30;

    /// <inheritdoc/>
    public bool IsRunning => Texture is not null;
    /// <inheritdoc/>
    public Texture2D? Texture { get; private set; }

    /// <summary>The number of the frame the texture shows, from 0 at the start.</summary>
    public long FrameNumber { get; private set; }

    /// <summary>When the frame the texture shows went into it, on the loop's clock: a generated picture is of that moment.</summary>
    public double PictureTime { get; private set; } = double.NegativeInfinity;

    /// <summary>Where photos are written; null (unless set) for this process's own temporary folder of photos.</summary>
    public string? PhotoFolder { get; set; }

    /// <inheritdoc/>
    public void Start(Action<Texture2D?> started)
    {
        ArgumentNullException.ThrowIfNull(started);
        Stop();
        var loop = CurrentLoop();
        int generation = _generation;
        loop.Post(() =>
        {
            // A stop (or another start) before this frame cancels this start.
            if (generation != _generation || !CanFilm("start"))
            {
                started(null);
                return;
            }
            _loop = loop;
            _startTime = PictureTime = loop.Time;
            FrameNumber = 0;
            Texture = new Texture2D(Width, Height, "Camera") { Filmed = true };
            Draw(Texture.Pixels, Width, Height, 0);
            Texture.Apply();
            _painter.Begin(1);
            loop.EarlyUpdate += NextFrame;
            Log.Info($"Camera: {Devices[0]} started, {Width}x{Height} at {FrameRate} fps.");
            started(Texture);
        });
    }

    /// <inheritdoc/>
    public void Stop()
    {
        _generation++;
        if (_loop is not null) _loop.EarlyUpdate -= NextFrame;
        _loop = null;
        if (Texture is null) return;
        // The texture stays with whoever holds it, its last frame still; the painter keeps to its own buffer.
        Texture.Filmed = false;
        Texture = null;
        Log.Info("Camera: stopped.");
    }

    /// <inheritdoc/>
    public void TakePhoto(Action<string> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        CurrentLoop().Post(() => done(Photo()));
    }

    /// <summary>Each frame is in the texture already: a lease changes nothing, and hands out the texture's frame with when it went in.</summary>
    public IPictureLease LeasePicture() => _leases.Take(AppLoop.CurrentOrNull?.Time ?? 0, () => LeasedPicture.Of(Texture, PictureTime));

    private string Photo()
    {
        if (!CanFilm("take a photo")) return "";
        var frame = Texture;
        if (frame is null)
        {
            frame = new Texture2D(Width, Height, "Photo");
            Draw(frame.Pixels, Width, Height, 0);
        }
        return PhotoFiles.Write(PhotoFolder, ImageCodec.EncodePng(frame), ".png");
    }

    private bool CanFilm(string what)
    {
        if (Devices.Count == 0)
        {
            Log.Warning($"Camera: no camera to {what} with.");
            return false;
        }
        if (DeviceServices.Platform == PlatformKind.Android && !DeviceServices.Permissions.IsGranted(CameraPermission))
        {
            Log.Warning($"Camera: cannot {what}: {CameraPermission} is not granted.");
            return false;
        }
        return true;
    }

    /// <summary>The start of a frame: the frame the clock has reached goes in, and the one after it is made ahead.</summary>
    private void NextFrame()
    {
        if (Texture is null || _loop is null) return;
        long n = (long)Math.Floor((_loop.Time - _startTime) * FrameRate + 1e-6);
        if (n == FrameNumber) return;
        FrameNumber = n;
        PictureTime = _loop.Time;
        _painter.Swap(Texture, n);
        _painter.Begin(n + 1);
    }

    /// <summary>
    /// Makes frames on a worker into a buffer of its own, one at a time; the loop swaps a finished
    /// one into the texture and hands the texture's array back to be drawn into next. Nothing here
    /// allocates once made, so a frame that swaps costs the loop no garbage.
    /// </summary>
    private sealed class Painter(int width, int height) : IThreadPoolWorkItem
    {
        private readonly ManualResetEventSlim _idle = new(true);
        private byte[] _buffer = new byte[width * height * 4];
        private long _number = -1;

        /// <summary>Starts making frame <paramref name="n"/>, once the one under way is done.</summary>
        public void Begin(long n)
        {
            _idle.Wait();
            _number = n;
            _idle.Reset();
            ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
        }

        /// <summary>Frame <paramref name="n"/> into the texture: the one made ahead when it is that one, else drawn now.</summary>
        public void Swap(Texture2D texture, long n)
        {
            _idle.Wait();
            if (_number != n) Draw(_buffer, width, height, n);
            _number = -1;
            if (texture.IsDestroyed) return;
            _buffer = texture.SwapPixels(_buffer);
        }

        public void Execute()
        {
            try { Draw(_buffer, width, height, _number); }
            finally { _idle.Set(); }
        }
    }

    /// <summary>The frame number drawn into a frame of this camera (or a decoded photo of one); -1 when it holds none.</summary>
    public static long ReadFrameNumber(Texture2D frame) =>
        frame.IsDestroyed ? -1 : ReadFrameNumber(frame.Pixels, frame.Width, frame.Height);

    /// <summary>The frame number drawn into RGBA pixels of a frame of this camera; -1 when they hold none.</summary>
    public static long ReadFrameNumber(ReadOnlySpan<byte> rgba, int width, int height)
    {
        if (width < Bits || height < BandHeight || rgba.Length < width * height * 4) return -1;
        int bar = width / Bits;
        long n = 0;
        for (int bit = 0; bit < Bits; bit++)
        {
            int i = ((BandHeight / 2) * width + bit * bar + bar / 2) * 4;
            byte r = rgba[i], g = rgba[i + 1], b = rgba[i + 2];
            bool white = r > 160 && g > 160 && b > 160;
            bool black = r < 96 && g < 96 && b < 96;
            if (!white && !black) return -1;
            if (white) n |= 1L << (Bits - 1 - bit);
        }
        return n;
    }

    /// <summary>
    /// A band of 32 black or white bars (the number, high bit first) over a gradient that moves with it,
    /// into RGBA bytes: the band's row is made once and copied down; the gradient's rows are its first
    /// row, made once, each with its own green, from the bottom up so that the first is copied unchanged.
    /// </summary>
    private static void Draw(byte[] rgba, int width, int height, long n)
    {
        var pixels = MemoryMarshal.Cast<byte, uint>(rgba.AsSpan());
        int bar = width / Bits;
        var band = pixels[..width];
        for (int x = 0; x < width; x++)
        {
            int bit = Math.Min(x / bar, Bits - 1);
            band[x] = ((n >> (Bits - 1 - bit)) & 1) != 0 ? 0xFFFFFFFFu : 0xFF000000u;
        }
        for (int y = 1; y < BandHeight; y++) band.CopyTo(pixels.Slice(y * width, width));
        var first = pixels.Slice(BandHeight * width, width);
        for (int x = 0; x < width; x++) first[x] = (uint)((x + n * 4) & 0xFF) | (160u << 16) | 0xFF000000u;
        for (int y = height - 1; y >= BandHeight; y--)
        {
            var row = pixels.Slice(y * width, width);
            if (y > BandHeight) first.CopyTo(row);
            uint green = (uint)(y * 255 / height) << 8;
            var vectors = MemoryMarshal.Cast<uint, Vector<uint>>(row);
            var add = new Vector<uint>(green);
            for (int i = 0; i < vectors.Length; i++) vectors[i] |= add;
            for (int x = vectors.Length * Vector<uint>.Count; x < width; x++) row[x] |= green;
        }
    }

    private static AppLoop CurrentLoop() => AppLoop.CurrentOrNull
        ?? throw new InvalidOperationException("No AppLoop is running, so the camera's answer has nowhere to arrive.");
}
