/*
 * Drives a PageCamera, with a GeneratedCamera behind it, through FakePage objects that join the
 * same link, and checks the texture, the counters, the requests sent and the log. The tests share
 * one rig, one camera and the list its start callback fills. A test opens its pages, starts the
 * camera, sends pictures stamped in milliseconds, then runs frames until the result shows. The
 * rig's clock moves by frames alone, while pictures are decoded on a worker in real time, so the
 * waiting helpers mix short sleeps with frames. Whether pixels are decoded depends on who needs
 * them, so the way a test looks at a picture matters.
 */
using System.Diagnostics;
using Companion.Host.Devices;
using Companion.Host.Link;
using Companion.Host.Tests.Harness;
using Companion.Platform.Device;
using Companion.Platform.Media;

namespace Companion.Host.Tests.Parts;

/// <summary>
/// The page's camera behind the app's camera, against a page standing in for the browser, on a manual
/// clock: what it asks of the page, the pictures in its texture, and the generated camera wherever the
/// page cannot film.
/// </summary>
public sealed class PageCameraTests : IDisposable
{
    /// <summary>
    /// Holds the link, the loop with its manual clock, and the log lines the tests count. The test
    /// class is made anew for each case, so counts start from nothing.
    /// </summary>
    private readonly LoopRig _rig = new();
    private readonly PageCamera _camera;
    /// <summary>
    /// What the start callback was given, one entry a call. A null entry is an answer too: the
    /// start was refused. Tests that change the filming page check that the list still has a single
    /// entry, since the app is told of its texture once.
    /// </summary>
    private readonly List<Texture2D?> _started = new();

    public PageCameraTests()
    {
        // The camera is registered before a test opens a page, because pages join what the link
        // already has.
        _camera = _rig.Link.Add(new PageCamera(new GeneratedCamera()));
    }

    /// <summary>
    /// The camera is stopped first, while the link and the loop it works with are still there.
    /// Tests that stopped it themselves stop it a second time here.
    /// </summary>
    public void Dispose()
    {
        _camera.Stop();
        _rig.Dispose();
    }

    /// <summary>
    /// Moves the manual clock by a sixtieth of a second and lets the loop do its work. No real time
    /// is waited for, so a picture being decoded may not be ready after it.
    /// </summary>
    private void Frame()
    {
        _rig.Advance(1.0 / 60);
    }

