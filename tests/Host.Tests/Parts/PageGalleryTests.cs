/*
 * Plays gallery picks through from the app's request to the user's answer, first with the app's
 * screens and then against the page server alone. A pick reaches a page as a gallery message with
 * a number, its items and an open flag; the page answers with that number and an item or a cancel,
 * and the app gets a path, or "" for nothing. Both test classes add a PageGallery to a PageLink
 * and let a FakePage play the browser. The second also starts a PageHost, whose route serves the
 * items and takes files. Answers come some time after the call, so the tests poll before they
 * assert.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Companion.App.Tests.Harness;
using Companion.Community;
using Companion.Foundation;
using Companion.Host.Devices;
using Companion.Host.Link;
using Companion.Host.Page;
using Companion.Host.Tests.Harness;
using Companion.Platform.Device;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Ui;
using Companion.Scenes;
using static Companion.App.Tests.Foundation.StartupSession;

namespace Companion.Host.Tests.Parts;

/// <summary>
/// The gallery's picks made in the page: the avatar chooser's pictures and the upload form's videos,
/// signed in against the simulated service on the manual clock, with a page standing in for the
/// browser's picker; and the picker's requests of the page server.
/// </summary>
public sealed class PageGalleryTests : IDisposable
{
    private readonly AppHarness _h;
    private readonly PageLink _link = new();
    /// <summary>
    /// Collects what the gallery reports through its callback. It stays empty as long as a page
    /// does the choosing.
    /// </summary>
    private readonly List<string> _said = new();

    public PageGalleryTests()
    {
        // The account is made and signed in by the before step, handed to the harness together
        // with the start scene.
        _h = AppHarness.Start(SceneNames.Main, before: h =>
        {
            h.SignIn(h.Cloud.Store.AddUser("13800000001", "password1", "Robo Fan"));
            AppConfigInfo.isCheckUseWebAPIVersion = true;
        });
        // The page gallery wraps the harness's own, so files written by Keep are what it lists.
        // Adding it to the link is what ties it to the pages' messages. Setting it here, ahead of
        // every tap, puts it in place before a screen asks for a picture.
        DeviceServices.Gallery = _link.Add(new PageGallery(_h.Gallery, _said.Add));
        RunReal(_h, () => !Waiting(_h), "home started");
    }

    public void Dispose() => _h.Dispose();

    /// <summary>A file into the gallery's album, written so many seconds ago.</summary>
    private string Keep(string album, string name, byte[] bytes, double secondsAgo)
    {
        // The album is a folder that may not exist yet, so it is made before the file is written.
        string path = _h.Gallery.PathOf(album, name)!;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        // The gallery orders by time, and files written one after another in a test would be
        // nearly the same age. Setting the time makes the order certain: 600 seconds ago is older
        // than 60.
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddSeconds(-secondsAgo));
        return path;
    }

    /// <summary>
    /// One flat colour fills all 64 by 48 pixels, so a single pixel is enough to tell later which
    /// picture was taken.
    /// </summary>
    private static byte[] Png(Color colour)
    {
        var picture = new Texture2D(64, 48);
        for (int y = 0; y < 48; y++)
            for (int x = 0; x < 64; x++) picture.SetPixel(x, y, colour);
        return ImageCodec.EncodePng(picture);
    }

    /// <summary>
    /// Call it only once the crop panel is shown; before that there may be no picture to find, and
    /// the null checks are switched off.
    /// </summary>
    private static Texture2D CutPicture() => UiQuery.Find<RawImage>("CutShowImg")!.Texture!;

    /// <summary>
    /// The path starts at the home screen. A test that wants a second pick taps only the last
    /// button, because the form is still open by then.
    /// </summary>
    private void TapTheGallery()
    {
        _h.Tap("ToUserInfoButton");
        _h.Tap("UserIconImage");
        _h.Tap("UploadButton");
        _h.Tap("FormGalleryButton");
    }

    /// <summary>Waits until the page is shown a picker; its message.</summary>
    private JsonElement Shown(FakePage page)
    {
        // Only the page's last gallery message counts, and it must say open. If an earlier picker
        // is still open this returns at once with that one, so a test waiting for a replacement
        // has to watch for a new pick number first.
        RunReal(_h, () => page.Last(GalleryMessages.Type) is { } m && m.GetProperty("open").GetBoolean(), "the page's picker");
        return page.Last(GalleryMessages.Type)!.Value;
    }

    /// <summary>
    /// A null item means cancel. Pick 3 with item 0 is sent as pick 3, item 0; pick 3 with null is
    /// sent as pick 3, cancel true, with no item at all.
    /// </summary>
    private static void Answer(FakePage page, uint pick, int? item) =>
        page.Say(item is { } i ? $"{{\"type\":\"galleryPick\",\"pick\":{pick},\"item\":{i}}}" : $"{{\"type\":\"galleryPick\",\"pick\":{pick},\"cancel\":true}}");

    [Theory]
    [InlineData("picture")]
    [InlineData("video")]
    public void The_page_shows_the_gallerys_items_newest_first_and_the_app_takes_the_one_the_user_chooses(string kind)
    {
        bool videos = kind == "video";
        // Two files of the wanted kind are written 600 and 60 seconds old, then one of the other
        // kind that is newer than both. If the kinds were not kept apart, that last file would
        // head the list.
        string older = videos ? Keep("Halvex", "First.mp4", Mp4Header.WriteHeaderOnly(2, 640, 480), 600) : Keep("Camera", "Red.png", Png(Color.Red), 600);
        Keep(videos ? "Halvex" : "Camera", videos ? "Second.mp4" : "Green.png", videos ? Mp4Header.WriteHeaderOnly(2, 640, 480) : Png(Color.Green), 60);
        Keep("Camera", videos ? "Blue.png" : "Film.mp4", videos ? Png(Color.Blue) : Mp4Header.WriteHeaderOnly(2, 640, 480), 0);
        var page = new FakePage(_link);
        if (videos)
        {
            UpLoadVideoCanvasScript.Instance!.Open();
            _h.Frame();
            _h.Tap("OpenChooseVideoPlaneBtn");
            _h.Tap("SelectVideoFromAlbum");
        }
        else TapTheGallery();

        var picker = Shown(page);
        Assert.Equal(videos ? "video" : "image", picker.GetProperty("kind").GetString());
        var items = picker.GetProperty("items").EnumerateArray().Select(i => i.GetProperty("album").GetString() + "/" + i.GetProperty("name").GetString()).ToArray();
        Assert.Equal(videos ? ["Halvex/Second.mp4", "Halvex/First.mp4"] : ["Camera/Green.png", "Camera/Red.png"], items);
        // With a page open the gallery leaves the choice to the user, so it has nothing to report.
        Assert.Empty(_said);

        // Items are numbered from 0 in the order shown, so 1 is the older file. Choosing it proves
        // that the answer decides, since taking the newest by default would give the other one.
        Answer(page, picker.GetProperty("pick").GetUInt32(), 1);
        if (videos)
        {
            RunReal(_h, () => UpLoadVideoCanvasScript.Instance!.VideoPath.Length > 0, "the video in the form");
            Assert.Equal(older, UpLoadVideoCanvasScript.Instance!.VideoPath);
        }
        else
        {
            RunReal(_h, () => _h.IsShown("CutImgPlane"), "the crop panel");
            Assert.Equal(Color.Red.ToHex(), CutPicture().GetPixel(10, 10).ToHex());
        }
        // Once answered, the pick is closed on the page too: the last message there no longer says
        // open.
        Assert.False(page.Last(GalleryMessages.Type)!.Value.GetProperty("open").GetBoolean());
    }

    /// <summary>
    /// The video picker offers only what the upload form takes, MPEG-4 files it can read (no WebM, no
    /// Matroska, nothing broken), each with its length and its time to the second, so that the takes in
    /// it, named alike, are told apart; the page is told the kinds and the size the host takes.
    /// </summary>
    [Fact]
    public void The_video_picker_offers_only_videos_the_form_takes_each_with_its_length_and_time()
    {
        // The two good videos are the oldest files here. The three that must be left out are 30,
        // 20 and 10 seconds old, so any of them that slipped through would come first in the list.
        Keep("Halvex", "First.mp4", Mp4Header.WriteHeaderOnly(2, 640, 480), 600);
        Keep("Halvex", "Second.mov", Mp4Header.WriteHeaderOnly(12.5, 640, 480), 60);
        Keep("Halvex", "Clip.webm", [0x1A, 0x45, 0xDF, 0xA3, 1, 2, 3, 4], 30);
        Keep("Halvex", "Clip.mkv", [0x1A, 0x45, 0xDF, 0xA3, 1, 2, 3, 4], 20);
        Keep("Halvex", "Broken.mp4", "not a video"u8.ToArray(), 10);
        var page = new FakePage(_link);
        UpLoadVideoCanvasScript.Instance!.Open();
        _h.Frame();
        _h.Tap("OpenChooseVideoPlaneBtn");
        _h.Tap("SelectVideoFromAlbum");

        var picker = Shown(page);
        var items = picker.GetProperty("items").EnumerateArray().ToArray();
        Assert.Equal(["Second.mov", "First.mp4"], items.Select(i => i.GetProperty("name").GetString()));
        // Lengths are sent in whole milliseconds: 12.5 seconds becomes 12500 and 2 seconds becomes
        // 2000.
        Assert.Equal([12500L, 2000L], items.Select(i => i.GetProperty("length").GetInt64()));
        // The time ends in Z, for UTC, and has no fraction of a second.
        Assert.All(items, i => Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\dZ$", i.GetProperty("date").GetString()));
        Assert.Equal([".mp4", ".mov", ".m4v", ".3gp"], picker.GetProperty("kinds").EnumerateArray().Select(k => k.GetString()));
        Assert.Equal(PageGallery.MostVideoBytes, picker.GetProperty("most").GetInt64());
    }

    // Every way a pick ends without an item: the app hears "" and says nothing was picked.
    [Theory]
    [InlineData("cancel")]
    [InlineData("the page goes")]
    public void A_pick_the_user_leaves_gives_the_app_nothing(string ending)
    {
        Keep("Camera", "Red.png", Png(Color.Red), 60);
        var page = new FakePage(_link);
        TapTheGallery();
        uint pick = Shown(page).GetProperty("pick").GetUInt32();
        switch (ending)
        {
            case "cancel": Answer(page, pick, null); break;
            case "the page goes": page.Leave(); break;
        }
        // Both endings come to the same message on the chooser, and the crop panel stays shut.
        RunReal(_h, () => _h.IsShown("ShortTipPlane"), "the chooser's message");
        Assert.Equal(I18nTextDatas.GetTextStr("NoPicturePicked"), _h.Text("ShortTipPlaneText"));
        Assert.False(_h.IsShown("CutImgPlane"));
        // A page that has gone can neither be told to close its picker nor answer late, so the
        // rest holds for the cancel alone.
        if (ending == "the page goes") return;
        // The page is told to close that pick's picker, and a late answer to it is dropped.
        Assert.Contains(page.Asked, m => m.GetProperty("type").GetString() == GalleryMessages.Type && m.GetProperty("pick").GetUInt32() == pick && !m.GetProperty("open").GetBoolean());
        // Item 0 is a real picture of that pick, so only the pick being over can keep the crop
        // panel from opening.
        Answer(page, pick, 0);
        _h.Advance(0.2);
        Assert.False(_h.IsShown("CutImgPlane"));
    }

    /// <summary>
    /// A tap while a pick is open (a double click, or the button again before the picker shows) opens
    /// one picker and says nothing: the pick it replaces closes without an answer, a late answer to it
    /// is dropped, and the user's choice in the new one reaches the screen.
    /// </summary>
    [Theory]
    [InlineData("picture", true)]
    [InlineData("picture", false)]
    [InlineData("video", false)]
    public void A_tap_while_a_pick_is_open_replaces_it_without_a_word(string kind, bool doubleTap)
    {
        bool videos = kind == "video";
        string chosen = videos ? Keep("Halvex", "Take.mp4", Mp4Header.WriteHeaderOnly(2, 640, 480), 60) : Keep("Camera", "Red.png", Png(Color.Red), 60);
        var page = new FakePage(_link);
        // Makes one request for a pick: one tap or a double tap for pictures, two buttons in turn
        // for videos, where doubleTap plays no part.
        void TapTheButton()
        {
            if (!videos)
            {
                if (doubleTap) _h.TapTwice("FormGalleryButton");
                else _h.Tap("FormGalleryButton");
                return;
            }
            _h.Tap("OpenChooseVideoPlaneBtn");
            _h.Tap("SelectVideoFromAlbum");
        }
        if (videos)
        {
            UpLoadVideoCanvasScript.Instance!.Open();
            _h.Frame();
        }
        else
        {
            _h.Tap("ToUserInfoButton");
            _h.Tap("UserIconImage");
            _h.Tap("UploadButton");
        }
        TapTheButton();
        // After a double tap this may already be the second pick's number, so the value is used
        // only in the cases with single taps.
        uint first = Shown(page).GetProperty("pick").GetUInt32();
        if (!doubleTap)
        {
            TapTheButton();
            // The first picker still counts as open until its replacement is shown. Without this
            // wait, the next call could read the first number again.
            RunReal(_h, () => page.Last(GalleryMessages.Type)!.Value.GetProperty("pick").GetUInt32() != first, "the second pick's picker");
        }
        uint pick = Shown(page).GetProperty("pick").GetUInt32();
        // Half a second gives a wrong "nothing picked" message time to appear. If one does, its
        // text goes into the failure.
        _h.Advance(0.5);
        Assert.False(_h.IsShown("ShortTipPlane"), _h.IsShown("ShortTipPlane") ? _h.Text("ShortTipPlaneText") : "");

        if (!doubleTap)
        {
            // The replaced pick had the same item 0, so an answer that got through would open the
            // next screen before the user had chosen.
            Answer(page, first, 0);
            _h.Advance(0.3);
            Assert.False(_h.IsShown(videos ? "ShowVideoPlane" : "CutImgPlane"));
        }
        Answer(page, pick, 0);
        if (videos) RunReal(_h, () => UpLoadVideoCanvasScript.Instance!.VideoPath == chosen, "the video in the form");
        else RunReal(_h, () => _h.IsShown("CutImgPlane"), "the crop panel");
        Assert.False(_h.IsShown("ShortTipPlane"));
    }

    [Fact]
    public void The_page_the_user_works_in_shows_a_pick_whose_page_went_and_without_a_page_the_newest_is_taken_and_said()
    {
        Keep("Camera", "Red.png", Png(Color.Red), 600);
        Keep("Camera", "Green.png", Png(Color.Green), 60);
        var first = new FakePage(_link);
        var second = new FakePage(_link);
        TapTheGallery();
        // With two pages open, the picker belongs on the one the link calls current. The test asks
        // the link which that is instead of assuming the first or the last.
        var current = Shown(_link.Pages.Current == first.Link ? first : second);
        var (went, other) = _link.Pages.Current == first.Link ? (first, second) : (second, first);
        went.Leave();
        var again = Shown(other);
        // The same number shows that the open pick has moved to the other page and that no new one
        // was begun.
        Assert.Equal(current.GetProperty("pick").GetUInt32(), again.GetProperty("pick").GetUInt32());
        // No page is left to move to, so the open pick ends with nothing and the app shows its
        // message.
        other.Leave();
        RunReal(_h, () => _h.IsShown("ShortTipPlane"), "nothing picked");

        // This pick begins with no page open, unlike the one before, which lost its pages midway.
        // The app then takes the newest picture itself: Green, 60 seconds old, and not Red at 600.
        _h.Tap("FormGalleryButton");
        RunReal(_h, () => _h.IsShown("CutImgPlane"), "the crop panel");
        Assert.Equal(Color.Green.ToHex(), CutPicture().GetPixel(10, 10).ToHex());
        // A single line is expected from the whole test, so the pick that ended when its pages
        // left reported nothing here.
        Assert.Equal(["No page is open to choose from the gallery, so the app takes its newest picture."], _said);
    }

    /// <summary>
    /// Each row holds a label, the message, and the pick and item expected; a null pick means the
    /// message must be refused. A good message has a whole pick number from 0 up to 4294967295, the
    /// largest uint, and either a whole item from 0 up or cancel true, but not both.
    /// </summary>
    public static TheoryData<string, string, uint?, int?> Answers() => new()
    {
        { "an item", """{"type":"galleryPick","pick":3,"item":0}""", 3, 0 },
        { "cancel", """{"type":"galleryPick","pick":4294967295,"cancel":true}""", 4294967295, null },
        { "no pick", """{"type":"galleryPick","item":0}""", null, null },
        { "a pick below 0", """{"type":"galleryPick","pick":-1,"item":0}""", null, null },
        { "a pick as text", """{"type":"galleryPick","pick":"3","item":0}""", null, null },
        { "an item below 0", """{"type":"galleryPick","pick":3,"item":-1}""", null, null },
        { "an item not whole", """{"type":"galleryPick","pick":3,"item":1.5}""", null, null },
        { "an item as text", """{"type":"galleryPick","pick":3,"item":"0"}""", null, null },
        { "an item and cancel", """{"type":"galleryPick","pick":3,"item":0,"cancel":true}""", null, null },
        { "cancel false", """{"type":"galleryPick","pick":3,"cancel":false}""", null, null },
        { "neither", """{"type":"galleryPick","pick":3}""", null, null },
        { "a name given twice", """{"type":"galleryPick","pick":3,"item":0,"item":1}""", null, null },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Picker_answers_are_read_and_garbled_ones_refused_with_a_reason(string what, string json, uint? pick, int? item)
    {
        // What the reader makes of the bytes goes straight into ReadPick, and only the end result
        // is checked. A garbled message therefore has to come out as null with a reason, at
        // whichever step it is caught.
        var read = PageText.Read(Encoding.UTF8.GetBytes(json), type => type == GalleryMessages.PickType);
        var answer = GalleryMessages.ReadPick(read, out string error);
        if (pick is null)
        {
            Assert.True(answer is null, what);
            Assert.NotEqual("", error);
            // The reason must not repeat the raw message that was sent.
            Assert.DoesNotContain("galleryPick\":", error, StringComparison.Ordinal);
            return;
        }
        Assert.Equal(new GalleryAnswer(pick.Value, item), answer);
        Assert.Equal("", error);
    }
}

/// <summary>The picker's requests of the page server: its items while the pick is open, and a file the user sends from the computer.</summary>
public sealed class PageGalleryRequestTests : IAsyncLifetime
{
    private static readonly HttpClient Http = new(new SocketsHttpHandler { UseProxy = false, AllowAutoRedirect = false });

    private readonly PageLink _link = new();
    /// <summary>
    /// A new name for each instance keeps tests that run at the same time out of each other's
    /// files.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "companion-gallery-test-" + Guid.NewGuid().ToString("N"));
    private PageGallery _gallery = null!;
    private PageHost _host = null!;
    /// <summary>
    /// Filled by the pick's callback and read by the test, which may be on different threads, so
    /// each use takes the lock on the list.
    /// </summary>
    private readonly List<string> _picked = new();

    /// <summary>
    /// The order matters: the gallery is made first because the host needs its ServeAsync for the
    /// route, and the picture is in place before a test begins a pick.
    /// </summary>
    public async Task InitializeAsync()
    {
        var folder = new FolderGallery(_folder);
        _gallery = _link.Add(new PageGallery(folder, _ => { }));
        // The route is marked as taking bodies because the picker posts files to it as well as
        // fetching items.
        _host = await PageHost.StartAsync(_ => new Node("Root").AddComponent<Canvas>(), _link, routes: [new PageRoute(PageGallery.RequestPath, _gallery.ServeAsync, TakesBodies: true)]);
        Directory.CreateDirectory(Path.Combine(_folder, "Camera"));
        // Only the first bytes of a PNG and some filler: enough to be listed and served as
        // image/png, though no picture could be decoded from it.
        File.WriteAllBytes(Path.Combine(_folder, "Camera", "Red.png"), [0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3]);
    }

    public async Task DisposeAsync()
    {
        // The host is stopped before the folder goes, so no request is still reading or writing in
        // it.
        await _host.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// The token is whatever follows the first equals sign in the page address's query:
    /// "?token=abc" gives abc. The result ends in a query, so further values are added with an
    /// ampersand, as Send does with the name.
    /// </summary>
    private string Address(string path) => $"http://127.0.0.1:{_host.Server.Port}{path}?token={Uri.EscapeDataString(new Uri(_host.Server.PageAddress).Query.Split('=', 2)[1])}";

    /// <summary>A pick of pictures begun on the loop, shown to a page; its number.</summary>
    private async Task<uint> PickPictures(FakePage page)
    {
        // The pick is begun on the host's loop, not on the test's thread. The callback only notes
        // the path it is given, where "" stands for nothing picked.
        await _host.OnLoop(() =>
        {
            _gallery.PickImage("", "image/*", path => { lock (_picked) _picked.Add(path); });
            return true;
        });
        // Waits up to 200 times 10 milliseconds, about two seconds. If no picker was shown by
        // then, the next line throws and the test fails there.
        for (int i = 0; i < 200 && page.Last(GalleryMessages.Type) is null; i++) await Task.Delay(10);
        return page.Last(GalleryMessages.Type)!.Value.GetProperty("pick").GetUInt32();
    }

    private async Task<HttpResponseMessage> Send(uint pick, string name, byte[] bytes, long? claimed = null, string? origin = null)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, Address($"/gallery/{pick}/file") + "&name=" + Uri.EscapeDataString(name)) { Content = new ByteArrayContent(bytes) };
        // Only the header changes, not the bytes sent, so a file one byte over the limit can be
        // claimed without building one.
        if (claimed is { } length) request.Content.Headers.ContentLength = length;
        // Without an origin given, the request looks as if it came from the host's own page.
        request.Headers.Add("Origin", origin ?? $"http://127.0.0.1:{_host.Server.Port}");
        try { return await Http.SendAsync(request); }
        catch (HttpRequestException)
        {
            // A body refused unread may cut the connection; the answer came first.
            return new HttpResponseMessage(HttpStatusCode.RequestEntityTooLarge);
        }
    }

    /// <summary>
    /// Returns as soon as something was picked, or an empty list after about two seconds. The lock
    /// is taken anew in each round because it cannot be held across an await, and the list is
    /// copied while it is held.
    /// </summary>
    private async Task<string[]> Picked()
    {
        for (int i = 0; i < 200; i++)
        {
            lock (_picked) if (_picked.Count > 0) return [.. _picked];
            await Task.Delay(10);
        }
        lock (_picked) return [.. _picked];
    }

    [Fact]
    public async Task The_picker_fetches_its_items_only_while_its_pick_is_open()
    {
        var page = new FakePage(_link);
        uint pick = await PickPictures(page);
        using (var item = await Http.GetAsync(Address($"/gallery/{pick}/0")))
        {
            Assert.Equal(HttpStatusCode.OK, item.StatusCode);
            Assert.Equal("image/png", item.Content.Headers.ContentType!.MediaType);
        }
        // The one picture is item 0, so 1 is past the end; the others are a pick that was never
        // begun, a number below 0 and a path with dots. The client folds the last one before
        // sending, so /gallery/5/../0 is asked for as /gallery/0.
        foreach (var other in new[] { $"/gallery/{pick}/1", $"/gallery/{pick + 1}/0", $"/gallery/{pick}/-1", $"/gallery/{pick}/../0" })
        {
            using var missing = await Http.GetAsync(Address(other));
            Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
        }
        page.Say($"{{\"type\":\"galleryPick\",\"pick\":{pick},\"cancel\":true}}");
        // Waiting for the "" first makes sure the cancel has been dealt with before the same item
        // is asked for again.
        Assert.Equal([""], await Picked());
        using var closed = await Http.GetAsync(Address($"/gallery/{pick}/0"));
        Assert.Equal(HttpStatusCode.NotFound, closed.StatusCode);
    }

    /// <summary>
    /// The columns are a label, the file name, its bytes, the size claimed if not the true one, the
    /// origin if not the host's own, and the status and body expected. An empty body means that it
    /// is not compared.
    /// </summary>
    public static TheoryData<string, string, byte[], long?, string?, HttpStatusCode, string> Files() => new()
    {
        { "a picture", "Me.jpg", [0xFF, 0xD8, 0xFF, 0xE0, 1, 2, 3], null, null, HttpStatusCode.OK, "{\"picked\":true}" },
        // A refusal is the host's answer, not a failed exchange, which the browser would log as an error;
        // a body too large is refused unread (the page says so before it sends one).
        { "a text file", "notes.txt", "hello"u8.ToArray(), null, null, HttpStatusCode.OK, "{\"refused\":\"type\"}" },
        { "text named as a picture", "notes.png", "hello there"u8.ToArray(), null, null, HttpStatusCode.OK, "{\"refused\":\"type\"}" },
        { "a video for a picture", "film.mp4", [0, 0, 0, 24, (byte)'f', (byte)'t', (byte)'y', (byte)'p', 1, 2, 3, 4], null, null, HttpStatusCode.OK, "{\"refused\":\"type\"}" },
        { "a picture too large", "Big.png", [0x89, (byte)'P', (byte)'N', (byte)'G'], PageGallery.MostPictureBytes + 1, null, HttpStatusCode.RequestEntityTooLarge, "" },
        { "another page's", "Me.jpg", [0xFF, 0xD8, 0xFF, 0xE0], null, "http://evil.example", HttpStatusCode.Forbidden, "" },
    };

    /// <summary>
    /// A long name is kept as long as a file name may be, 255 bytes of UTF-8, cut at its start on a
    /// character's boundary so that its end, the extension with it, stays; a refused one is only told, as information.
    /// </summary>
    [Theory]
    [InlineData(80, "图", ".jpg")]
    [InlineData(300, "图", ".jpg")]
    [InlineData(101, "😀", ".jpeg")]
    [InlineData(90, "e\u0301", ".jpg")] // a letter and its accent
    [InlineData(300, "a", ".jpg")]
    public async Task A_long_name_from_the_computer_is_kept_cut_on_a_character(int count, string character, string extension)
    {
        // The sizes count in UTF-8 bytes. 80 characters of 3 bytes with .jpg make 244, which
        // leaves 11 for the unique start and its dash; 101 of 4 bytes with .jpeg make 409 and have
        // to be cut whatever that start is.
        var page = new FakePage(_link);
        uint pick = await PickPictures(page);
        string name = string.Concat(Enumerable.Repeat(character, count)) + extension;
        using var response = await Send(pick, name, [0xFF, 0xD8, 0xFF, 0xE0, 1, 2, 3]);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        string kept = Path.GetFileName(Assert.Single(await Picked()));
        Assert.InRange(Encoding.UTF8.GetByteCount(kept), 1, 255);
        // Two whole characters and the extension at the end show that the cut was made at the
        // front.
        Assert.EndsWith(character + character + extension, kept, StringComparison.Ordinal);
        // Whole characters from its start: a full run of them after the unique start.
        string rest = kept[(kept.IndexOf('-', StringComparison.Ordinal) + 1)..^extension.Length];
        // Lengths here count UTF-16 units, and both the emoji and the accented letter take 2. A
        // remainder of 1 would mean that the cut had split one of them.
        Assert.Equal(0, rest.Length % character.Length);
        Assert.Equal(string.Concat(Enumerable.Repeat(character, rest.Length / character.Length)), rest);
        if (Encoding.UTF8.GetByteCount(name) <= 255 - 13) Assert.EndsWith("-" + name, kept, StringComparison.Ordinal);
    }

    [Theory]
    [MemberData(nameof(Files))]
    public async Task A_file_from_the_computer_is_taken_only_when_it_is_a_picture_of_a_size_the_app_takes(string what, string name, byte[] bytes, long? claimed, string? origin, HttpStatusCode status, string answer)
    {
        var page = new FakePage(_link);
        uint pick = await PickPictures(page);
        using var response = await Send(pick, name, bytes, claimed, origin);
        // The label goes into the failure text, so it is plain which row went wrong.
        Assert.True(status == response.StatusCode, $"{what}: {response.StatusCode}");
        if (answer.Length > 0) Assert.Equal(answer, await response.Content.ReadAsStringAsync());
        if (answer != "{\"picked\":true}")
        {
            // The response has already come back, so the list is checked at once; Picked would
            // wait out its two seconds for a path that must not come.
            lock (_picked) Assert.Empty(_picked);
            return;
        }
        var path = Assert.Single(await Picked());
        // The app is given the path of a file on the host's side that holds exactly the bytes
        // sent, under the sent name after a unique start.
        Assert.Equal(bytes, await File.ReadAllBytesAsync(path));
        Assert.EndsWith("-Me.jpg", path, StringComparison.Ordinal);
        // Only the owner may read and write the file. Windows has no such modes and the call
        // throws there, so it is left out.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        // The pick is over: a second file finds it closed.
        using var late = await Send(pick, name, bytes);
        Assert.Equal("{\"refused\":\"closed\"}", await late.Content.ReadAsStringAsync());
    }
}
