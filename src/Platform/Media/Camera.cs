using Companion.Platform.Device;
using Companion.Platform.Loop;

namespace Companion.Platform.Media;

/// <summary>The phone's camera: its devices, a live preview texture, and a photo.</summary>
public interface ICamera
{
    /// <summary>The names of the cameras; empty when the phone has none.</summary>
    IReadOnlyList<string> Devices { get; }

    int Width { get; }
    int Height { get; }
    double FrameRate { get; }

    bool IsRunning { get; }

    /// <summary>The running camera's texture, whose pixels it keeps updating; null when stopped.</summary>
    Texture2D? Texture { get; }

    /// <summary>Starts the first camera; in a later frame <paramref name="started"/> gets its new texture, or null when it cannot start.</summary>
    void Start(Action<Texture2D?> started);

    /// <summary>Stops the camera; the texture it gave stays with whoever holds it.</summary>
    void Stop();

    /// <summary>Takes a picture; in a later frame <paramref name="done"/> gets the path of a PNG file, "" when none was taken.</summary>
    void TakePhoto(Action<string> done);
}

/// <summary>
/// A camera that films a generated picture: 640 x 480 frames at 30 per second of the loop's clock,
/// counted from each start, with the frame's number drawn into its top band so that a test can
/// read it back (<see cref="ReadFrameNumber"/>), also from a saved photo. On Android a refused
/// "android.permission.CAMERA" makes it fail to start.
/// </summary>
public sealed class GeneratedCamera : ICamera
{
    public const string CameraPermission = "android.permission.CAMERA";
    private const int Bits = 32;
    private const int BandHeight = 80;

    private AppLoop? _loop;
    private double _startTime;
    private int _generation;

    /// <summary>The cameras; a test empties it to stand for a phone without one.</summary>
    public List<string> Devices { get; } = ["Back camera", "Front camera"];

    IReadOnlyList<string> ICamera.Devices => Devices;

    public int Width => 640;
    public int Height => 480;
    public double FrameRate => 30;

    public bool IsRunning => Texture is not null;
    public Texture2D? Texture { get; private set; }

    /// <summary>The number of the frame the texture shows, from 0 at the start.</summary>
    public long FrameNumber { get; private set; }

    /// <summary>Where photos are written; a folder of the system's temporary folder unless set.</summary>
    public string PhotoFolder { get; set; } = Path.Combine(Path.GetTempPath(), "companion-camera");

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
            _startTime = loop.Time;
            FrameNumber = 0;
            Texture = new Texture2D(Width, Height, "Camera");
            Draw(Texture, 0);
            loop.EarlyUpdate += NextFrame;
            Log.Info($"Camera: {Devices[0]} started, {Width}x{Height} at {FrameRate} fps.");
            started(Texture);
        });
    }

    public void Stop()
    {
        _generation++;
        if (_loop is not null) _loop.EarlyUpdate -= NextFrame;
        _loop = null;
        if (Texture is null) return;
        Texture = null;
        Log.Info("Camera: stopped.");
    }

    public void TakePhoto(Action<string> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        CurrentLoop().Post(() => done(Photo()));
    }

    private string Photo()
    {
        if (!CanFilm("take a photo")) return "";
        var frame = Texture;
        if (frame is null)
        {
            frame = new Texture2D(Width, Height, "Photo");
            Draw(frame, 0);
        }
        string path = Path.Combine(PhotoFolder, "photo-" + Guid.NewGuid().ToString("N")[..12] + ".png");
        if (!Data.FileStore.CreateDirectory(PhotoFolder) || !Data.FileStore.WriteBytes(path, ImageCodec.EncodePng(frame)))
        {
            Log.Warning("Camera: the photo could not be written.");
            return "";
        }
        return path;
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

    private void NextFrame()
    {
        if (Texture is null || _loop is null) return;
        long n = (long)Math.Floor((_loop.Time - _startTime) * FrameRate + 1e-6);
        if (n == FrameNumber) return;
        FrameNumber = n;
        Draw(Texture, n);
    }

    /// <summary>The frame number drawn into a frame of this camera (or a decoded photo of one); -1 when it holds none.</summary>
    public static long ReadFrameNumber(Texture2D frame)
    {
        if (frame.IsDestroyed || frame.Width < Bits || frame.Height < BandHeight) return -1;
        int bar = frame.Width / Bits;
        long n = 0;
        for (int bit = 0; bit < Bits; bit++)
        {
            int i = ((BandHeight / 2) * frame.Width + bit * bar + bar / 2) * 4;
            byte r = frame.Pixels[i], g = frame.Pixels[i + 1], b = frame.Pixels[i + 2];
            bool white = r > 160 && g > 160 && b > 160;
            bool black = r < 96 && g < 96 && b < 96;
            if (!white && !black) return -1;
            if (white) n |= 1L << (Bits - 1 - bit);
        }
        return n;
    }

    /// <summary>A band of 32 black or white bars (the number, high bit first) over a gradient that moves with it.</summary>
    private static void Draw(Texture2D frame, long n)
    {
        var p = frame.Pixels;
        int w = frame.Width, bar = w / Bits;
        for (int y = 0; y < frame.Height; y++)
        for (int x = 0; x < w; x++)
        {
            int i = (y * w + x) * 4;
            byte v;
            if (y < BandHeight)
            {
                int bit = Math.Min(x / bar, Bits - 1);
                v = ((n >> (Bits - 1 - bit)) & 1) != 0 ? (byte)255 : (byte)0;
                p[i] = p[i + 1] = p[i + 2] = v;
            }
            else
            {
                p[i] = (byte)((x + n * 4) & 0xFF);
                p[i + 1] = (byte)(y * 255 / frame.Height);
                p[i + 2] = 160;
            }
            p[i + 3] = 255;
        }
        frame.Apply();
    }

    private static AppLoop CurrentLoop() => AppLoop.CurrentOrNull
        ?? throw new InvalidOperationException("No AppLoop is running, so the camera's answer has nowhere to arrive.");
}