    /// <summary>Frames until the condition holds; the decoding takes real time on a worker.</summary>
    private void FramesUntil(Func<bool> done, string what)
    {
        // The limit is measured in real time because the worker is. Each pass also moves the
        // manual clock by 1/60 s for about 2 ms slept, so a long wait can run out the camera's own
        // times: 600 passes make 10 s on that clock.
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > 10) throw new TimeoutException($"Not within 10 s: {what}.");
            Thread.Sleep(2);
            Frame();
        }
    }

    /// <summary>Some frames with real time between them, for what must not happen.</summary>
    private void FramesAWhile()
    {
        // 20 frames are a third of a second on the manual clock, with at least 100 ms of real time
        // for the worker. A picture wrongly taken would thus have had time to show.
        for (int i = 0; i < 20; i++)
        {
            Thread.Sleep(5);
            Frame();
        }
    }

    /// <summary>
    /// Makes a picture of one flat colour, so that a single pixel tells which picture is shown. The
    /// default size is the one the camera asks the page for; another size makes a picture the
    /// camera turns down. JPEG changes colours slightly, which is why the checks allow a tolerance.
    /// </summary>
    internal static byte[] Jpeg(byte red, byte green, byte blue, int width = 640, int height = 480)
    {
        var picture = new Texture2D(width, height);
        for (int i = 0; i < picture.Pixels.Length; i += 4)
        {
            picture.Pixels[i] = red;
            picture.Pixels[i + 1] = green;
            picture.Pixels[i + 2] = blue;
            picture.Pixels[i + 3] = 255;
        }
        return ImageCodec.EncodeJpeg(picture, 90);
    }

    /// <summary>Whether the texture shows the colour, and a lease on the camera's picture hands it out, to one who reads it as a take does.</summary>
    private bool Shows(Texture2D? texture, byte red, byte green, byte blue)
    {
        // The lease comes first because taking it has the newest packed picture decoded into the
        // texture. This check therefore counts as a use: it can raise PicturesDecoded and the rate
        // asked of the page. Tests that count either use ShowsNow until the count is done. Without
        // a picture to lease, as after a stop, the answer is false.
        using var lease = _camera.LeasePicture();
        return Holds(lease.Picture, red, green, blue) && ShowsNow(texture, red, green, blue);
    }

    /// <summary>
    /// Looks at the pixels without a lease, so that while the page films, a picture left packed
    /// stays packed and the older colour is still found. A missing or destroyed texture shows
    /// nothing.
    /// </summary>
    private static bool ShowsNow(Texture2D? texture, byte red, byte green, byte blue) =>
        texture is not null && !texture.IsDestroyed && Near(texture.Pixels, red, green, blue);

    /// <summary>
    /// The size is checked before the pixels, since Near reads at a place worked out for 640 by
    /// 480.
    /// </summary>
    private static bool Holds(LeasedPicture picture, byte red, byte green, byte blue) =>
        !picture.IsNone && (picture.Width, picture.Height) == (640, 480) && Near(picture.Pixels.Span, red, green, blue);

    /// <summary>
    /// Compares the middle pixel alone, which is enough for flat pictures. Red, green and blue may
    /// each be off by up to 7 for the loss in JPEG; alpha is not looked at.
    /// </summary>
    private static bool Near(ReadOnlySpan<byte> p, byte red, byte green, byte blue)
    {
        // Row 240, column 320, at four bytes a pixel: (153600 + 320) * 4 = 615680. A buffer for a
        // smaller picture, such as 320 by 240 with its 307200 bytes, would be too short for this
        // index.
        int i = (240 * 640 + 320) * 4;
        return Math.Abs(p[i] - red) < 8 && Math.Abs(p[i + 1] - green) < 8 && Math.Abs(p[i + 2] - blue) < 8;
    }

    /// <summary>
    /// Follows one camera from its start to its stop with a single page. The order matters: the
    /// picture stamped 30 is late only because the one stamped 40 is already shown, and the log
    /// count at the end includes the line that late picture left.
    /// </summary>
    [Fact]
    public void The_page_is_asked_at_the_apps_size_and_its_newest_picture_goes_into_one_texture_with_its_capture_time()
    {
        var page = new FakePage(_rig.Link);
        _camera.Start(_started.Add);
        var asked = page.Last("camera")!.Value;
        Assert.True(asked.GetProperty("on").GetBoolean());
        Assert.Equal((640, 480, 30), (asked.GetProperty("width").GetInt32(), asked.GetProperty("height").GetInt32(), asked.GetProperty("rate").GetInt32()));
        FramesAWhile();
        Assert.Empty(_started); // no picture yet: the start waits for one, the app's frames do not

        // Stamps are in milliseconds and PictureTime is in seconds, so 40 is read back as 0.04.
        page.Picture(40, Jpeg(200, 30, 30));
        FramesUntil(() => _started.Count == 1, "the camera started with the first picture");
        var texture = _started[0]!;
        // The callback and the property must give the same object, because the app may hold on to
        // either.
        Assert.Same(texture, _camera.Texture);
        Assert.True(_camera.IsRunning && _camera.FromPage);
        Assert.True(Shows(texture, 200, 30, 30));
        Assert.Equal(0.04, _camera.PictureTime, 6);

        // Frames without a picture show the last one.
        int version = texture.Version;
        FramesAWhile();
        Assert.Equal(version, texture.Version);

        // A picture captured before the one shown comes too late and is not shown; a newer one is, in the same texture.
        page.Picture(30, Jpeg(30, 200, 30));
        FramesAWhile();
        Assert.True(Shows(texture, 200, 30, 30));
        Assert.Equal(1, _rig.LogLines("Camera: dropped a picture captured before the one shown"));
        page.Picture(80, Jpeg(30, 30, 200));
        FramesUntil(() => Shows(texture, 30, 30, 200), "the newer picture shown");
        Assert.Equal(0.08, _camera.PictureTime, 6);
        // The newer picture went into the texture already handed out, with no second call of the
        // callback.
        Assert.Single(_started);
        Assert.Equal(1, _rig.LogLines("Camera: the page's camera started, 640x480"));

        _camera.Stop();
        Assert.False(page.IsAsked("camera"));
        Assert.Null(_camera.Texture);
        // The page still answers the start that was stopped, as a picture under way at the stop
        // would, and its stamp of 120 is newer than the last one shown. So the stop alone keeps it
        // out.
        page.Send(FakePage.CameraMessage(DeviceAnswer.Data, page.Start("camera"), 120, Jpeg(200, 200, 200)));
        FramesAWhile();
        // The app keeps the texture; nothing changes it after the stop, and a picture the page sent
        // before the stop reached it is no fault; a lease hands out nothing once it stopped.
        Assert.True(ShowsNow(texture, 30, 30, 200));
        using (var lease = _camera.LeasePicture()) Assert.True(lease.Picture.IsNone);
        // The one line is that of the picture stamped 30; the picture sent after the stop adds
        // none.
        Assert.Equal(1, _rig.LogLines("dropped"));
    }

    /// <summary>
    /// Follows who draws the texture: a page does so itself while its own pictures go into it, and
    /// Filmed tells whether the texture has a camera's pictures behind it at all. Both change as
    /// the user moves to the other page, while the texture and its number stay.
    /// </summary>
    [Fact]
    public void The_start_names_its_texture_which_the_page_whose_pictures_go_into_it_draws_itself()
    {
        var first = new FakePage(_rig.Link);
        var second = new FakePage(_rig.Link);
        _camera.Start(_started.Add);
        // The number is in the request itself, so the page knows the texture before it has sent a
        // picture.
        int named = first.Last("camera")!.Value.GetProperty("texture").GetInt32();
        first.Picture(10, Jpeg(200, 0, 0));
        FramesUntil(() => _started.Count == 1, "the camera started");
        var texture = _started[0]!;
        Assert.Equal(named, texture.Id);
        Assert.True(texture.Filmed);
        Assert.Equal((true, false), (first.DrawsItself(texture), second.DrawsItself(texture)));
        // Being filmed is not enough: this texture has another number than the one the page was
        // given.
        Assert.False(first.DrawsItself(new Texture2D(4, 4) { Filmed = true }));

        // The user works in the other page: it films on for the same texture, which until its first
        // picture is the last picture as a texture, drawn by neither page's camera.
        second.Link.Used();
        FramesUntil(() => second.IsAsked("camera"), "the other page asked");
        Assert.Equal(named, second.Last("camera")!.Value.GetProperty("texture").GetInt32());
        Assert.False(texture.Filmed);
        Assert.Equal((false, false), (first.DrawsItself(texture), second.DrawsItself(texture)));
        // The stamp is again 10, the same as the first page's picture, and it is still taken:
        // stamps are compared within one start, and the second page has a start of its own.
        second.Picture(10, Jpeg(0, 0, 200));
        FramesUntil(() => texture.Filmed, "the other page's picture");
        Assert.Equal((false, true), (first.DrawsItself(texture), second.DrawsItself(texture)));

        _camera.Stop();
        Assert.False(texture.Filmed);
        Assert.False(second.DrawsItself(texture));
    }

    /// <summary>
    /// Tells PicturesShown, which counts the pictures taken, from PicturesDecoded, which counts
    /// those unpacked by the host. The checks before the lease use no Shows, since its lease would
    /// decode a picture and spoil the counts.
    /// </summary>
    [Fact]
    public void While_no_lease_is_held_the_pictures_stay_packed_and_a_lease_shows_the_newest()
    {
        var page = new FakePage(_rig.Link);
        _camera.Start(_started.Add);
        page.Picture(10, Jpeg(200, 0, 0));
        FramesUntil(() => _started.Count == 1, "the camera started");
        var texture = _started[0]!;
        Assert.Equal(1, _camera.PicturesDecoded); // the first, to be sure it is a picture

        // Only shown: the page draws its own, and the host decodes none.
        int version = texture.Version;
        // Sent with the stamps 100, 200 and 300, with frames between them, so each is taken before
        // the next comes.
        var colours = new (byte, byte, byte)[] { (0, 200, 0), (0, 0, 200), (200, 200, 0) };
        for (int i = 0; i < colours.Length; i++)
        {
            var (r, g, b) = colours[i];
            page.Picture(100 + i * 100, Jpeg(r, g, b));
            FramesAWhile();
        }
        // One decoded at the start and none since, against 1 + 3 = 4 shown.
        Assert.Equal((1, 4L), (_camera.PicturesDecoded, _camera.PicturesShown));
        // The version rises for a packed picture too, so whoever watches it learns of a new
        // picture even before its pixels are there.
        Assert.True(texture.Version > version);

        // Leased (a take recorded): the newest, decoded now, handed out with its capture time; the next as they come, on a worker.
        var lease = _camera.LeasePicture();
        var newest = lease.Picture;
        // The last of the three is already there, with no frame run in between. The count of 2
        // below shows that the green and the blue one were passed over without being decoded.
        Assert.True(ShowsNow(texture, 200, 200, 0) && Holds(newest, 200, 200, 0));
        // The capture time handed out is on the loop's clock, not the page's stamp, so it can be
        // compared with the loop's time and does not lie ahead of it.
        Assert.True(newest.CapturedAt <= _rig.Loop.Time);
        Assert.Equal(2, _camera.PicturesDecoded);
        page.Picture(500, Jpeg(0, 200, 200));
        FramesUntil(() => _camera.PicturesDecoded == 3, "the next picture decoded as it came");
        // Decoded is not yet shown: a frame has to run for the loop to put the worker's result
        // into the texture.
        Frame();
        var next = lease.Picture;
        Assert.True(ShowsNow(texture, 0, 200, 200) && Holds(next, 0, 200, 200));
        Assert.NotEqual(newest.Number, next.Number);
        // The stamps were 300 and 500, and the 200 ms between them are kept when they are turned
        // into the loop's time.
        Assert.Equal(0.2, next.CapturedAt - newest.CapturedAt, 6);
        Assert.Equal(3, _camera.PicturesDecoded);

        // Let go of for a while: packed again; stopped, the texture keeps the last picture it took.
        lease.Dispose();
        // Letting go of the lease does not end the decoding at once. Pictures are packed again
        // only after ReadSeconds without a reader, and the extra 0.1 s puts the clock surely past
        // that.
        for (double until = _rig.Loop.Time + PageCamera.ReadSeconds + 0.1; _rig.Loop.Time < until;) Frame();
        page.Picture(1800, Jpeg(200, 0, 200));
        FramesAWhile();
        // Checked before the stop, because the stop then brings the packed picture into the
        // pixels, as the next check finds.
        Assert.Equal(3, _camera.PicturesDecoded);
        _camera.Stop();
        Assert.True(ShowsNow(texture, 200, 0, 200));
    }

    /// <summary>What comes after a picture left packed, nothing having needed its pixels yet.</summary>
    public static TheoryData<string> AfterPacked => new() { "another picture, packed too", "the page going", "a stop" };

    /// <summary>
    /// Each case starts with a red picture decoded and a green one packed behind it. What comes
    /// next decides whether the green one is ever decoded: a newer picture makes it needless, while
    /// a page that goes or a stop leaves it as the last picture, which the texture must then hold
    /// itself.
    /// </summary>
    [Theory]
    [MemberData(nameof(AfterPacked))]
    public void A_picture_left_packed_goes_into_the_pixels_once_they_show_and_gives_way_to_what_comes_after_it(string after)
    {
        var page = new FakePage(_rig.Link);
        _camera.Start(_started.Add);
        page.Picture(10, Jpeg(200, 0, 0));
        FramesUntil(() => _started.Count == 1, "the camera started");
        var texture = _started[0]!;
        page.Picture(100, Jpeg(0, 200, 0));
        FramesAWhile();
        Assert.Equal((1, 2L), (_camera.PicturesDecoded, _camera.PicturesShown));
        // The pixels are still those of the first picture, although the second counts as shown.
        Assert.True(texture.Filmed && ShowsNow(texture, 200, 0, 0)); // the page draws its own picture

        switch (after)
        {
            case "another picture, packed too":
                page.Picture(200, Jpeg(0, 0, 200));
                FramesAWhile();
                // Shows takes a lease, which decodes the newest picture. The total of 2 is the red
                // one and this one.
                Assert.True(Shows(texture, 0, 0, 200));
                Assert.Equal(2, _camera.PicturesDecoded); // the one before it never
                break;
            case "the page going":
                page.Leave();
                FramesAWhile();
                // Not filmed, the texture shows its pixels, whoever reads them.
                Assert.False(texture.Filmed);
                Assert.True(ShowsNow(texture, 0, 200, 0));
                break;
            case "a stop":
                // With the stop no page draws the texture any longer, so the pixels must be
                // brought up to the last picture at that moment; no frame is run before the check.
                _camera.Stop();
                Assert.False(texture.Filmed);
                Assert.True(ShowsNow(texture, 0, 200, 0));
                break;
        }
    }

    /// <summary>
    /// When the photo is asked for: with the camera filming, between its start and its first
    /// picture, or before the start.
    /// </summary>
    public static TheoryData<string> PhotoWhile => new() { "filming", "starting", "started after" };

    /// <summary>
    /// A photo shares the running camera instead of starting one of its own, so the page keeps its
    /// start and films on. Which picture becomes the photo depends on the moment of asking: the
    /// first picture serves a camera that is still starting, while a filming one waits for a
    /// picture captured after the request.
    /// </summary>
    [Theory]
    [MemberData(nameof(PhotoWhile))]
    public void A_photo_while_the_camera_films_or_starts_is_its_picture_and_a_start_gives_up_a_photo_on_its_way(string when)
    {
        var page = new FakePage(_rig.Link);
        var photos = new List<string>();
        if (when == "started after")
        {
            // Here the photo is asked for first and is still on its way when the start comes. The
            // start answers it before returning: no frame runs between the call and the check.
            _camera.TakePhoto(photos.Add);
            _camera.Start(_started.Add);
            Assert.Equal([""], photos);
            return;
        }
        _camera.Start(_started.Add);
        uint start = page.Start("camera");
        // Asked before any picture came, so the red one below answers both the start and the
        // photo.
        if (when == "starting") _camera.TakePhoto(photos.Add);
        page.Picture(10, Jpeg(200, 0, 0));
        FramesUntil(() => _started.Count == 1, "the camera started");
        if (when == "filming")
        {
            // The picture shown may be long past: the photo is a picture the page captures once asked,
            // not one it captured before that comes after the ask.
            FramesAWhile();
            double askedAt = _rig.Loop.Time;
            _camera.TakePhoto(photos.Add);
            // Until now the page was told to send none beyond the first. The photo needs a fresh
            // picture, so the page is asked for the camera's rate of 30.
            FramesUntil(() => Told(page) == 30, "the page asked for pictures");
            Assert.Empty(photos);
            // Captured 0.05 s before the request but arriving after it: this must not become the
            // photo. The camera was started before any frame ran, so the loop's time in
            // milliseconds serves as a stamp.
            page.Picture((askedAt - 0.05) * 1000, Jpeg(0, 0, 200));
            FramesAWhile();
            Assert.Empty(photos);
            page.Picture(_rig.Loop.Time * 1000, Jpeg(0, 200, 0));
        }
        FramesUntil(() => photos.Count == 1, "the photo");

        // Green is the picture captured after the request; red is the first picture, which a
        // starting camera gives.
        var (r, g, b) = when == "filming" ? ((byte)0, (byte)200, (byte)0) : ((byte)200, (byte)0, (byte)0);
        Assert.True(ShowsNow(ImageCodec.Decode(File.ReadAllBytes(photos[0])), r, g, b));
        // The same start number shows that the photo did not make the page start its camera again.
        Assert.Equal(start, page.Start("camera"));
        Assert.True(page.IsAsked("camera") && _camera.FromPage); // the camera films on
        // The callback gives the path of a real file, which the test removes.
        File.Delete(photos[0]);
    }

    /// <summary>The rate the page was last told to send pictures at, by its start or since.</summary>
    private static int Told(FakePage page)
    {
        // Two kinds of message carry the rate: the start has it in \"send\", a later change in
        // \"rate\". The last of either counts. A page that was sent neither makes this throw.
        var told = page.Asked.Last(m => m.GetProperty("type").GetString() is "camera" or "cameraRate");
        return told.GetProperty(told.GetProperty("type").GetString() == "camera" ? "send" : "rate").GetInt32();
    }

    public static TheoryData<string> Uses => new() { "a take's lease on the picture", "another page showing it", "a photo" };

    /// <summary>
    /// Goes through the rate's whole course: 0 at the start, 30 once something uses the pictures,
    /// and 0 again when the use ends. The camera stays on throughout, so only the sending changes,
    /// not the filming.
    /// </summary>
    [Theory]
    [MemberData(nameof(Uses))]
    public void The_page_sends_pictures_at_the_cameras_rate_only_while_something_uses_them(string use)
    {
        var page = new FakePage(_rig.Link);
        _camera.Start(_started.Add);
        Assert.Equal(0, Told(page)); // the first picture only, to answer the start
        page.Picture(10, Jpeg(200, 0, 0));
        FramesUntil(() => _started.Count == 1, "the camera started");
        var texture = _started[0]!;
        FramesAWhile();
        Assert.Equal(0, Told(page));

        var photos = new List<string>();
        // A lease let go of at once and a showing elsewhere are uses of a moment, so they are
        // repeated before each frame to last. A photo is one request that holds until it is
        // answered, so nothing is repeated for it.
        void Use()
        {
            if (use == "a take's lease on the picture") _camera.LeasePicture().Dispose();
            else if (use == "another page showing it") _camera.Filming.ShownElsewhere(texture);
        }
        if (use == "a photo") _camera.TakePhoto(photos.Add);
        FramesUntil(() =>
        {
            // The use is renewed within the condition, which runs before each frame.
            Use();
            return Told(page) == 30;
        }, "the page asked for the camera's rate");
        // Twenty more frames of the same use must add no message, or the page would be told its
        // rate over and over.
        int asks = page.Asked.Count;
        for (int i = 0; i < 20; i++)
        {
            Use();
            Frame();
        }
        Assert.Equal(asks, page.Asked.Count); // told once

        // Used no more: a while later, none again.
        if (use == "a photo")
        {
            // A picture captured now answers the photo, and with that its use ends.
            page.Picture(_rig.Loop.Time * 1000, Jpeg(0, 200, 0));
            FramesUntil(() => photos.Count == 1, "the photo");
            File.Delete(photos[0]);
        }
        // The last lease or showing came just before the previous frame, so the time measured from
        // here can fall short of ReadSeconds by a frame. The 0.05 s taken off, three frames,
        // allows for that. A photo's use ends with the photo, so no least time is asked of it.
        double usedAt = _rig.Loop.Time;
        FramesUntil(() => Told(page) == 0, "the page told to send none");
        Assert.True(_rig.Loop.Time - usedAt >= (use == "a photo" ? 0 : PageCamera.ReadSeconds - 0.05), $"none again after {_rig.Loop.Time - usedAt:0.00} s");
        Assert.True(page.IsAsked("camera") && _camera.FromPage);
    }

    /// <summary>
    /// The whole burst arrives before a frame runs, so the worker has several pictures waiting and
    /// may pass over the older ones.
    /// </summary>
    [Fact]
    public void Pictures_come_faster_than_they_are_decoded_and_the_newest_wins()
    {
        var page = new FakePage(_rig.Link);
        _camera.Start(_started.Add);
        var jpegs = new[] { Jpeg(250, 0, 0), Jpeg(0, 250, 0) };
        // A burst the rate takes at once, faster than one decode.
        for (int i = 0; i < PageCamera.BurstPictures - 1; i++) page.Picture(i * 10, jpegs[i % 2]);
        // With this one exactly BurstPictures have been sent, which the limit on the rate lets
        // through. Pictures missing from the count below were therefore overtaken, not refused.
        page.Picture(1000, Jpeg(0, 0, 250));
        FramesUntil(() => Shows(_camera.Texture, 0, 0, 250), "the last picture of the burst shown");
        Assert.True(_camera.PicturesShown < PageCamera.BurstPictures, $"all {_camera.PicturesShown} pictures of the burst were decoded, one after another");
    }

    /// <summary>
    /// Here, unlike in a burst, pictures must not be passed over: with a reader holding a lease,
    /// two that arrive together are spread over the frames that follow. The test records which
    /// picture the texture shows after each frame and compares the order with the order sent.
    /// </summary>
    [Fact]
    public void Pictures_that_come_two_in_a_frame_go_into_a_texture_being_read_one_each_period_and_none_is_lost()
    {
        var page = new FakePage(_rig.Link);
        _camera.Start(_started.Add);
        // Reds of 40, 80 and so on to 240, far enough apart to be told from each other after JPEG.
        // Shown turns the red back into the index: a pixel of 118 gives 2.95, rounded to 3, so
        // index 2.
        var jpegs = Enumerable.Range(1, 6).Select(k => Jpeg((byte)(k * 40), 0, 0)).ToArray();
        page.Picture(0, jpegs[0]);
        FramesUntil(() => _started.Count == 1, "the camera started");
        var texture = _started[0]!;
        // Held to the end, so that every picture is decoded as it comes instead of staying packed.
        using var lease = _camera.LeasePicture();
        Frame();

        // 30 a second on average, as the page's timer and the socket bring them: two in one frame, then none for three.
        int Shown() => (int)Math.Round(texture.Pixels[(240 * 640 + 320) * 4] / 40.0) - 1;
        // Indexes into the six pictures, in the order sent. They go round, so two neighbours
        // always differ in colour and each change can be seen.
        var sent = new List<int> { 0 };
        var shown = new List<int> { Shown() };
        for (int frame = 0; frame < 48; frame++)
        {
            if (frame % 4 == 0)
            {
                // Taken before the pair is sent, so the waits below count from it.
                long decoded = _camera.PicturesDecoded;
                for (int i = 0; i < 2; i++)
                {
                    sent.Add(sent.Count % jpegs.Length);
                    // The index was just added, so the count is one ahead: the second picture is
                    // stamped 2 * 1000 / 30, about 66.7 ms, and each one after it 33.3 ms later.
                    page.Picture(sent.Count * 1000.0 / 30, jpegs[sent[^1]]);
                    // Both pictures of the pair are decoded before the next frame, so that frame
                    // finds two ready at once.
                    FramesUntilDecoded(decoded + i + 1);
                }
            }
            Frame();
            // Read each frame, as a take reads it under its lease.
            if (Shown() is var k && shown[^1] != k) shown.Add(k);
        }
        // What was shown must be the beginning of what was sent, which fails on a picture left
        // out, repeated or out of order.
        Assert.Equal(sent.Take(shown.Count), shown);
        // Twelve pairs and the first make 25 sent. Up to two may still be waiting for their turn
        // when the frames end, so at least 23 must have been shown.
        Assert.True(shown.Count >= sent.Count - 2, $"{shown.Count} of {sent.Count} pictures went into the texture");
    }

    /// <summary>Waits, without a frame, until the camera has decoded so many pictures (on a worker, in real time).</summary>
    private void FramesUntilDecoded(long count)
    {
        // A frame here would put the first picture of a pair into the texture before the second
        // was ready, and the test would no longer have two in one frame. The manual clock stands
        // still while this waits.
        var watch = Stopwatch.StartNew();
        while (_camera.PicturesDecoded < count)
        {
            if (watch.Elapsed.TotalSeconds > 10) throw new TimeoutException($"Not within 10 s: picture {count} decoded.");
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// All 201 pictures are sent before a frame runs, so the clock stands still and allows no more
    /// than the burst.
    /// </summary>
    [Fact]
    public void Pictures_beyond_the_rate_are_dropped_with_one_log_line()
    {
        var page = new FakePage(_rig.Link);
        _camera.Start(_started.Add);
        var jpeg = Jpeg(120, 120, 120);
        for (int i = 0; i < 200; i++) page.Picture(i, jpeg);
        page.Picture(10_000, Jpeg(250, 250, 0));
        FramesUntil(() => _started.Count == 1, "the camera started");
        FramesAWhile();
        // The burst is taken; what came after it, the last picture too, is not.
        Assert.False(Shows(_camera.Texture, 250, 250, 0));
        // The 200 pictures are stamped 0 to 199 ms, so a time under 0.2 s means the one shown is
        // from the burst and not the last, stamped 10 s.
        Assert.True(_camera.PictureTime < 0.2);
        // Many pictures were dropped, yet the log has one line for them all.
        Assert.Equal(1, _rig.LogLines("Camera: dropped pictures beyond 30 a second"));
    }

    public static TheoryData<string, string> Fallbacks => new()
    {
        { "no page", "no page is connected" },
        { "refused", "the page's camera was refused" },
        { "missing", "the page's browser has no camera" },
        { "failed", "the page's camera failed" },
        { "silent", "the page gave no picture within 10 s" },
        { "gone", "the page went before it gave a picture" },
    };

    /// <summary>
    /// In each case the app's start still succeeds, with a texture of the generated camera, and the
    /// log gives the reason. The cases differ in what becomes of the page: one that answered no is
    /// told to stop, while a silent one stays asked.
    /// </summary>
    [Theory]
    [MemberData(nameof(Fallbacks))]
    public void Where_the_page_cannot_film_the_generated_camera_does_with_one_line_saying_why(string fault, string said)
    {
        var page = fault == "no page" ? null : new FakePage(_rig.Link);
        _camera.Start(_started.Add);
        switch (fault)
        {
            case "refused": page!.Answer("camera", DeviceAnswer.Refused); break;
            case "missing": page!.Answer("camera", DeviceAnswer.Missing); break;
            case "failed": page!.Answer("camera", DeviceAnswer.Failed); break;
            case "silent":
                while (_rig.Loop.Time < PageCamera.AnswerSeconds) Frame();
                break;
            case "gone": page!.Leave(); break;
        }
        // The app's callback waits until the page's answer, its silence or its going has settled
        // who films.
        FramesUntil(() => _started.Count == 1, "the camera started");

        var texture = Assert.IsType<Texture2D>(_started[0]);
        Assert.False(_camera.FromPage);
        Assert.Same(texture, _camera.Texture);
        // The generated picture carries its frame number in its pixels. It begins at 0 and must
        // have grown after some frames, which shows that it moves.
        Assert.Equal(0, GeneratedCamera.ReadFrameNumber(texture));
        FramesAWhile();
        Assert.True(GeneratedCamera.ReadFrameNumber(texture) > 0);
        Assert.Equal(1, _rig.LogLines($"Camera: {said}; filming the generated picture."));
        // A page that said no is asked no more, and a picture it sends after all is not shown; one that
        // said nothing stays asked (its late picture takes over, below).
        if (fault is "refused" or "missing" or "failed")
        {
            // The page is told to stop, and what it sends under that start does not count as
            // shown, even though the start number is right.
            Assert.False(page!.IsAsked("camera"));
            page.Send(FakePage.CameraMessage(DeviceAnswer.Data, page.Start("camera"), 1, Jpeg(0, 0, 0)));
            FramesAWhile();
            Assert.Equal(0, _camera.PicturesShown);
        }
        // A page that left has no connection to be judged by, so that case is left out. With no
        // page the expression gives false, as expected.
        if (fault != "gone") Assert.Equal(fault == "silent", page?.IsAsked("camera") ?? false);
    }

    /// <summary>How a page's camera comes to film after the generated picture took over at the start.</summary>
    public static TheoryData<string> PageAfterGenerated => new()
    {
        "the page asked answers after its time",
        "the user works in another page",
        "a page comes after the one asked went",
    };

    /// <summary>
    /// The generated picture is not final: in each case it films first, and then a page's picture
    /// takes its place in the same texture. The app notices no change of texture and gets no second
    /// callback.
    /// </summary>
    [Theory]
    [MemberData(nameof(PageAfterGenerated))]
    public void A_page_picture_that_comes_after_the_generated_picture_took_over_films_in_its_place(string how)
    {
        var first = new FakePage(_rig.Link);
        var second = how == "the user works in another page" ? new FakePage(_rig.Link) : null;
        _camera.Start(_started.Add);
        double askedAt = _rig.Loop.Time;
        switch (how)
        {
            case "the page asked answers after its time":
                while (_rig.Loop.Time < askedAt + PageCamera.AnswerSeconds + 1) Frame();
                break;
            // The refusal leads to the generated picture although a second page is open; that page
            // is asked once the user works in it.
            case "the user works in another page": first.Answer("camera", DeviceAnswer.Refused); break;
            default: first.Leave(); break;
        }
        FramesUntil(() => _started.Count == 1, "the camera started");
        var texture = _started[0]!;
        Assert.True(GeneratedCamera.ReadFrameNumber(texture) >= 0);
        Assert.False(_camera.FromPage);

        var filmer = first;
        if (how == "the user works in another page")
        {
            // Input in the second page is what gets it asked, under a start of its own.
            second!.Link.Used();
            FramesUntil(() => second.IsAsked("camera"), "the other page asked");
            filmer = second;
        }
        else if (how == "a page comes after the one asked went")
        {
            filmer = new FakePage(_rig.Link);
            FramesUntil(() => filmer.IsAsked("camera"), "the new page asked");
        }
        // In the late case more than ten seconds have passed since the request, and a stamp of 20
        // ms is still taken: an old stamp is no fault so long as it is newer than the pictures
        // already shown for that start.
        filmer.Picture(20, Jpeg(0, 0, 200));
        FramesUntil(() => Shows(texture, 0, 0, 200), "the page's picture in the texture the app has");
        Assert.True(_camera.FromPage);
        Assert.Same(texture, _camera.Texture);
        // The page draws its own pictures again, as if it had filmed from the beginning.
        Assert.True(filmer.DrawsItself(texture));
        FramesAWhile();
        Assert.True(Shows(texture, 0, 0, 200)); // the generated picture films no more
        Assert.Single(_started);
        Assert.Equal(1, _rig.LogLines($"Camera: page {filmer.Link.Number}'s camera films in place of the generated picture."));
    }

    /// <summary>
    /// Permission comes before everything else: without it the app gets null, and neither the page
    /// nor the generated camera is used.
    /// </summary>
    [Fact]
    public void Without_the_apps_permission_the_page_is_not_asked()
    {
        var permissions = new StandInPermissions();
        permissions.SetGranted(GeneratedCamera.CameraPermission, false);
        // Set before the start, which looks at the permission.
        DeviceServices.Permissions = permissions;
        var page = new FakePage(_rig.Link);

        _camera.Start(_started.Add);
        FramesUntil(() => _started.Count == 1, "the camera's answer");

        // The callback did run, and null is its answer; the list counts it as an entry.
        Assert.Null(_started[0]);
        Assert.Null(page.Last("camera"));
    }

    /// <summary>Bad messages, each answering the start it is sent in (its bytes 4 to 7 are set to it) unless it says otherwise.</summary>
    public static TheoryData<string, byte[]> Garbled => new()
    {
        { "shorter than its header", [CameraMessages.Kind, 0, 0, 0, 1] },
        { "which means nothing", FakePage.CameraMessage((DeviceAnswer)9, 0, 1, Jpeg(1, 2, 3)) },
        { "not asked for", FakePage.CameraMessage(DeviceAnswer.Data, 0, 1, Jpeg(1, 2, 3)) },
        { "without a picture", FakePage.CameraMessage(DeviceAnswer.Data, 0, 1, []) },
        { "over 256 KB", FakePage.CameraMessage(DeviceAnswer.Data, 0, 1, new byte[PageCamera.MaxPictureBytes + 1]) },
        { "without a capture time", FakePage.CameraMessage(DeviceAnswer.Data, 0, double.NaN, Jpeg(1, 2, 3)) },
        { "beyond the time since its start", FakePage.CameraMessage(DeviceAnswer.Data, 0, 1e300, Jpeg(1, 2, 3)) },
        { "beyond the time since its start", FakePage.CameraMessage(DeviceAnswer.Data, 0, (PageCamera.TimeSlackSeconds + 5) * 1000, Jpeg(1, 2, 3)) },
        { "beyond the time since its start", FakePage.CameraMessage(DeviceAnswer.Data, 0, -1, Jpeg(1, 2, 3)) },
        { "does not decode", FakePage.CameraMessage(DeviceAnswer.Data, 0, 1, "not a picture"u8.ToArray()) },
        { "does not decode", FakePage.CameraMessage(DeviceAnswer.Data, 0, 1, Jpeg(1, 2, 3)[..500]) },
        { "does not decode", FakePage.CameraMessage(DeviceAnswer.Data, 0, 1, Jpeg(1, 2, 3, 320, 240)) },
    };

    /// <summary>
    /// Each message is sent five times to show that repeats add no line. The start must remain open
    /// through all of them, so that the good picture afterwards still begins the camera.
    /// </summary>
    [Theory]
    [MemberData(nameof(Garbled))]
    public void A_garbled_camera_message_is_dropped_with_one_log_line_and_the_camera_films_on(string said, byte[] message)
    {
        var page = new FakePage(_rig.Link);
        _camera.Start(_started.Add);
        uint start = page.Start("camera");
        // The start number is known only once the camera runs, so it is written into the message
        // here, lowest byte first. The case for a wrong start gets the next number instead. The
        // message of five bytes has no room for it and goes as it is.
        if (message.Length >= 8) System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(message.AsSpan(4), said == "not asked for" ? start + 1 : start);
        for (int i = 0; i < 5; i++) page.Send(message);
        FramesAWhile();
        Assert.Empty(_started);
        // Looks for a warning that both begins as a drop and holds the reason of this case, so a
        // drop for another reason does not pass.
        Assert.Equal(1, _rig.Lines.Count(l => l.StartsWith("W Camera: dropped", StringComparison.Ordinal) && l.Contains(said, StringComparison.Ordinal)));

        // None of the bad messages may have moved the last capture time or ended the start, or
        // this picture would be refused.
        page.Picture(500, Jpeg(10, 200, 10));
        FramesUntil(() => _started.Count == 1, "a good picture after the bad ones");
        Assert.True(Shows(_started[0], 10, 200, 10));
    }

    /// <summary>Pages open; what follows once the filming page's camera failed and it is asked again; who films then ("generated" for the fallback); the line said.</summary>
    public static TheoryData<int, string, string, string> FailsWhileFilming => new()
    {
        { 1, "it films again", "page 1", "Camera: the page's camera failed; page 1 is asked to film again." },
        { 1, "it fails again", "generated", "Camera: the page's browser has no camera; filming the generated picture." },
        { 1, "it gives nothing", "generated", "Camera: the page gave no picture within 10 s; filming the generated picture." },
        { 2, "it goes", "page 2", "Camera: the page went; page 2 is asked to film on." },
        { 2, "it fails again", "page 2", "Camera: the page's browser has no camera; page 2 is asked to film on." },
        { 2, "it fails again, and so does the other", "generated", "Camera: the page's camera was refused; filming the generated picture." },
    };

    /// <summary>
    /// Checks the order of those asked: the same page once more, then another open page, and the
    /// generated picture last. The app's texture stays the same through all of it. The text in
    /// \"then\" picks what the pages do, and \"films\" names who must be filming at the end.
    /// </summary>
    [Theory]
    [MemberData(nameof(FailsWhileFilming))]
    public void A_camera_that_fails_while_it_films_is_asked_again_then_another_page_then_the_generated_picture_films_on(int pages, string then, string films, string said)
    {
        var first = new FakePage(_rig.Link);
        var second = pages == 2 ? new FakePage(_rig.Link) : null;
        _camera.Start(_started.Add);
        uint asked = first.Start("camera");
        first.Picture(10, Jpeg(200, 0, 0));
        FramesUntil(() => _started.Count == 1, "the camera started");
        var texture = _started[0]!;

        // The webcam is unplugged: the track ends, and the page says its camera failed.
        first.Answer("camera", DeviceAnswer.Failed);
        FramesAWhile();
        // Asked again under a higher number, so what the page still sends for the failed start can
        // be told from its new pictures.
        Assert.True(first.IsAsked("camera") && first.Start("camera") > asked);
        Assert.Null(second?.Last("camera"));
        Assert.True(Shows(texture, 200, 0, 0)); // the last picture stays meanwhile
        switch (then)
        {
            // The second failure in a row, with no picture between them, so the page is not asked
            // a third time.
            case "it fails again": first.Answer("camera", DeviceAnswer.Missing); break;
            case "it gives nothing":
                // The new request has its own time to be answered, counted from when it was made.
                // Part of it passed in the frames above, so waiting the full time from here goes
                // past it.
                for (double until = _rig.Loop.Time + PageCamera.AnswerSeconds; _rig.Loop.Time < until;) Frame();
                break;
            case "it goes": first.Leave(); break;
            case "it fails again, and so does the other":
                first.Answer("camera", DeviceAnswer.Missing);
                FramesAWhile();
                // The first page failed twice and the second refuses, so no page is left and the
                // generated picture takes over. The line expected names this last reason.
                second!.Answer("camera", DeviceAnswer.Refused);
                break;
        }
        FramesAWhile();

        if (films == "generated")
        {
            // The generated picture goes into the texture the app has, and moves on.
            Assert.False(first.Link.IsOpen && first.IsAsked("camera"));
            Assert.False(second?.IsAsked("camera") ?? false);
            // A number below 0 would mean that the pixels hold no generated picture.
            long frame = GeneratedCamera.ReadFrameNumber(texture);
            Assert.True(frame >= 0, "the generated picture is not in the app's texture");
            FramesAWhile();
            Assert.True(GeneratedCamera.ReadFrameNumber(texture) > frame);
            // Filmed is true for the generated camera as well, but no page can draw its picture,
            // so DrawsItself is false.
            Assert.True(texture.Filmed);
            Assert.False(first.DrawsItself(texture));
        }
        else
        {
            var filmer = films == "page 1" ? first : second!;
            // Page 2's stamp of 5 is lower than the 10 shown before. It is taken because the new
            // start counts its stamps afresh.
            filmer.Picture(then == "it films again" ? 20 : 5, Jpeg(0, 0, 200));
            FramesUntil(() => Shows(texture, 0, 0, 200), "the picture of the page asked");
            Assert.True(_camera.FromPage);
            Assert.True(filmer.DrawsItself(texture));
        }
        Assert.Same(texture, _camera.Texture);
        Assert.True(_camera.IsRunning);
        Assert.Single(_started);
        // This line comes first in every case. Where the page films again it is also the line
        // expected, and one is still the right count.
        Assert.Equal(1, _rig.LogLines("Camera: the page's camera failed; page 1 is asked to film again."));
        Assert.Equal(1, _rig.LogLines(said));
        // That line belongs to a page that goes with nobody to take over, which happens in none of
        // these cases.
        Assert.Equal(0, _rig.LogLines("its last picture stays"));

        _camera.Stop();
        Assert.False(texture.Filmed);
        Assert.False(second?.IsAsked("camera") ?? false);
    }

    /// <summary>How long the browser asked the user before the page's camera began, and how far past the time since the ask a bad stamp says.</summary>
    [Theory]
    [InlineData(0, 9)]
    [InlineData(5, 1.5)]
    public void A_picture_stamped_ahead_is_dropped_and_cannot_hold_back_the_pictures_after_it(double asking, double ahead)
    {
        // The bad stamp is set from the loop's time: with 5 s of asking and 1.5 s ahead it is a
        // little over 6500 ms.
        var page = new FakePage(_rig.Link);
        _camera.Start(_started.Add);
        while (_rig.Loop.Time < asking) Frame();
        page.Picture(10, Jpeg(200, 0, 0));
        FramesUntil(() => _started.Count == 1, "the camera started");

        // Were this one taken, its time would become the last shown, and the picture stamped 60
        // would be dropped as older.
        page.Picture((_rig.Loop.Time + ahead) * 1000, Jpeg(0, 200, 0));
        page.Picture(60, Jpeg(0, 0, 200));
        FramesUntil(() => Shows(_camera.Texture, 0, 0, 200), "the picture after the bad stamp");
        // 60 ms, so the time follows the good picture and kept nothing of the bad stamp.
        Assert.Equal(0.06, _camera.PictureTime, 6);
        Assert.Equal(1, _rig.LogLines("Camera: dropped a picture's capture time beyond the time since"));
    }

    /// <summary>
    /// With no other page open there is nobody to ask, and the generated picture does not step in,
    /// as it does when a page goes before its first picture. The camera counts as running and keeps
    /// its last picture until a page comes.
    /// </summary>
    [Fact]
    public void A_page_that_goes_while_it_films_leaves_the_last_picture_and_the_next_page_films_on()
    {
        var first = new FakePage(_rig.Link);
        _camera.Start(_started.Add);
        first.Picture(10, Jpeg(200, 0, 0));
        FramesUntil(() => _started.Count == 1, "the camera started");
        var texture = _started[0]!;

        first.Leave();
        FramesAWhile();
        Assert.True(_camera.IsRunning);
        Assert.True(Shows(texture, 200, 0, 0));
        Assert.Equal(1, _rig.LogLines("Camera: the page went; its last picture stays"));

        var second = new FakePage(_rig.Link);
        FramesUntil(() => second.IsAsked("camera"), "the new page asked");
        // Every request has its own start number, across pages too, so an answer can be matched to
        // one request.
        Assert.NotEqual(first.Start("camera"), second.Start("camera"));
        // Stamped 5, before the 10 of the page that went, and taken because it belongs to the new
        // start.
        second.Picture(5, Jpeg(0, 0, 200));
        FramesUntil(() => Shows(texture, 0, 0, 200), "the new page's picture in the same texture");
        Assert.Single(_started);
    }

    /// <summary>The second page: open from the start, or coming once the first films.</summary>
    public static TheoryData<string, string> TwoPages => new()
    {
        { "the filming page goes while another is open", "Camera: the page went; page 2 is asked to film on." },
        { "the asked page goes before its first picture while another is open", "Camera: the page went; page 2 is asked to film on." },
        { "the other page gets input", "Camera: the user works in page 2; it is asked to film on." },
        { "the other page gets input and does not answer", "Camera: the user works in page 2; it is asked to film on." },
        { "the user goes back before the other page answers", "Camera: the user works in page 1; it is asked to film on." },
        { "a new page comes", "" },
    };

    /// <summary>
    /// The cases share one ending: the page the camera should film in is asked, its pictures show,
    /// and the other page's do not. \"what\" chooses the events, and an empty \"said\" means that
    /// no line is expected.
    /// </summary>
    [Theory]
    [MemberData(nameof(TwoPages))]
    public void With_two_pages_the_camera_films_in_the_one_the_user_works_in(string what, string said)
    {
        var first = new FakePage(_rig.Link);
        var second = what == "a new page comes" ? null : new FakePage(_rig.Link);
        _camera.Start(_started.Add);
        uint firstStart = first.Start("camera");
        Assert.Null(second?.Last("camera"));
        // One case lets the first page go before it has sent a picture; there the app's start is
        // still open and is answered by the second page.
        bool filming = !what.Contains("before its first picture", StringComparison.Ordinal);
        if (filming)
        {
            first.Picture(10, Jpeg(200, 0, 0));
            FramesUntil(() => _started.Count == 1, "the camera started");
        }
        // 0 or 1 by now; the two pictures sent at the end are counted from here.
        long shown = _camera.PicturesShown;

        switch (what)
        {
            case "a new page comes": second = new FakePage(_rig.Link); break;
            case "the other page gets input": second!.Link.Used(); break;
            case "the other page gets input and does not answer":
                second!.Link.Used();
                // No answer however long: the last picture stays, and the generated one does not take over.
                for (double until = _rig.Loop.Time + PageCamera.AnswerSeconds + 1; _rig.Loop.Time < until;) Frame();
                Assert.True(_camera.IsRunning && _camera.FromPage);
                Assert.True(Shows(_camera.Texture, 200, 0, 0));
                break;
            case "the user goes back before the other page answers":
                // The second page must really have been asked before the user goes back, or the
                // case would test nothing; hence the wait.
                second!.Link.Used();
                FramesUntil(() => second.IsAsked("camera"), "the other page asked");
                first.Link.Used();
                break;
            default: first.Leave(); break;
        }
        // The first page films in two cases: a page that merely opens takes nothing over, and a
        // user who goes back brings the camera back. In the others the second page does.
        var filmer = what is "a new page comes" or "the user goes back before the other page answers" ? first : second!;
        var other = filmer == first ? second! : first;
        FramesAWhile();
        Assert.True(filmer.IsAsked("camera"));
        // Each ask has a start of its own, greater than those before it.
        uint asked = filmer.Start("camera");
        // The first page was never stopped when a new one opened, so its start number is
        // unchanged.
        if (what == "a new page comes") Assert.Equal(firstStart, asked);
        else Assert.True(asked > firstStart);
        // Page 1 is asked after page 2 was, so its number is higher than page 2's as well as its
        // own first one.
        if (what == "the user goes back before the other page answers") Assert.True(asked > second!.Start("camera"));
        if (other.Link.IsOpen) Assert.False(other.IsAsked("camera"));
        // A picture the page no longer asked sent before its stop reached it is not shown, and is no fault.
        if (other.Link.IsOpen && other.Last("camera") is not null) other.Picture(30, Jpeg(200, 200, 200));

        // Stamped 20, earlier than the 30 the other page may just have sent. Had that picture been
        // taken for this start, this one would be late and would not show.
        filmer.Picture(20, Jpeg(0, 0, 200));
        FramesUntil(() => Shows(_camera.Texture, 0, 0, 200), "the picture of the page asked");
        filmer.Picture(40, Jpeg(0, 200, 0));
        FramesUntil(() => Shows(_camera.Texture, 0, 200, 0), "its next picture");
        Assert.True(_camera.PicturesShown >= shown + 2);
        Assert.True(_camera.FromPage);
        // Whichever page films in the end, the app was given its texture once.
        Assert.Single(_started);
        if (said.Length > 0) Assert.Equal(1, _rig.LogLines(said));
        Assert.Equal(0, _rig.LogLines("filming the generated picture"));
        // Covers the picture from the page no longer asked too: it is passed over without a line.
        Assert.Equal(0, _rig.LogLines("dropped"));
    }
}
