/*
 * Follows downloads from the community feed to their end on disk: videos into the Movie folder and
 * the gallery, action files into ManualAction and the action library. The tests tap the app's own
 * buttons, while the simulated service can hold, cut or replace an answer to fix the moment or the
 * kind of failure. Results are read from the folders, the library's entries and the texts on
 * screen. The last two tests go on from the finished download's tip to the connect screen and,
 * once the robot is ready, to the library.
 */
using System.Text.Json.Nodes;
using Companion.App.Tests.Harness;
using Companion.Actions;
using Companion.Community;
using Companion.Foundation;
using Companion.Platform.Device;
using Companion.Robot;
using static Companion.App.Tests.Community.FeedSteps;

namespace Companion.App.Tests.Community;

public class DownloadTests
{
    private const string FilesDownloadPath = "web/vod/FilesDownload";
    private const string WalkFile = "files/community/action-walk.mad";

    private static string ManualFolder(AppHarness h) => Path.Combine(h.DataFolder, "ManualAction");

    /// <summary>The feed on the seed's eighth video, whose action file is walk.mad.</summary>
    private static WorldCanvasScripts OnWalkVideo(AppHarness h)
    {
        var feed = OpenFromHome(h);
        feed.OpenAndShowVideo(Id(8), null);
        h.RunUntil(() => feed.CurrentVideoInfo?.video_id == Id(8), 5, "the video with walk.mad");
        Assert.Equal("walk", h.Text("DownloadActionNameText"));
        return feed;
    }

    /// <summary>
    /// A folder not yet created counts as empty. The ordinal order puts "walk(1).mad" before
    /// "walk.mad", because '(' sorts before '.', and the expected lists are written that way.
    /// </summary>
    private static string[] ManualFiles(AppHarness h) =>
        Directory.Exists(ManualFolder(h)) ? [.. Directory.GetFiles(ManualFolder(h)).Select(f => Path.GetFileName(f)!).Order(StringComparer.Ordinal)] : [];

    /// <summary>Whether the action library lists the manual action as a new entry at the top.</summary>
    private static bool ListedNew(string name) =>
        ActionCanvasScript.Instance!.manualActionBtnList.FirstOrDefault()?.GetComponent<MOrGActionBtnRect>() is { IsNew: true } entry
        && Path.GetFileName(entry.ActionPath) == name;

    [Fact]
    public void A_video_is_saved_under_movie_by_the_local_time_and_copied_into_the_gallery_album_that_the_window_names()
    {
        using var h = Start();
        var feed = OpenFromHome(h);
        // 01:03:07.042 UTC becomes 09:03:07.042 at UTC+8, and the name writes the parts without
        // leading zeros and with the milliseconds last: 2024-1-5-9:3:7:42. Both the zone and the
        // clock are set before the tap, since the name depends on them.
        DeviceServices.TimeZone = TimeZoneInfo.CreateCustomTimeZone("UTC+8", TimeSpan.FromHours(8), "UTC+8", "UTC+8");
        DeviceServices.UtcClock = () => new DateTimeOffset(2024, 1, 5, 1, 3, 7, 42, TimeSpan.Zero);

        h.Tap("DownLoadVideoButton");
        string path = h.DataFolder + "/Movie/2024-1-5-9:3:7:42.mp4";
        h.RunUntil(() => h.IsShown("WindowTipText"), 5, "the download's window");

        // The window comes once the gallery holds the copy, and names its album and file.
        Assert.Equal(I18nTextDatas.GetTextStr("DownloadFileDone") + "\n" + AlbumSave.SavedText("Movie", "2024-1-5-9:3:7:42.mp4"), h.Text("WindowTipText"));
        Assert.True(File.Exists(path));
        Assert.True(File.Exists(h.Gallery.PathOf(WorldCanvasScripts.GalleryAlbum, "2024-1-5-9:3:7:42.mp4")));
        // The same bytes in both places show that the gallery got the complete file.
        Assert.Equal(File.ReadAllBytes(path), File.ReadAllBytes(h.Gallery.PathOf("Movie", "2024-1-5-9:3:7:42.mp4")!));
    }

