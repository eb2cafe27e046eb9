/*
 * Checks how the usage recorder counts seconds of screen time, writes them to disk, posts them and
 * deletes them, all on a simulated cloud and a clock the harness moves. Session owns the harness,
 * pins the date to one day and registers a scene that holds just the recorder. Its Start loads
 * that scene and waits for the upload pass to finish, so records meant to be posted must be on
 * disk before it is called. Which kind of second is counted depends on the static
 * CurrentRecordType, shared with the app's own screens. The tests at the end go through the real
 * main scene, where the screens set that kind themselves.
 */
using System.Text;
using Companion.Account;
using Companion.App.Tests.Harness;
using Companion.Foundation;
using Companion.Platform.Data;
using Companion.Platform.Device;
using Companion.Platform.Scene;
using Companion.Simulators.Cloud;
using static Companion.Account.UserUseRecordScript;
using static Companion.Foundation.SceneSingleton<Companion.Account.UserUseRecordScript>;

namespace Companion.App.Tests.Account;

public class UsageRecordTests
{
    private const string UsagePath = "web/DailyActiveTime";
    private const string SceneName = "Tests/MainWithRecorder";

    /// <summary>7 March 2024, noon, local time.</summary>
    private static readonly DateTime Day = new(2024, 3, 7, 12, 0, 0, DateTimeKind.Local);

    /// <summary>
    /// One harness per test, with the user signed in or not. The constructor does not start the
    /// recorder, so a test can still place files or change the user id before Start.
    /// </summary>
    private sealed class Session : IDisposable
    {
        public readonly AppHarness H = new();
        public CloudUser? User;

        public Session(bool signedIn = true)
        {
            // The clock returns the same instant however far the loop advances, so the record's
            // date stays 2024-3-7. Day is of kind Local, so the offset is the machine's own and
            // the local date is the same in any time zone.
            DeviceServices.UtcClock = () => new DateTimeOffset(Day);
            if (signedIn)
            {
                // Signing in here means copying the store's user into the static config, without
                // going through a screen. The recorder takes the id for its file name and the
                // token for its post from these values.
                User = H.Cloud.Store.AddUser("13800000001", "wave-and-bow");
                AppConfigInfo.UserInfo.user_id = User.user_id;
                AppConfigInfo.UserInfo.app_token = User.app_token;
                AppConfigInfo.OnLine = true;
            }
            // The recorder as the main scene holds it.
            H.Loop.Scenes.Register(SceneName, _ => new Node("UserUseRecord").AddComponent<UserUseRecordScript>());
        }

        /// <summary>
        /// Plain concatenation: the folder text has to bring its own separators, since Store
        /// appends the file name straight to it.
        /// </summary>
        public string Folder => H.DataFolder + RecordFolder;

        public string PathOf(string date, string userId) => RecordPath(Folder, date, userId)!;

        /// <summary>Loads the scene again (as each main-scene start does) and runs until the upload pass has made its new record.</summary>
        public UserUseRecordScript Start()
        {
            H.Loop.Scenes.Load(SceneName);
            H.Frame();
            // A non-null RecordCoroutine is the sign that the upload pass is over and counting has
            // begun. Waiting on Instance alone would let a test look at the posts too early.
            H.RunUntil(() => Instance is { RecordCoroutine: not null }, 5, "upload pass done");
            return Instance!;
        }

        public void Store(UserRecordInfo record, string fileName)
        {
            // A test may store records before any recorder has run, so the folder may not exist
            // yet; creating it twice does no harm. The byte order mark matches what the recorder
            // itself writes.
            Directory.CreateDirectory(Folder);
            File.WriteAllBytes(Folder + fileName, JsonRecords.ToBytes(record, bom: true));
        }

