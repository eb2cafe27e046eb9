using System.Globalization;
using Companion.Platform.Device;
using Companion.Platform.Loop;

namespace Companion.Platform.Tests.Device;

public sealed class DeviceServicesTests : IDisposable
{
    private readonly ManualClock _clock = new();
    private readonly AppLoop _loop;

    public DeviceServicesTests()
    {
        // Resetting before the loop is made means a test starts from the defaults even if other
        // code in the process changed a setting.
        DeviceServices.ResetToDefaults();
        _loop = new AppLoop(_clock).MakeCurrent();
    }

    public void Dispose()
    {
        _loop.Shutdown();
        DeviceServices.ResetToDefaults();
    }

    private void Frame()
    {
        // The manual clock moves only when told to, so it is advanced before the tick that reads
        // it.
        _clock.Advance(1.0 / 60);
        _loop.Tick();
    }

    [Fact]
    public void The_time_is_rfc_1123_in_utc_whatever_the_culture()
    {
        var before = CultureInfo.CurrentCulture;
        // German day and month names differ from the English ones the format demands, so
        // formatting by the current culture would fail here.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            // The clock is given at offset +8, so 23:57:09 must come out as 15:57:09; printing the
            // local hour would be caught.
            DeviceServices.UtcClock = () => new DateTimeOffset(2024, 12, 17, 23, 57, 9, TimeSpan.FromHours(8));
            Assert.Equal("Tue, 17 Dec 2024 15:57:09 GMT", DeviceServices.UtcNowRfc1123());
        }
        finally
        {
            // The culture belongs to the thread, which later tests may reuse, so it is put back
            // even when the assertion fails.
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void Random_range_excludes_its_top_reaches_both_ends_and_repeats_for_a_seed()
    {
        DeviceServices.SeedRandom(7);
        // With the top excluded, 55 to 57 can give only 55 and 56; 400 draws leave ample room for
        // both to turn up.
        var first = Enumerable.Range(0, 400).Select(_ => DeviceServices.RandomRange(55, 57)).ToArray();
        DeviceServices.SeedRandom(7);
        var again = Enumerable.Range(0, 400).Select(_ => DeviceServices.RandomRange(55, 57)).ToArray();

        Assert.Equal(first, again);
        Assert.Equal(new[] { 55, 56 }, first.Distinct().Order());
        // An empty range returns its lower bound instead of throwing.
        Assert.Equal(3, DeviceServices.RandomRange(3, 3));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_permission_answer_arrives_on_the_main_thread_in_a_later_frame(bool userGrants)
    {
        const string camera = "android.permission.CAMERA";
        var permissions = new StandInPermissions();
        permissions.SetGranted(camera, false);
        // The prepared answer is separate from the present state: the permission stays refused
        // until the request is answered in a frame.
        permissions.SetAnswer(camera, userGrants);
        DeviceServices.Permissions = permissions;
        var answers = new List<(string, bool, int)>();

        // The thread id is recorded inside the callback, because only there can it show which
        // thread delivered the answer.
        DeviceServices.Permissions.Request(camera, (name, granted) => answers.Add((name, granted, Environment.CurrentManagedThreadId)));

        Assert.Empty(answers);
        Assert.False(DeviceServices.Permissions.IsGranted(camera));
        Frame();
        Assert.Equal(new[] { (camera, userGrants, _loop.MainThreadId) }, answers);
        Assert.Equal(userGrants, DeviceServices.Permissions.IsGranted(camera));
        Assert.Equal(new[] { camera }, permissions.Requested);
    }

    [Fact]
    public void Opening_an_address_is_recorded_even_when_the_host_launcher_fails()
    {
        var lines = new List<string>();
        Log.Sink = lines.Add;
        try
        {
            // The launcher's exception must stay inside OpenUrl: if it escaped, the test would end
            // before its assertions. The address is still listed and the exception's message
            // reaches the log.
            DeviceServices.UrlLauncher = _ => throw new InvalidOperationException("no browser");
            DeviceServices.OpenUrl("https://example.invalid/store");
        }
        finally
        {
            Log.Reset();
        }

        Assert.Equal(new[] { "https://example.invalid/store" }, DeviceServices.OpenedUrls);
        Assert.Contains(lines, l => l.Contains("no browser"));
    }

    [Fact]
    public void Reset_puts_every_setting_back()
    {
        int quits = 0;
        DeviceServices.Platform = PlatformKind.IPhone;
        DeviceServices.AndroidApiLevel = 33;
        DeviceServices.StartLocationService();
        DeviceServices.LocationServiceEnabled = false;
        DeviceServices.AppVersion = "9.9.9";
        DeviceServices.InternetReachable = false;
        DeviceServices.OpenUrl("https://example.invalid/");
        DeviceServices.ClipboardText = "copied";
        // The handler counts quits, so the Quit after the reset shows whether the reset dropped
        // subscribers: the count must stay at 1.
        DeviceServices.Quitting += () => quits++;
        DeviceServices.Quit();
        DeviceServices.KeepScreenAwake = true;
        DeviceServices.SpeakerRoute = SpeakerRoute.Loudspeaker;
        DeviceServices.UtcClock = () => DateTimeOffset.UnixEpoch;
        // The old object is kept so that the reset can be shown to build a new one, not merely to
        // clear its answers.
        var permissions = DeviceServices.Permissions;

        DeviceServices.ResetToDefaults();
        DeviceServices.Quit();

        Assert.Equal(1, quits);
        Assert.Equal(PlatformKind.Android, DeviceServices.Platform);
        Assert.Equal(30, DeviceServices.AndroidApiLevel);
        Assert.True(DeviceServices.LocationServiceEnabled);
        Assert.False(DeviceServices.LocationServiceRunning);
        // The default version is not pinned to a value; it only has to differ from the one set
        // above.
        Assert.NotEqual("9.9.9", DeviceServices.AppVersion);
        Assert.True(DeviceServices.InternetReachable);
        Assert.Empty(DeviceServices.OpenedUrls);
        Assert.Equal("", DeviceServices.ClipboardText);
        Assert.False(DeviceServices.KeepScreenAwake);
        Assert.Equal(SpeakerRoute.Default, DeviceServices.SpeakerRoute);
        Assert.NotEqual(DateTimeOffset.UnixEpoch, DeviceServices.UtcNow);
        Assert.NotSame(permissions, DeviceServices.Permissions);
    }

    [Fact]
    public void The_gallery_and_camera_stand_ins_answer_a_frame_later_with_the_newest_picture_or_nothing()
    {
        string folder = Path.Combine(Path.GetTempPath(), "gallery-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var answers = new List<string>();
            DeviceServices.PickImage("title", "image/*", answers.Add);
            Frame();
            Assert.Equal([""], answers); // no gallery: the user cancelled

            File.WriteAllBytes(Path.Combine(folder, "old.png"), [1]);
            // Ageing this file by five minutes lets the write time decide, since files written in
            // quick succession could carry equal times.
            File.SetLastWriteTimeUtc(Path.Combine(folder, "old.png"), DateTime.UtcNow.AddMinutes(-5));
            File.WriteAllBytes(Path.Combine(folder, "new.jpg"), [1]);
            // The text file is written last, so a search by time alone would choose it over the
            // picture.
            File.WriteAllBytes(Path.Combine(folder, "notes.txt"), [1]);
            DeviceServices.GalleryFolder = folder;
            DeviceServices.PickImage("title", "image/*", answers.Add);
            DeviceServices.TakePhoto(answers.Add);
            // The one answer is still the earlier cancel; the pick and the photo both wait for the
            // frame.
            Assert.Single(answers); // not inside the call
            Frame();
            Assert.Equal(["", Path.Combine(folder, "new.jpg"), Path.Combine(folder, "new.jpg")], answers);

            // A failing camera is answered like a cancel. Had no answer come, the last entry would
            // still be the path of new.jpg and the check would fail.
            DeviceServices.PhotoTaker = () => throw new IOException("camera gone");
            DeviceServices.TakePhoto(answers.Add);
            Frame();
            Assert.Equal("", answers[^1]);
        }
        finally { Directory.Delete(folder, recursive: true); }
    }
}
