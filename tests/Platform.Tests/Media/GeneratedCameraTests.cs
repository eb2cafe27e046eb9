/*
 * Drives a generated camera by hand through an engine fixture: nothing moves until a test calls
 * for a frame or advances the clock, so frame numbers and answers can be checked exactly. Starts
 * and photos are answered through callbacks on a later frame, which the tests check by collecting
 * the answers in lists. The frame number is read back from the pixels and compared with the
 * camera's own counter. Device services and the log are static, so each test sets them up and puts
 * them back.
 */
using Companion.Platform.Device;
using Companion.Platform.Loop;
using Companion.Platform.Media;

namespace Companion.Platform.Tests.Media;

public sealed class GeneratedCameraTests : IDisposable
{
    private readonly EngineFixture _engine = new();
    /// <summary>
    /// The random name keeps the photos of concurrent runs apart; the folder is not created here.
    /// </summary>
    private readonly GeneratedCamera _camera = new() { PhotoFolder = Path.Combine(Path.GetTempPath(), "camera-test-" + Guid.NewGuid().ToString("N")) };
    private readonly List<string> _log = new();

    public GeneratedCameraTests()
    {
        DeviceServices.ResetToDefaults();
        Log.Enabled = true;
        Log.Sink = _log.Add;
    }

    /// <summary>
    /// The camera stops while its engine still exists. A test that takes no photo may leave no
    /// folder, hence the check before deleting.
    /// </summary>
    public void Dispose()
    {
        _camera.Stop();
        _engine.Dispose();
        DeviceServices.ResetToDefaults();
        Log.Reset();
        if (Directory.Exists(_camera.PhotoFolder)) Directory.Delete(_camera.PhotoFolder, recursive: true);
    }

    /// <summary>
    /// Asserts that the answer does not come inside the Start call but exactly once, on the next
    /// frame. Returns the texture, or null when the start was refused.
    /// </summary>
    private Texture2D? Start()
    {
        var answers = new List<Texture2D?>();
        _camera.Start(answers.Add);
        Assert.Empty(answers);
        _engine.Frame();
        return Assert.Single(answers);
    }

    [Fact]
    public void Frames_follow_the_loops_clock_at_30_fps_with_their_number_in_the_pixels_and_each_start_gives_a_new_texture()
    {
        var first = Start();
        Assert.NotNull(first);
        Assert.Same(first, _camera.Texture);
        Assert.Equal((640, 480), (first.Width, first.Height));
        Assert.Equal(0, GeneratedCamera.ReadFrameNumber(first));

        _engine.Advance(1);
        // One second at 30 fps ends on frame 30, or on 29 if the last step falls just short of it.
        Assert.InRange(_camera.FrameNumber, 29, 30);
        Assert.Equal(_camera.FrameNumber, GeneratedCamera.ReadFrameNumber(first));
        // Here the clock moves without frames in between, so a single tick has to catch up;
        // counter and pixels must still agree.
        _engine.Clock.Advance(1000);
        _engine.Loop.Tick();
        Assert.Equal(_camera.FrameNumber, GeneratedCamera.ReadFrameNumber(first));

        _camera.Stop();
        Assert.False(_camera.IsRunning);
        long stopped = GeneratedCamera.ReadFrameNumber(first);
        _engine.Advance(1);
        Assert.Equal(stopped, GeneratedCamera.ReadFrameNumber(first));

        var second = Start();
        Assert.NotNull(second);
        Assert.NotSame(first, second);
        Assert.Equal(0, GeneratedCamera.ReadFrameNumber(second));
    }

    [Fact]
    public void Each_frame_is_its_number_over_a_gradient_that_moves_with_it_and_its_texture_is_filmed_while_it_runs()
    {
        var texture = Start()!;
        Assert.True(texture.Filmed);
        // The advances add up: the checks happen at 0, 0.5 and 2.75 seconds after the start.
        foreach (double seconds in new[] { 0, 0.5, 2.25 })
        {
            _engine.Advance(seconds);
            long n = _camera.FrameNumber;
            Assert.Equal(n, GeneratedCamera.ReadFrameNumber(texture));
            foreach (var (x, y) in new[] { (0, 80), (3, 81), (639, 479), (320, 240), (17, 400) })
            {
                int i = (y * 640 + x) * 4;
                var p = texture.Pixels;
                // Red shifts by 4 a frame and wraps at 256, green follows the row. At (639, 479)
                // in frame 15, red is (639 + 60) & 255 = 187 and green is 479 * 255 / 480 = 254.
                // The sampled points begin at row 80, where the bare gradient is expected.
                Assert.Equal(((byte)((x + n * 4) & 0xFF), (byte)(y * 255 / 480), (byte)160, (byte)255), (p[i], p[i + 1], p[i + 2], p[i + 3]));
            }
        }
        _camera.Stop();
        Assert.False(texture.Filmed);
    }