        /// <summary>
        /// Lists every request that reached the usage path, also those scripted to get no answer,
        /// so one record with retries appears several times.
        /// </summary>
        public List<(string Date, int Main, int Action, string Body)> Posts() =>
            H.Cloud.RequestsTo(UsagePath).Select(r => (r.Str("recordDate"), Int(r, "mainPageUseTime"), Int(r, "ActionPageUseTime"), r.BodyText)).ToList();

        private static int Int(CloudRequest r, string key) => r.Json![key]!.GetValue<int>();

        public void Dispose() => H.Dispose();
    }

    [Fact]
    public void Seconds_are_counted_per_page_kind_and_written_when_focus_is_lost()
    {
        // Counting ticks fall on whole seconds after Start. Main is set at 0.5 and sees ticks 1, 2
        // and 3; Action is set at 3.5 and sees 4 and 5; None and the undefined kind cover the rest
        // up to 11.5. That gives the 3 and 2 asserted below.
        using var s = new Session();
        var recorder = s.Start();
        var record = recorder.CurrentRecord!;
        Assert.Equal((s.User!.user_id, "2024-3-7"), (record.UserID, record.recordDate));
        Assert.Equal(s.PathOf("2024-3-7", s.User.user_id), record.filePath);
        Assert.EndsWith("/UserUseRecord/2024-3-7_" + s.User.user_id + ".Record", record.filePath);

        // Kinds switch half-way between the counting routine's seconds.
        s.H.Advance(0.5);
        Assert.Equal(0, record.mainPageUseTime);
        CurrentRecordType = UseTimeType.Main;
        s.H.Advance(3);
        CurrentRecordType = UseTimeType.Action;
        s.H.Advance(2);
        CurrentRecordType = UseTimeType.None;
        s.H.Advance(4);
        // A value the enum does not define has to pass without an exception and without adding to
        // the fields read below.
        CurrentRecordType = (UseTimeType)42;
        s.H.Advance(2);
        Assert.Equal((3, 2), (record.mainPageUseTime, record.ActionPageUseTime));
        Assert.Equal(0, record.VisualGamePageUseTime + record.BleControlPageUseTime + record.WorldPageUseTime);
        Assert.False(File.Exists(record.filePath)); // not written while counting

        // Losing focus is what writes the record. The file is read on the very next line, so the
        // write must be finished when SetFocus returns.
        s.H.Loop.SetFocus(false);
        var bytes = File.ReadAllBytes(record.filePath);
        // The UTF-8 byte order mark takes three bytes, so the JSON text is decoded from the fourth
        // byte on.
        Assert.Equal([0xEF, 0xBB, 0xBF], bytes[..3]);
        string text = Encoding.UTF8.GetString(bytes[3..]);
        Assert.StartsWith("{\"filePath\":", text);
        // This pins the field order and the compact form, with no space after a colon, of the
        // stored file. The posted body is formatted differently: it has a space there.
        Assert.Contains("\"UserID\":\"" + s.User.user_id + "\",\"recordDate\":\"2024-3-7\",\"mainPageUseTime\":" + record.mainPageUseTime, text);
        s.H.Loop.SetFocus(true);
    }

    [Fact]
    public void The_next_main_scene_start_posts_the_stored_record_and_deletes_it()
    {
        using var s = new Session();
        var first = s.Start();
        CurrentRecordType = UseTimeType.Action;
        s.H.Advance(4.5);
        // Count and path are taken from the first record now, because the second Start replaces
        // it. Comparing with the count read here holds wherever the last tick of the 4.5 seconds
        // falls.
        int seconds = first.CurrentRecord!.ActionPageUseTime;
        string path = first.CurrentRecord.filePath;
        s.H.Loop.SetFocus(false);
        s.H.Loop.SetFocus(true);
        // Writing the record and coming back to focus sends nothing; a post needs the next start.
        Assert.Empty(s.Posts());

        var second = s.Start();
        var post = Assert.Single(s.Posts());
        Assert.Equal(("2024-3-7", 0, seconds), (post.Date, post.Main, post.Action));
        var body = s.H.Cloud.LastRequest(UsagePath)!.Json!;
        // Equal compares the sequence, so the order of the keys counts as well as their names. The
        // file's path is not posted, and UserID travels as user_id.
        Assert.Equal(["user_id", "app_token", "recordDate", "mainPageUseTime", "BleControlPageUseTime", "ActionPageUseTime",
            "WorldPageUseTime", "VisualPageUseTime", "VisualGamePageUseTime", "ManualPageUseTime", "ManualGamePageUseTime"], body.Select(p => p.Key));
        Assert.Equal(s.User!.app_token, body["app_token"]!.GetValue<string>());
        Assert.False(File.Exists(path));
        Assert.Empty(second.UserLocalRecords);
        Assert.Equal(0, second.CurrentRecord!.ActionPageUseTime);
        Assert.Equal(path, second.CurrentRecord.filePath); // same user, same day, same file name again
    }