    [Fact]
    public void An_action_file_takes_the_next_free_numbered_name_counts_at_once_and_shows_the_tip()
    {
        using var h = Start();
        var feed = OnWalkVideo(h);
        Directory.CreateDirectory(ManualFolder(h));
        File.WriteAllText(Path.Combine(ManualFolder(h), "walk.mad"), "old");
        File.WriteAllText(Path.Combine(ManualFolder(h), "walk(1).mad"), "old");
        // Holding the file's answer separates two moments: the download must be counted while the
        // folder still has just the two old files.
        var file = h.Cloud.Script(WalkFile).Hold();

        h.Tap("DownloadActionButton");
        h.RunUntil(() => h.Cloud.RequestsTo("web_admin/statistics/ActDownload").Count == 1, 5, "the download counted");
        Assert.Equal("shoubai", h.Cloud.LastRequest("web_admin/statistics/ActDownload")!.Str("download_type"));
        Assert.Equal(["walk(1).mad", "walk.mad"], ManualFiles(h)); // the file is still on its way
        file.Release();
        h.RunUntil(() => h.IsShown("DownloadDoneTipPlane"), 5, "the tip");

        // walk.mad and walk(1).mad are taken, so the new file becomes walk(2).mad and neither old
        // file gives way to it.
        Assert.Equal(["walk(1).mad", "walk(2).mad", "walk.mad"], ManualFiles(h));
        Assert.True(ListedNew("walk(2).mad"));
        Assert.Equal(1, feed.toActionType);
        Assert.False(h.IsShown("ShortTipPlane")); // the tip is the result: no toast over its buttons
    }

    [Fact]
    public void Two_downloads_at_once_take_two_numbers()
    {
        using var h = Start();
        OnWalkVideo(h);
        Directory.CreateDirectory(ManualFolder(h));
        File.WriteAllText(Path.Combine(ManualFolder(h), "walk.mad"), "old");
        File.WriteAllText(Path.Combine(ManualFolder(h), "walk(1).mad"), "old");
        var file = h.Cloud.Script(WalkFile).Hold();
        h.Tap("DownloadActionButton");
        h.Tap("DownloadActionButton");
        // Both requests must have arrived before the file is released. Otherwise the first
        // download could finish early, and the second would simply see its file in the folder,
        // which would not test the clash.
        h.RunUntil(() => h.Cloud.RequestsTo(WalkFile).Count == 2, 5, "both downloads asked");
        file.Release();
        // The folder holds the downloads' temporary files meanwhile: their entries say when both are in place.
        h.RunUntil(() => ActionCanvasScript.Instance!.manualActionBtnList.Count == 2, 5, "both files");
        Assert.Equal(["walk(1).mad", "walk(2).mad", "walk(3).mad", "walk.mad"], ManualFiles(h));
    }

    private static string MovieFolder(AppHarness h) => Path.Combine(h.DataFolder, "Movie");

    private static string CurrentVideoPath(WorldCanvasScripts feed) => new Uri(feed.CurrentVideoInfo!.video_url!).AbsolutePath;

    public static TheoryData<string> VideoFailures => new() { "no byte for 30 s", "video over its limit", "action file over its limit" };

    [Theory]
    [MemberData(nameof(VideoFailures))]
    public void A_stalled_or_too_long_download_fails_and_leaves_nothing(string how)
    {
        // The stalled case holds the video's answer, while the other two get their file at once
        // and run into a limit of 10 bytes.
        using var h = Start();
        var feed = how == "action file over its limit" ? OnWalkVideo(h) : OpenFromHome(h);
        string button = how == "action file over its limit" ? "DownloadActionButton" : "DownLoadVideoButton";
        if (how == "no byte for 30 s") h.Cloud.Script(CurrentVideoPath(feed)).Hold();
        feed.MaxVideoBytes = 10;
        feed.MaxActionFileBytes = 10;
        // The stalled case gets the normal video limit back, so that silence is the one thing that
        // can end it.
        if (how == "no byte for 30 s") feed.MaxVideoBytes = StoreDownload.MaxVideoBytes;

        h.Tap(button);
        h.Advance(0.5);
        if (how == "no byte for 30 s")
        {
            Assert.True(h.IsShown("DownloadingTip"));
            // 0.5 s and 29 s make 29.5 s without a byte, so the download must still be running.
            // One second more passes the 30 s mark and must end it.
            h.Advance(29);
            Assert.True(h.IsShown("DownloadingTip"));
            h.Advance(1);
        }
        Assert.Equal(I18nTextDatas.GetTextStr("-1"), h.Text("ShortTipPlaneText"));
        Assert.False(h.IsShown("DownloadingTip"));
        // The app has to drop its connection as well as show the failure, and the service's count
        // of held requests falls to zero once it has.
        h.RunUntil(() => h.Cloud.HeldRequests == 0, 5, "the service let go");
        h.Frame();
        // All files in the folder are counted, so a temporary file left behind would fail here
        // too.
        Assert.Empty(Directory.Exists(MovieFolder(h)) ? Directory.GetFiles(MovieFolder(h)) : []);
        Assert.Empty(ManualFiles(h));
        Assert.False(h.IsShown("WindowTipText"));
        Assert.False(Directory.Exists(h.Gallery.Folder) && Directory.GetFiles(h.Gallery.Folder, "*", SearchOption.AllDirectories).Length > 0);
    }