    [Fact]
    public void A_photo_is_a_png_of_the_current_frame()
    {
        Start();
        _engine.Advance(0.5);
        var paths = new List<string>();
        _camera.TakePhoto(paths.Add);
        Assert.Empty(paths);
        // Read before the next frame, which may move the camera on: the photo must hold the frame
        // current at the request.
        long shown = _camera.FrameNumber;
        _engine.Frame();

        var photo = ImageCodec.Decode(File.ReadAllBytes(Assert.Single(paths)));
        Assert.NotNull(photo);
        Assert.Equal(shown, GeneratedCamera.ReadFrameNumber(photo));
    }

    [Fact]
    public void Without_a_folder_set_a_photo_goes_into_a_folder_of_this_process_and_both_are_the_users_alone()
    {
        // This camera has no PhotoFolder and is never started, yet a photo is expected from it.
        var camera = new GeneratedCamera();
        var paths = new List<string>();
        camera.TakePhoto(paths.Add);
        _engine.Frame();
        string path = Assert.Single(paths);
        try
        {
            string folder = Path.GetDirectoryName(path)!;
            // GetTempPath ends with a separator and GetDirectoryName does not, so it is trimmed
            // before comparing.
            Assert.Equal(Path.GetFullPath(Path.GetTempPath()).TrimEnd('/'), Path.GetDirectoryName(folder));
            Assert.StartsWith("companion-photos-" + Companion.Platform.Data.OwnedTempFolder.Tag + "-", Path.GetFileName(folder));
            Assert.NotNull(ImageCodec.Decode(File.ReadAllBytes(path)));
            if (!OperatingSystem.IsWindows())
            {
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
            }
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void Without_a_camera_or_the_camera_permission_nothing_starts_and_the_log_says_why()
    {
        var permissions = new StandInPermissions();
        permissions.SetGranted(GeneratedCamera.CameraPermission, false);
        DeviceServices.Permissions = permissions;
        Assert.Null(Start());
        Assert.False(_camera.IsRunning);
        Assert.Contains(_log, l => l.Contains(GeneratedCamera.CameraPermission));
        var photos = new List<string>();
        _camera.TakePhoto(photos.Add);
        _engine.Frame();
        Assert.Equal([""], photos);

        // With the permission back, the empty device list is the only reason left to refuse.
        permissions.SetGranted(GeneratedCamera.CameraPermission, true);
        _camera.Devices.Clear();
        Assert.Null(Start());
        Assert.Contains(_log, l => l.Contains("no camera"));
    }

    [Fact]
    public void A_stop_before_the_start_is_answered_cancels_it()
    {
        var answers = new List<Texture2D?>();
        _camera.Start(answers.Add);
        _camera.Stop();
        _engine.Frame();
        // A cancelled start is still answered, once, with null, so a caller waiting for it is not
        // left hanging.
        Assert.Equal([null], answers);
        Assert.False(_camera.IsRunning);
    }

    [Fact]
    public void Resetting_the_device_services_stops_the_camera_and_installs_fresh_stand_ins()
    {
        // The cast holds because the constructor has just reset the services to their defaults.
        var camera = (GeneratedCamera)DeviceServices.Camera;
        var gallery = DeviceServices.Gallery;
        camera.Start(_ => { });
        _engine.Frame();
        Assert.True(camera.IsRunning);

        DeviceServices.ResetToDefaults();
        Assert.False(camera.IsRunning);
        Assert.NotSame(camera, DeviceServices.Camera);
        Assert.NotSame(gallery, DeviceServices.Gallery);
    }
}