    [Fact]
    public void Only_the_signed_in_users_records_go_each_in_its_own_post_and_failures_still_delete()
    {
        using var s = new Session();
        string me = s.User!.user_id;
        // The values 11, 22 and 33 differ so that each post can be traced to its record.
        s.Store(new UserRecordInfo { UserID = me, recordDate = "2024-3-5", mainPageUseTime = 11 }, "2024-3-5_" + me + ".Record");
        s.Store(new UserRecordInfo { UserID = me, recordDate = "2024-3-6", mainPageUseTime = 22 }, "2024-3-6_" + me + ".Record");
        s.Store(new UserRecordInfo { UserID = "u-other", recordDate = "2024-3-6", mainPageUseTime = 33 }, "2024-3-6_u-other.Record");
        File.WriteAllText(s.Folder + "2024-3-4_broken.Record", "not a record");
        // Three failures use up the attempts of the first record, so the second one is answered at
        // its first try: 3 + 1 = 4 requests, which Distinct folds into two posts below.
        s.H.Cloud.Script(UsagePath).FailNext(3, status: 0); // the first record's three attempts get no answer

        s.Start();

        Assert.Equal([("2024-3-5", 11), ("2024-3-6", 22)], s.Posts().Select(p => (p.Date, p.Main)).Distinct());
        Assert.Equal(4, s.H.Cloud.RequestsTo(UsagePath).Count);
        // The unanswered record of 2024-3-5 is gone too: a record is deleted after its attempts
        // whether or not they succeeded. The unreadable file and the other user's stay. Today's
        // record has no file yet, because focus was never lost.
        Assert.Equal(["2024-3-4_broken.Record", "2024-3-6_u-other.Record"], Directory.GetFiles(s.Folder).Select(Path.GetFileName).Order());
        Assert.Contains(s.H.LogLines, l => l.Contains("2024-3-4_broken.Record is not a readable record"));
        Assert.Contains(s.H.LogLines, l => l.Contains("no answer to the usage upload"));
    }

    [Fact]
    public void Uploading_while_counting_reports_the_running_record_and_starts_a_fresh_one()
    {
        using var s = new Session();
        var recorder = s.Start();
        CurrentRecordType = UseTimeType.ManualGame;
        s.H.Advance(3.5);
        var running = recorder.CurrentRecord!;
        int seconds = running.ManualGamePageUseTime;
        Assert.True(seconds >= 2);

        recorder.UpLoadRecord();
        // Both conditions are needed: a new record object shows that the old one was replaced, and
        // the coroutine shows that counting runs again.
        s.H.RunUntil(() => recorder.CurrentRecord != running && recorder.RecordCoroutine is not null, 5, "fresh record");
        var post = s.H.Cloud.LastRequest(UsagePath)!.Json!;
        // Focus was never lost here, so the upload itself has to take in the seconds that were
        // still only in memory.
        Assert.Equal(seconds, post["ManualGamePageUseTime"]!.GetValue<int>());
        Assert.False(File.Exists(running.filePath));
        Assert.Equal((0, running.UserID, running.recordDate), (recorder.CurrentRecord!.ManualGamePageUseTime, recorder.CurrentRecord.UserID, recorder.CurrentRecord.recordDate));
        Assert.Equal(seconds, running.ManualGamePageUseTime); // the old one stopped counting
        s.H.Advance(1.5);
        Assert.Equal(seconds, running.ManualGamePageUseTime);
        Assert.True(recorder.CurrentRecord.ManualGamePageUseTime >= 1);
    }