    [Fact]
    public void An_official_and_a_community_download_of_one_name_at_once_take_two_names()
    {
        // The content differs from the community's walk.mad, so the test can tell which download
        // ended up under which name.
        string official = "{\"CycleIndex\":9}";
        using var h = Start(before: (h, _) =>
        {
            File.WriteAllText(Path.Combine(h.Cloud.FilesFolder!, "official-walk.bin"), official);
            h.Cloud.Store.Officials.Add(new Companion.Simulators.Cloud.OfficialVideo
            {
                action_type = "1", video_id = "o1", video_name = "official walk", action_file_name = "walk.mad",
                action_file = h.Cloud.FileUrl("official-walk.bin"), upload_time = "1",
            });
        });
        // Both files are held before either button is tapped, so the two downloads overlap
        // whatever the timing.
        var officialFile = h.Cloud.Script("files/official-walk.bin").Hold();
        var communityFile = h.Cloud.Script(WalkFile).Hold();
        h.ConnectRobot().Advance(0.6);
        h.Tap("ToDownloadActionFileBtn");
        h.Advance(0.2);
        h.Tap("ManualActionBtn");
        h.Advance(0.3);
        var item = DownloadActionFileCanvasScript.Instance!.ManualActionFileVideoObjs.Single();
        // The button is tapped through its node, and the reason for a refused tap becomes the
        // assertion's message.
        Assert.True(Companion.Platform.Ui.UiQuery.TryTap(item.DownloadBtn!.Node, out var why), why);
        h.RunUntil(() => h.Cloud.HeldRequests == 1, 5, "the official download held");
        h.Tap("DownLoadActionCanvasReturnBtn");

        OnWalkVideo(h);
        h.Tap("DownloadActionButton");
        h.RunUntil(() => h.Cloud.HeldRequests == 2, 5, "both downloads held");
        // The community file is let go first, yet the official one must still get walk.mad: the
        // name goes by who asked first, not by whose bytes were released first.
        communityFile.Release();
        officialFile.Release();
        h.RunUntil(() => ManualFiles(h).Length == 2 && ActionCanvasScript.Instance!.manualActionBtnList.Count == 2, 5, "both files");

        Assert.Equal(["walk(1).mad", "walk.mad"], ManualFiles(h));
        Assert.Equal(official, File.ReadAllText(Path.Combine(ManualFolder(h), "walk.mad")));
        Assert.NotEqual(official, File.ReadAllText(Path.Combine(ManualFolder(h), "walk(1).mad")));
    }

    /// <summary>
    /// The first five spoil the file name and Ftp the address. Cut, Empty and ErrorStatus keep a
    /// good name and spoil the transfer itself.
    /// </summary>
    public enum Bad { TwoDots, Slash, NoName, ShortExtension, NoExtension, Ftp, Cut, Empty, ErrorStatus }