    [Fact]
    public void An_upload_asked_for_while_one_runs_is_ignored_and_seconds_are_counted_once()
    {
        using var s = new Session();
        var recorder = s.Start();
        CurrentRecordType = UseTimeType.Main;
        s.H.Advance(2.5);
        var running = recorder.CurrentRecord!;
        int arrivals = 0;
        // The predicate counts its calls and holds just the first post; the one sent at the end of
        // the test goes through.
        var held = s.H.Cloud.Script(UsagePath).Hold(_ => ++arrivals == 1);
        recorder.UpLoadRecord();
        // The second request for an upload only tests the guard if the first pass is really
        // waiting, hence the wait for the held post.
        s.H.RunUntil(() => s.H.Cloud.HeldRequests == 1, 5, "the post on its way");
        recorder.UpLoadRecord(); // while the first pass waits for its answer
        s.H.Advance(0.5);
        held.Release();
        Companion.App.Tests.Foundation.StartupSession.RunReal(s.H, () => recorder.CurrentRecord != running && recorder.RecordCoroutine is not null, "the fresh record");
        s.H.Advance(2);
        // One post after two more seconds: the second request was dropped, not queued for later.
        Assert.Single(s.Posts());

        var fresh = recorder.CurrentRecord!;
        int before = fresh.mainPageUseTime;
        s.H.Advance(10);
        // Ten seconds may add 9 to 11, depending on where the ticks fall. Two counting routines
        // running side by side would add about 20.
        Assert.InRange(fresh.mainPageUseTime - before, 9, 11);
        Assert.Same(fresh, recorder.CurrentRecord);

        recorder.UpLoadRecord(); // once the pass is over, another one runs
        s.H.RunUntil(() => recorder.CurrentRecord != fresh && recorder.RecordCoroutine is not null, 5, "the next fresh record");
        Assert.Equal(2, s.Posts().Count);
    }

    [Fact]
    public void Signed_out_records_have_no_user_part_and_go_only_while_nobody_is_signed_in()
    {
        using var s = new Session(signedIn: false);
        // A record that belongs to a user must stay on disk while nobody is signed in, even though
        // its file is found by the same pass.
        s.Store(new UserRecordInfo { UserID = "u-someone", recordDate = "2024-3-6" }, "2024-3-6_u-someone.Record");
        var recorder = s.Start();
        Assert.EndsWith("/UserUseRecord/2024-3-7.Record", recorder.CurrentRecord!.filePath);
        Assert.Empty(s.Posts());

        s.H.Loop.SetFocus(false);
        // Focus loss stored the record without a user; the second start, still signed out, posts
        // it.
        s.Start();
        var post = Assert.Single(s.Posts());
        Assert.Equal("2024-3-7", post.Date);
        Assert.Contains("\"user_id\": \"\"", post.Body);
        Assert.True(File.Exists(s.Folder + "2024-3-6_u-someone.Record"));
    }

    [Theory]
    [InlineData("../../evil")]
    [InlineData("a/b")]
    [InlineData("id with space")]
    [InlineData("名字")]
    public void A_user_id_that_cannot_name_a_file_is_not_written(string userId)
    {
        using var s = new Session(signedIn: false);
        // The id is set directly because the name check concerns whatever the config holds, not
        // just ids the cloud hands out.
        AppConfigInfo.UserInfo.user_id = userId;
        var recorder = s.Start();
        CurrentRecordType = UseTimeType.Main;
        s.H.Advance(1.5);
        s.H.Loop.SetFocus(false);
        // An empty path marks a record that has no file. Seconds may still be counted, but losing
        // focus then writes nothing.
        Assert.Equal("", recorder.CurrentRecord!.filePath);
        Assert.DoesNotContain(Directory.GetFiles(s.H.DataFolder, "*", SearchOption.AllDirectories), f => f.EndsWith(".Record", StringComparison.Ordinal));
        Assert.Contains(s.H.LogLines, l => l.Contains("cannot name a record file"));
    }

    /// <summary>
    /// Each row would collide in a looser naming scheme. Without a separator, 2024-3-1 with 15521
    /// and 2024-3-11 with 5521 both read 2024-3-115521. Without dashes, 2024-1-11 and 2024-11-1
    /// both read 2024111. The middle row sets no user against a user called "_".
    /// </summary>
    [Theory]
    [InlineData("2024-3-1", "15521", "2024-3-11", "5521")]
    [InlineData("2024-3-7", "", "2024-3-7", "_")]
    [InlineData("2024-1-11", "9", "2024-11-1", "9")]
    public void Names_that_would_run_together_stay_apart(string dayA, string userA, string dayB, string userB)
    {
        Assert.NotEqual(RecordPath("/r/", dayA, userA), RecordPath("/r/", dayB, userB));
        // Month and day carry no leading zero, which the file names and the posted recordDate both
        // rely on.
        Assert.Equal("2024-3-7", DateText(new DateTime(2024, 3, 7)));
        Assert.Equal("2024-12-25", DateText(new DateTime(2024, 12, 25)));
    }

    [Fact]
    public void The_main_scene_counts_the_home_page_and_posts_the_record_at_its_next_start()
    {
        using var s = new Session();
        s.H.StartMain();
        s.H.Advance(3.5);
        Assert.Equal(UseTimeType.Main, CurrentRecordType);
        Assert.InRange(Instance!.CurrentRecord!.mainPageUseTime, 2, 4);

        s.H.Loop.SetFocus(false);
        s.H.Frame();
        Assert.True(File.Exists(s.PathOf("2024-3-7", s.User!.user_id)));

        s.H.Loop.SetFocus(true);
        // Booting the main scene again is the next start, and its upload pass finds the file
        // written above.
        s.H.Boot(Companion.Scenes.SceneNames.Main);
        s.H.RunUntil(() => s.Posts().Count > 0, 5, "the stored record posted");
        Assert.InRange(s.Posts()[0].Main, 2, 4);
    }

    // The seconds the stored record holds, by kind: the record is written as the app loses focus.
    private static Dictionary<UseTimeType, int> Stored(AppHarness h)
    {
        // Losing focus writes the file and regaining it lets counting go on. This works as a probe
        // because neither step posts or resets the record.
        h.Loop.SetFocus(false);
        h.Loop.SetFocus(true);
        Assert.True(JsonRecords.TryFromBytes<UserRecordInfo>(File.ReadAllBytes(Instance!.CurrentRecord!.filePath), out var record));
        return new()
        {
            [UseTimeType.Main] = record.mainPageUseTime, [UseTimeType.BleControl] = record.BleControlPageUseTime,
            [UseTimeType.Action] = record.ActionPageUseTime, [UseTimeType.World] = record.WorldPageUseTime,
            [UseTimeType.Visual] = record.VisualPageUseTime, [UseTimeType.VisualGame] = record.VisualGamePageUseTime,
            [UseTimeType.Manual] = record.ManualPageUseTime, [UseTimeType.ManualGame] = record.ManualGamePageUseTime,
        };
    }