    [Theory]
    [InlineData(Bad.TwoDots)]
    [InlineData(Bad.ShortExtension)]
    [InlineData(Bad.NoExtension)]
    [InlineData(Bad.Slash)]
    [InlineData(Bad.NoName)]
    [InlineData(Bad.Ftp)]
    [InlineData(Bad.Cut)]
    [InlineData(Bad.Empty)]
    [InlineData(Bad.ErrorStatus)]
    public void A_bad_answer_or_a_failed_download_writes_nothing(Bad bad)
    {
        using var h = Start();
        OnWalkVideo(h);
        string good = h.Cloud.FileUrl("community/action-walk.mad");
        File.WriteAllBytes(Path.Combine(h.Cloud.FilesFolder!, "empty.mad"), []);
        (string name, string url) = bad switch
        {
            Bad.TwoDots => ("a.b.mad", good),
            Bad.Slash => ("a/b.mad", good),
            Bad.NoName => (".mad", good),
            Bad.ShortExtension => ("walk.ma", good),
            Bad.NoExtension => ("walk.", good),
            Bad.Ftp => ("walk.mad", "ftp://127.0.0.1/walk.mad"),
            Bad.Empty => ("walk.mad", h.Cloud.FileUrl("empty.mad")),
            _ => ("walk.mad", good),
        };
        // This scripted answer takes the place of the service's own, so the app sees exactly this
        // name and address. For Cut and ErrorStatus it stays a good answer, and the script on the
        // file does the harm.
        h.Cloud.Script(FilesDownloadPath).Reply(new JsonObject { ["code"] = 242, ["msg"] = "ok", ["action_file_name"] = name, ["action_file"] = url });
        if (bad == Bad.Cut) h.Cloud.Script(WalkFile).CutAfter(10);
        if (bad == Bad.ErrorStatus) h.Cloud.Script(WalkFile).Status(500);

        h.Tap("DownloadActionButton");
        h.Advance(1);

        Assert.Empty(ManualFiles(h));
        Assert.False(h.IsShown("DownloadDoneTipPlane"));
        // The failure text is asserted just for the cases with an acceptable name, Ftp among them.
        // For a bad name the test asks only that nothing is written, no tip is shown and no
        // library entry is made.
        bool fetched = bad is Bad.Cut or Bad.Empty or Bad.ErrorStatus or Bad.Ftp;
        if (fetched) Assert.Equal(I18nTextDatas.GetTextStr("-1"), h.Text("ShortTipPlaneText"));
        lock (h.LogLines) Assert.DoesNotContain(h.LogLines, l => l.Contains("AddOneManualActionToUI", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // the user started a connection and left the connect screen before it was ready
    public void The_tip_goes_on_to_the_action_library_once_the_robot_is_connected_from_the_connect_screen(bool underWay)
    {
        using var h = Start();
        if (underWay)
        {
            // A robot silent to the handshake keeps the connection at phase 0, started but not
            // ready, while the user leaves the screen.
            h.Robot.SilentTo.Add(Companion.Simulators.Robot.RobotWire.HandShake);
            h.TapRobotUntilPhase(0);
            h.Tap(ConnectCanvasScript.ReturnButtonName);
        }
        var feed = OnWalkVideo(h);
        h.Tap("DownloadActionButton");
        h.RunUntil(() => h.IsShown("DownloadDoneTipPlane"), 5, "the tip");
        // Counted before the tap, so the check below can tell whether going to the connect screen
        // disturbed the attempt under way with a new scan.
        int scans = h.Central.ScansStarted;

        h.Tap("ToActionCanvasButton");
        Assert.False(feed.IsOpen);
        Assert.True(ConnectCanvasScript.Instance!.IsOpen);
        Assert.False(ActionCanvasScript.Instance!.IsOpen);
        if (underWay)
        {
            Assert.Equal(scans, h.Central.ScansStarted);
            // The robot now sends the handshake frame it had held back, and the same attempt
            // completes without the user choosing a robot again.
            h.Robot.SilentTo.Clear();
            h.Robot.SendFrame(Companion.Simulators.Robot.RobotWire.HandShake, 1);
        }
        else
        {
            // The list entry's name has '/' turned into '_', so a robot called "A/1" would be
            // found as "Device:A_1".
            string device = "Device:" + h.Robot.Name.Replace('/', '_');
            h.RunUntil(() => h.IsShown(device), 5, "the robot listed");
            h.Tap(device);
        }
        h.RunUntil(() => MainScript.Instance?.IsConnected == true, 10, "the robot connected");
        h.Frame();

        Assert.False(ConnectCanvasScript.Instance.IsOpen);
        Assert.True(ActionCanvasScript.Instance.IsOpen);
        Assert.True(ListedNew("walk.mad")); // on the manual tab, the download at its top
        Assert.Equal(1f, ActionCanvasScript.Instance.mPBtnImg!.Color.A);
    }

    /// <summary>
    /// Phase -1 means no attempt is under way, so the connect screen must start a scan. At phase 1
    /// an attempt is in progress, and a scan must not start.
    /// </summary>
    [Theory]
    [InlineData(-1, true)]
    [InlineData(1, false)]
    public void The_tip_leads_to_the_connect_screen_while_the_robot_is_not_ready(int phase, bool scans)
    {
        using var h = Start();
        var feed = OpenFromHome(h);
        // The tip is switched on and the phase set by hand, so the button is tested without a
        // download or a real connection behind it.
        feed.DownloadDoneTipPlane!.SetActive(true);
        MainScript.Instance!.InitializePhase = phase;
        int scansBefore = h.Central.ScansStarted;
        h.Tap("ToActionCanvasButton");
        h.Frame();
        Assert.False(feed.IsOpen);
        Assert.True(ConnectCanvasScript.Instance!.IsOpen);
        Assert.Equal(scans, h.Central.ScansStarted > scansBefore);
        // The log also catches a library that opened and closed again within the frame, which the
        // state of the screens at the end would not show.
        lock (h.LogLines) Assert.DoesNotContain(h.LogLines, l => l.Contains("ActionCanvasScript.Open", StringComparison.Ordinal));
    }
}