    // Four seconds on what shows now: the stored record gains them all under one kind (none under None), and none under another.
    private static void FourSecondsCountAs(AppHarness h, UseTimeType kind, string what)
    {
        // Works on the difference between two snapshots, so what earlier steps counted does not
        // matter.
        var before = Stored(h);
        h.Advance(4);
        var gained = Stored(h).Where(p => p.Value != before[p.Key]).ToDictionary(p => p.Key, p => p.Value - before[p.Key]);
        // Ticks are not lined up with the four seconds, so 3 to 5 is accepted. Exactly one kind
        // may change: 3 s of World plus 1 s of Main fails. A count that drops, as a replaced
        // record would cause, shows up as a negative gain and fails as well.
        bool counted = kind == UseTimeType.None ? gained.Count == 0 : gained.Count == 1 && gained.TryGetValue(kind, out int seconds) && seconds is >= 3 and <= 5;
        Assert.True(counted, $"{what}: four seconds should count as {kind}, the record gained {string.Join(", ", gained.Select(p => $"{p.Value} s of {p.Key}"))}");
    }

    [Fact]
    public void The_stored_time_counts_as_home_from_the_start_as_each_screen_declares_and_as_home_again_once_back()
    {
        using var h = Companion.App.Tests.Community.FeedSteps.Start(videos: 3);
        h.RunUntil(() => Instance is { RecordCoroutine: not null }, 5, "the usage record made");
        FourSecondsCountAs(h, UseTimeType.Main, "home at the start");

        // A screen with a kind of its own, which keeps its count once it closed, then back home.
        Companion.App.Tests.Community.FeedSteps.OpenFromHome(h);
        FourSecondsCountAs(h, UseTimeType.World, "the feed");
        h.Tap("WorldCanvasReturnButton");
        Assert.False(Companion.Community.WorldCanvasScripts.Instance!.IsOpen);
        FourSecondsCountAs(h, UseTimeType.Main, "home after the feed");

        // A screen that keeps home busy with no kind of its own: over home, home's time goes on; over the feed, the feed's.
        Companion.App.Tests.Community.ZoneSteps.OpenMail(h);
        FourSecondsCountAs(h, UseTimeType.Main, "the own zone from home");
        h.Tap(Companion.Community.UperDetailsCanvasScript.ReturnButtonName);
        Assert.False(Companion.Community.UperDetailsCanvasScript.Instance!.IsOpen);
        FourSecondsCountAs(h, UseTimeType.Main, "home after the zone");

        // A screen with a kind that hands the count back: over a screen that counts none, then back on it, then home.
        h.ConnectRobot().Advance(0.6);
        h.Tap("ToBTControlButton");
        FourSecondsCountAs(h, UseTimeType.BleControl, "the remote control");
        h.Tap("ControlCanvas/TopBar/ToSettingButton");
        // Under None the gain must be empty, so the remote control's time has to stop while the
        // settings cover it.
        FourSecondsCountAs(h, UseTimeType.None, "the settings over the remote control");
        h.Tap("UserSettingCanvasReturnButton");
        FourSecondsCountAs(h, UseTimeType.BleControl, "the remote control again");
        h.Tap("ControlCanvasReturnBtn");
        FourSecondsCountAs(h, UseTimeType.Main, "home after the remote control");

        Companion.App.Tests.Community.FeedSteps.OpenFromHome(h);
        h.Tap("ToUserZoneButton");
        Companion.App.Tests.Community.ZoneSteps.Settle(h);
        // The feed closes when the own zone opens from it, yet its kind must remain the one that
        // counts until the user is back home.
        Assert.False(Companion.Community.WorldCanvasScripts.Instance!.IsOpen);
        FourSecondsCountAs(h, UseTimeType.World, "the own zone from the feed");
        h.Tap(Companion.Community.UperDetailsCanvasScript.ReturnButtonName);
        Assert.True(Companion.Community.WorldCanvasScripts.Instance!.IsOpen);
        FourSecondsCountAs(h, UseTimeType.World, "the feed again");
        h.Tap("WorldCanvasReturnButton");
        FourSecondsCountAs(h, UseTimeType.Main, "home at the end");
    }
}
