/*
 * Tests the course catalogue from the home screen: how a course list becomes a strip of cards,
 * what a tap on a card opens, and how course states and save files change. Most tests sign a pupil
 * in, let the simulated service answer from its sample courses or from a list set with ScriptList,
 * and then open the catalogue. The list has to be prepared before that opening, because a
 * catalogue that already holds cards does not ask again. Results are read from the cards, the
 * lesson screens, the log and the requests that the service recorded.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Companion.App.Tests.Harness;
using Companion.Courses;
using Companion.Foundation;
using Companion.Net;
using Companion.Platform.Data;
using Companion.Platform.Device;
using Companion.Platform.Ui;
using Companion.Robot;
using Companion.Simulators.Cloud;

namespace Companion.App.Tests.Courses;

/// <summary>The course catalogue, reached from home in the Chinese region, against the simulated service's sample courses.</summary>
public class CatalogueTests
{
    private const string ListPath = "api_v2/course/GetCourseList_v2";

    /// <summary>
    /// Reads the short tip as it stands at that moment, so a test that wants to prove it unchanged
    /// must keep an earlier copy.
    /// </summary>
    private static string Toast => ShowMsgCanvasScript.Instance!.ShortTipPlaneText!.Value;

    /// <summary>
    /// Builds one list entry whose id and name come from i, with a serial number one higher. As the
    /// tests below show, status 0 is locked, 1 is in class and 2 is finished; the type picks the
    /// lesson: "1" voice, "2" posing, "3" blocks.
    /// </summary>
    private static JsonObject Record(int i, int status, string type = "2") => new()
    {
        ["course_id"] = "c" + i,
        ["course_name"] = "课" + i,
        ["cover_url"] = "",
        ["serial_number"] = i + 1,
        ["programming_type"] = type,
        ["unlock_status"] = status,
    };

    /// <summary>
    /// Replaces the service's list with exactly these records under code 1000, so the sample
    /// courses in the store have no influence on the cards.
    /// </summary>
    private static void ScriptList(AppHarness h, params JsonObject[] records) =>
        h.Cloud.Script(ListPath).Reply(new JsonObject { ["code"] = 1000, ["msg"] = "ok", ["course_list"] = new JsonArray(records) });

    /// <summary>
    /// Checks the request as well as the cards: the body holds the user id and the token, and the
    /// cards follow the order of the store's courses.
    /// </summary>
    [Fact]
    public void Home_opens_the_cards_of_the_signed_in_pupil_in_list_order()
    {
        using var h = new AppHarness();
        var user = CourseSteps.Pupil(h);
        var screen = CourseSteps.OpenCatalogue(h);

        Assert.Equal(["user_id", "app_token"], CourseSteps.Keys(h.Cloud.LastRequest(ListPath)!));
        Assert.Equal(user.user_id, CourseSteps.Body(h.Cloud.LastRequest(ListPath)!)["user_id"]!.GetValue<string>());
        Assert.Equal(5, screen.CourseRectList.Count);
        // Five cards of 420 make 2100, which is above the strip's minimum width.
        Assert.Equal(2100, screen.CoursePlaneRect!.Content!.SizeDelta.X);
        float y = screen.StandPoint!.Rect.LocalPosition.Y;
        for (int i = 0; i < 5; i++)
        {
            var card = CourseSteps.Card(screen, i);
            // Each card is centred in its own 420-wide slot: 210, 630, 1050, 1470 and 1890. The
            // height comes from the stand point and is the same for all.
            Assert.Equal(new Vector2((i + 0.5f) * 420, y), card.Node.Rect.LocalPosition);
            Assert.Equal($"第{i + 1}课时\n" + h.Cloud.Store.Courses.Courses[i].course_name, card.TitleText!.Value);
            Assert.Equal(i != 0, card.IsLock);
        }
        Assert.Equal(3, screen.VoiceCoursList.Count);
        // ShownValue is the text without its colour markup; Value, checked in other tests, still
        // carries the tag.
        Assert.Equal("正在开课", CourseSteps.Card(screen, 0).StateText!.ShownValue);
        // Covers arrive after the cards are built, so the picture has to be awaited before its
        // size is read.
        h.RunUntil(() => CourseSteps.Card(screen, 4).mTexture2D is not null, 5, "the covers fetched");
        Assert.Equal(360, CourseSteps.Card(screen, 4).mTexture2D!.Width);
        Assert.True(h.IsShown("CourseShowPlane"));
        Assert.False(h.IsShown("CourseTipPlane"));
    }

    /// <summary>
    /// The width is the larger of 1600 and 420 per card: three cards would need 1260 and get 1600,
    /// four need 1680 and get it. An empty list still gives 1600.
    /// </summary>
    [Theory]
    [InlineData(0, 1600)]
    [InlineData(3, 1600)]
    [InlineData(4, 1680)]
    public void The_strip_is_at_least_1600_wide_and_420_per_card(int cards, float width)
    {
        using var h = new AppHarness();
        CourseSteps.Pupil(h, seed: false);
        ScriptList(h, Enumerable.Range(0, cards).Select(i => Record(i, 1)).ToArray());
        var screen = CourseSteps.OpenCatalogue(h);
        Assert.Equal(cards, screen.CourseRectList.Count);
        Assert.Equal(width, screen.CoursePlaneRect!.Content!.SizeDelta.X);
    }

    /// <summary>
    /// Status 7 stands for any value outside 0 to 2: the card is neither locked nor in class, shows
    /// no state text and offers no restart.
    /// </summary>
    [Fact]
    public void Card_states_follow_the_unlock_status_and_other_values_leave_the_template()
    {
        using var h = new AppHarness();
        CourseSteps.Pupil(h, seed: false);
        ScriptList(h, Record(0, 0), Record(1, 1), Record(2, 2), Record(3, 7));
        var screen = CourseSteps.OpenCatalogue(h);
        var cards = Enumerable.Range(0, 4).Select(i => CourseSteps.Card(screen, i)).ToArray();
        Assert.Equal([true, false, false, false], cards.Select(c => c.IsLock));
        // Locked and unknown cards both have an empty state text, so IsLock is what tells them
        // apart.
        Assert.Equal(["", "<color=#2FD38AFF>正在开课</color>", "已结课", ""], cards.Select(c => c.StateText!.Value));
        Assert.Equal([false, true, false, false], cards.Select(c => c.OnClass));
        Assert.Equal([false, false, true, false], cards.Select(c => c.RestartBtn!.Node.ActiveSelf));
    }

    // A locked card is dimmed; what it says is at its left, so a card half in view at the strip's
    // right edge says it too, not only the dark.
    [Fact]
    public void A_locked_card_says_so_at_its_left_edge()
    {
        using var h = new AppHarness();
        CourseSteps.Pupil(h, seed: false);
        ScriptList(h, Record(0, 0));
        var screen = CourseSteps.OpenCatalogue(h);
        var card = CourseSteps.Card(screen, 0).Node.Rect.ScreenRect;
        foreach (var name in new[] { "CourseLockMark", "CourseLockText" })
        {
            var part = UiQuery.Find(name)!;
            Assert.True(UiQuery.IsShown(part), name);
            // Compares the right edge of the mark and of the text with the left half of the card,
            // so both stay readable while the right half is out of view.
            Assert.InRange(part.Rect.ScreenRect.XMax, card.XMin, card.XMin + card.Width / 2);
        }
        Assert.Equal(I18nTextDatas.GetTextStr("CourseLockText"), h.Text("CourseLockText"));
    }

    /// <summary>
    /// A failed load must not be remembered as an empty catalogue. The card list decides: while it
    /// is empty each opening asks again, and once it is filled no request is sent.
    /// </summary>
    [Fact]
    public void No_reply_shows_the_coded_message_leaves_no_cards_and_the_next_open_asks_again()
    {
        using var h = new AppHarness();
        CourseSteps.Pupil(h);
        // The failures are used up by the first opening, so the second one gets an answer with a
        // single request.
        h.Cloud.Script(ListPath).FailNext(3, 0);
        var screen = CourseSteps.OpenCatalogue(h);
        Assert.Empty(screen.CourseRectList);
        Assert.Equal(I18nTextDatas.GetTextStr("-1"), Toast);
        int asked = h.Cloud.RequestsTo(ListPath).Count;

        h.Tap(CourseCanvasScript.ReturnButtonName);
        CourseSteps.OpenCatalogue(h);
        Assert.Equal(asked + 1, h.Cloud.RequestsTo(ListPath).Count);
        Assert.Equal(5, screen.CourseRectList.Count);

        // With cards, opening again only scrolls back.
        h.Tap(CourseCanvasScript.ReturnButtonName);
        CourseSteps.OpenCatalogue(h);
        Assert.Equal(asked + 1, h.Cloud.RequestsTo(ListPath).Count);
    }

    /// <summary>
    /// The missing right is checked before the lock: card 0 is open and card 1 is locked, yet both
    /// show the course tip and neither shows the window for locked cards.
    /// </summary>
    [Fact]
    public void A_pupil_without_the_course_right_gets_the_tip_on_every_card_locked_or_not()
    {
        using var h = new AppHarness();
        CourseSteps.Pupil(h, courseOpen: 0);
        var screen = CourseSteps.OpenCatalogue(h);
        foreach (int i in new[] { 0, 1 })
        {
            CourseSteps.TapNode(h, screen.CourseRectList[i]);
            Assert.True(h.IsShown("CourseTipPlane"));
            Assert.False(ShowMsgCanvasScript.Instance!.ShowWindowTipPlane!.ActiveSelf);
            // Copying also closes the tip, so the next turn of the loop starts without it and its
            // assertion cannot pass on the earlier tip.
            h.Tap("CopyWXBtn");
        }
        Assert.Equal("Vantrel机器人", DeviceServices.ClipboardText);
        Assert.Equal(I18nTextDatas.GetTextStr("CopyDone"), Toast);
        Assert.False(h.IsShown("CourseTipPlane"));

        CourseSteps.TapNode(h, screen.CourseRectList[0]);
        h.Tap("SaveQRButton");
        // The tip appears after the tap returns, so the file is looked for only once the tip says
        // that it is saved.
        h.RunUntil(() => Toast == I18nTextDatas.GetTextStr("SaveDone"), 2, "the saved tip");
        var saved = h.Gallery.PathOf(CourseCanvasScript.QRAlbum, CourseCanvasScript.QRFileName);
        Assert.True(File.Exists(saved));
        // Decoding proves that the saved file holds a picture, which its existence alone would
        // not.
        Assert.True(Companion.Platform.Media.ImageCodec.TryDecode(File.ReadAllBytes(saved!), out _, out _));
        Assert.False(h.IsShown("CourseTipPlane"));
    }

    [Fact]
    public void A_locked_card_shows_the_fixed_tip_and_opens_nothing()
    {
        using var h = new AppHarness();
        CourseSteps.Pupil(h);
        var screen = CourseSteps.OpenCatalogue(h);
        CourseSteps.TapNode(h, screen.CourseRectList[1]);
        Assert.True(ShowMsgCanvasScript.Instance!.ShowWindowTipPlane!.ActiveSelf);
        Assert.Equal("请完成前一课时才能自动解锁", ShowMsgCanvasScript.Instance.WindowTipText!.Value);
        // The log must hold no line that names both an Open call and this course, which covers
        // every lesson screen at once.
        Assert.DoesNotContain(h.LogLines, l => l.Contains(".Open(", StringComparison.Ordinal) && l.Contains("pose-wave", StringComparison.Ordinal));
    }

    /// <summary>A pupil of the sample courses, one of them set to <paramref name="status"/>, signed in with the robot connected, at the catalogue.</summary>
    private static (CourseCanvasScript Screen, IReadOnlyList<CloudCourse> Courses) ConnectedWithCourse(AppHarness h, int course, int status)
    {
        // The status is set and the region chosen before signing in and opening the catalogue,
        // since the list is read at that opening and later changes in the store would not reach
        // the cards.
        var user = h.Cloud.Store.AddUser("13800000001", "password1", "小明");
        var courses = CourseSteps.SeedCourses(h, user);
        h.Cloud.Store.Courses.SetUnlockStatus(user, courses[course].course_id, status);
        AppConfigInfo.NowServices = ServicesType.Chinese;
        h.SignIn(user);
        h.ConnectRobot();
        return (CourseSteps.OpenCatalogue(h), courses);
    }

    /// <summary>
    /// Covers both sides of the rule in one session: cards 0 and 3 open without the robot, cards 4
    /// and 1 send the user to the connect screen. Going in this order matters, because opening card
    /// 0 drops the link that the later cards then miss.
    /// </summary>
    [Fact]
    public void The_first_two_voice_courses_drop_the_link_and_the_others_need_the_robot()
    {
        using var h = new AppHarness();
        var (screen, _) = ConnectedWithCourse(h, 4, 2);

        // First voice course: the robot is let go and the lesson opens in class.
        CourseSteps.TapNode(h, screen.CourseRectList[0]);
        // The link goes down some time after the tap, so its end is awaited.
        h.RunUntil(() => MainScript.Instance?.IsConnected == false, 5, "the link dropped");
        AssertVoiceOpen(h, "voice-hello");
        CloseVoice(h);

        // Second voice course opens without a robot too.
        CourseSteps.TapNode(h, screen.CourseRectList[3]);
        AssertVoiceOpen(h, "voice-dance");
        Assert.False(ConnectCanvasScript.Instance!.IsOpen);
        CloseVoice(h);

        // The third voice course (finished) and a posing course need the robot: the connect screen opens.
        var middle = h.CenterOf("CoursePlaneRect");
        // Card 4 is centred at 1890 on the strip, so the strip is pulled 600 to the left to bring
        // it into view before the tap.
        h.Drag(middle, middle - new Vector2(600, 0));
        foreach (int i in new[] { 4, 1 })
        {
            CourseSteps.TapNode(h, screen.CourseRectList[i]);
            Assert.True(ConnectCanvasScript.Instance!.IsOpen);
            // Closed by hand between the two taps, so that the second card has to open the connect
            // screen itself.
            ConnectCanvasScript.Instance.Close();
            h.Frame();
        }
        Assert.False(VoiceCourseModeCanvasScript.Instance!.IsOpen);
        Assert.False(ManualCourseModeCanvasScript.Instance!.IsOpen);
    }

    /// <summary>
    /// How the user behaves on the connect screen: connects at once, goes back and connects
    /// elsewhere, or goes back while the link is half made and taps the card again.
    /// </summary>
    public enum Way { Connects, Leaves, TapsAgainWhileConnecting }

    /// <summary>
    /// The card remembers which lesson was asked for while the connect screen is open. Connecting
    /// there opens that lesson by itself, and leaving the screen for good drops the wish.
    /// </summary>
    [Theory]
    [InlineData(1, Way.Connects)] // the posing course, after the voice course before it let the robot go
    [InlineData(2, Way.Connects)] // the block course
    [InlineData(1, Way.Leaves)]   // the user leaves the connect screen: a later connection opens nothing
    [InlineData(2, Way.TapsAgainWhileConnecting)] // left while connecting, the card shows that connection
    public void A_card_that_needs_the_robot_opens_its_lesson_once_the_robot_is_connected(int card, Way way)
    {
        bool leaves = way == Way.Leaves;
        using var h = new AppHarness();
        var (screen, courses) = ConnectedWithCourse(h, card, 1);
        // The voice course is opened first because it lets the robot go; without that the card
        // would find a connected robot and skip the connect screen.
        CourseSteps.TapNode(h, screen.CourseRectList[0]);
        h.RunUntil(() => MainScript.Instance?.IsConnected == false, 5, "the link dropped");
        AssertVoiceOpen(h, "voice-hello");
        var voice = VoiceCourseModeCanvasScript.Instance!.Lesson!;
        // Four videos lead to the recording step, where choosing not to record leaves the voice
        // lesson and returns to the catalogue.
        for (int i = 0; i < 4; i++) PosingSteps.CloseVideo(h, voice);
        h.Tap("NotRecordBtn");
        Assert.False(VoiceCourseModeCanvasScript.Instance.IsOpen);

        CourseSteps.TapNode(h, screen.CourseRectList[card]);
        Assert.True(ConnectCanvasScript.Instance!.IsOpen);
        if (leaves)
        {
            // Both screens are left before the robot connects, so a lesson opening now could come
            // only from a request that should have been dropped.
            h.Tap(ConnectCanvasScript.ReturnButtonName);
            h.Tap(CourseCanvasScript.ReturnButtonName);
            h.ConnectRobot();
        }
        else
        {
            // Rebuilds the name of the robot's row on the connect screen, where a slash in the
            // robot's name is replaced by an underscore.
            string device = "Device:" + h.Robot.Name.Replace('/', '_');
            h.RunUntil(() => h.IsShown(device), 5, "the robot on the connect screen");
            // Must be set before the tap: the robot then accepts the link but does not answer the
            // handshake, which holds the connection at phase 0 for the steps below.
            if (way == Way.TapsAgainWhileConnecting) h.Robot.SilentTo.Add(Companion.Simulators.Robot.RobotWire.HandShake);
            h.Tap(device);
            if (way == Way.TapsAgainWhileConnecting)
            {
                h.RunUntil(() => MainScript.Instance?.InitializePhase == 0, 10, "the link up, the handshake unanswered");
                h.Tap(ConnectCanvasScript.ReturnButtonName);
                // The scan count is kept to show that the second tap returns to the running
                // connection: no new scan starts, and the connecting text names the same robot.
                int scans = h.Central.ScansStarted;
                CourseSteps.TapNode(h, screen.CourseRectList[card]);
                Assert.True(ConnectCanvasScript.Instance.IsOpen);
                Assert.Equal(scans, h.Central.ScansStarted);
                Assert.StartsWith(h.Robot.Name + "\n", h.Text("ConnectingTipText"));
                h.Robot.SilentTo.Clear();
                // Clearing the list does not answer the handshake that was already ignored, so the
                // answer is sent by hand to let the connection finish.
                h.Robot.SendFrame(Companion.Simulators.Robot.RobotWire.HandShake, 1);
            }
            h.RunUntil(() => MainScript.Instance?.IsConnected == true, 10, "the robot connected");
        }
        h.Frame();
        Assert.False(ConnectCanvasScript.Instance.IsOpen);
        // Card 1 is the posing course and card 2 the block course, so the card number decides
        // which screen is checked.
        var lesson = card == 1 ? ManualCourseModeCanvasScript.Instance!.CurrentCourse : Companion.Blocks.VisualEditorCanvasControl.Instance!.CurrentCourse;
        bool open = card == 1 ? ManualCourseModeCanvasScript.Instance!.IsOpen : Companion.Blocks.VisualEditorCanvasControl.Instance!.isOnCourse;
        // One assertion serves all rows: the lesson is open unless the user left.
        Assert.Equal(!leaves, open);
        if (!leaves) Assert.Equal(courses[card].course_id, lesson!.course_id);
    }

    // The voice lesson shows the course, in class, and waits on its task reply.
    private static void AssertVoiceOpen(AppHarness h, string courseId)
    {
        var voice = VoiceCourseModeCanvasScript.Instance!;
        Assert.True(voice.IsOpen);
        Assert.Equal(courseId, voice.CurrentCourse!.course_id);
        Assert.False(voice.CourseIsDone);
        // Waits for the waiting pane to go, so that the steps after this check do not run into it.
        h.RunUntil(() => !ShowMsgCanvasScript.Instance!.WaitingPlane!.ActiveSelf, 5, "the task reply");
    }

    /// <summary>
    /// The frame lets the closing take effect before the next card is tapped.
    /// </summary>
    private static void CloseVoice(AppHarness h)
    {
        VoiceCourseModeCanvasScript.Instance!.Close();
        h.Frame();
    }

    /// <summary>
    /// One row per lesson kind. A course in class opens as unfinished and a finished one as
    /// finished, and the usage time is counted as Visual for blocks and as ManualGame for the other
    /// two.
    /// </summary>
    [Theory]
    [InlineData("2", 1, false)]
    [InlineData("3", 2, true)]
    [InlineData("1", 2, true)]
    public void With_a_robot_a_card_opens_the_lesson_of_its_kind_finished_when_not_in_class(string type, int status, bool finished)
    {
        using var h = new AppHarness();
        CourseSteps.Pupil(h, seed: false);
        ScriptList(h, Record(0, status, type), Record(1, 1, "7"));
        // With the robot already connected the tap leads straight to the lesson and not to the
        // connect screen.
        h.TapRobotUntilPhase(3);
        var screen = CourseSteps.OpenCatalogue(h);
        // A finished voice course counts as finished only with its save file.
        if (type == "1") screen.SaveCourseData(CourseSteps.Card(screen, 0).MCourseInfo!, "{}");
        CourseSteps.TapNode(h, screen.CourseRectList[0]);
        // Reads the same three facts from whichever screen the type belongs to. The block editor
        // also works without a course, so being open is not enough there and isOnCourse is checked
        // too.
        var (open, course, done) = type switch
        {
            "1" => (VoiceCourseModeCanvasScript.Instance!.IsOpen, VoiceCourseModeCanvasScript.Instance.CurrentCourse, VoiceCourseModeCanvasScript.Instance.CourseIsDone),
            "2" => (ManualCourseModeCanvasScript.Instance!.IsOpen, ManualCourseModeCanvasScript.Instance.CurrentCourse, ManualCourseModeCanvasScript.Instance.CourseIsDone),
            _ => (Companion.Blocks.VisualEditorCanvasControl.Instance!.IsOpen && Companion.Blocks.VisualEditorCanvasControl.Instance.isOnCourse,
                Companion.Blocks.VisualEditorCanvasControl.Instance.CurrentCourse, Companion.Blocks.VisualEditorCanvasControl.Instance.CourseIsDone),
        };
        Assert.True(open);
        Assert.Equal("c0", course!.course_id);
        Assert.Equal(finished, done);
        Assert.Equal(type == "3" ? UseTimeType.Visual : UseTimeType.ManualGame, UsageTime.Current);
        h.RunUntil(() => !ShowMsgCanvasScript.Instance!.WaitingPlane!.ActiveSelf, 5, "the task reply");

        // Back in the catalogue, a card of a kind without a lesson opens nothing.
        switch (type)
        {
            case "1": VoiceCourseModeCanvasScript.Instance!.Close(); break;
            case "2": ManualCourseModeCanvasScript.Instance!.Close(); break;
            default: Companion.Blocks.VisualEditorCanvasControl.Instance!.Close(); break;
        }
        h.Frame();
        // A lesson's time goes back to the catalogue, which counts none; the block editor's stays its own.
        Assert.Equal(type == "3" ? UseTimeType.Visual : UseTimeType.None, UsageTime.Current);
        // The second card has type "7", which belongs to no lesson. The first lesson was closed
        // above, so an open screen here could only come from this tap.
        CourseSteps.TapNode(h, screen.CourseRectList[1]);
        Assert.False(VoiceCourseModeCanvasScript.Instance!.IsOpen);
        Assert.False(ManualCourseModeCanvasScript.Instance!.IsOpen);
        Assert.False(Companion.Blocks.VisualEditorCanvasControl.Instance!.IsOpen);
    }

    /// <summary>
    /// Follows two restarts of finished courses. The accepted one must change the card and the
    /// service's store together; the refused one must leave the card finished and show no tip.
    /// </summary>
    [Fact]
    public void Restart_puts_a_finished_course_back_in_class_and_a_refusal_only_logs()
    {
        using var h = new AppHarness();
        var user = h.Cloud.Store.AddUser("13800000001", "password1", "小明");
        var courses = CourseSteps.SeedCourses(h);
        h.Cloud.Store.Courses.SetUnlockStatus(user, courses[0].course_id, 2);
        h.Cloud.Store.Courses.SetUnlockStatus(user, courses[1].course_id, 2);
        // Gives the course some progress, so that the 0 read after the restart proves that it was
        // cleared.
        h.Cloud.Store.Courses.SetProgress(user, courses[0].Tasks[0].task_id, new CloudTaskProgress { progress_status = 1, action_num = 3 });
        AppConfigInfo.NowServices = ServicesType.Chinese;
        h.SignIn(user);
        h.StartMain();
        var screen = CourseSteps.OpenCatalogue(h);

        var first = CourseSteps.Card(screen, 0);
        CourseSteps.TapNode(h, first.RestartBtn!.Node);
        h.Tap(ShowMsgCanvasScript.Instance!.SpecialWindowTipConfirmBtn!.Node.Name);
        // The card changes only when the reply arrives, so the wait is on the card itself and not
        // on the tap.
        h.RunUntil(() => first.OnClass, 5, "the course back in class");
        Assert.Equal(["user_id", "app_token", "course_id"], CourseSteps.Keys(h.Cloud.LastRequest("api_v2/course/TaskProgressReset")!));
        Assert.Equal(1, first.MCourseInfo!.unlock_status);
        Assert.Equal("<color=#2FD38AFF>正在开课</color>", first.StateText!.Value);
        Assert.False(first.RestartBtn.Node.ActiveSelf);
        Assert.Equal(1, h.Cloud.Store.Courses.UnlockStatus(user, courses[0]));
        Assert.Equal(0, h.Cloud.Store.Courses.Progress(user, courses[0].Tasks[0].task_id).progress_status);

        // Any code other than 1000 would do as a refusal; this one applies to the second restart,
        // as the first has already been answered.
        h.Cloud.Script("api_v2/course/TaskProgressReset").Code(1001);
        var second = CourseSteps.Card(screen, 1);
        // Kept to prove that the refusal adds no message of its own; the log line is its only
        // trace.
        string toast = Toast;
        CourseSteps.TapNode(h, second.RestartBtn!.Node);
        h.Tap(ShowMsgCanvasScript.Instance!.SpecialWindowTipConfirmBtn!.Node.Name);
        h.RunUntil(() => h.LogLines.Any(l => l.Contains("课程重置失败", StringComparison.Ordinal)), 5, "the refusal logged");
        Assert.False(second.OnClass);
        Assert.Equal("已结课", second.StateText!.Value);
        Assert.Equal(toast, Toast);
    }

    /// <summary>
    /// Starts from states 1, 0, 2, 0. Finishing c0 makes it 2 and unlocks c1, giving 2, 1, 2, 0.
    /// Finishing c1 finds c2 already finished and must not set it back to 1, giving 2, 2, 2, 0.
    /// Finishing c3, the last card, has no next one to unlock.
    /// </summary>
    [Fact]
    public void Finishing_a_course_opens_only_a_locked_next_card()
    {
        using var h = new AppHarness();
        CourseSteps.Pupil(h, seed: false);
        ScriptList(h, Record(0, 1), Record(1, 0), Record(2, 2), Record(3, 0));
        var screen = CourseSteps.OpenCatalogue(h);
        var cards = Enumerable.Range(0, 4).Select(i => CourseSteps.Card(screen, i)).ToArray();

        screen.SetCurrentCourseComplete(new OneCourseInfo { course_id = "c0" });
        Assert.Equal([2, 1, 2, 0], cards.Select(c => c.MCourseInfo!.unlock_status));
        screen.SetCurrentCourseComplete(new OneCourseInfo { course_id = "c1" });
        Assert.Equal([2, 2, 2, 0], cards.Select(c => c.MCourseInfo!.unlock_status));
        screen.SetCurrentCourseComplete(new OneCourseInfo { course_id = "c3" });
        Assert.Equal([2, 2, 2, 2], cards.Select(c => c.MCourseInfo!.unlock_status));
        Assert.True(cards[3].RestartBtn!.Node.ActiveSelf);
        // An id that is on no card has to be ignored; the call passes by not throwing.
        screen.SetCurrentCourseComplete(new OneCourseInfo { course_id = "none" });
    }

    /// <summary>
    /// The id becomes a file name, so separators, parent steps and an empty name are refused. The
    /// last row ends in a line break, which a .NET pattern closed with $ would let through.
    /// </summary>
    [Theory]
    [InlineData("../x")]
    [InlineData("a/b")]
    [InlineData("")]
    [InlineData("a\\b")]
    [InlineData("abc\n")]
    public void A_course_id_that_is_no_plain_name_writes_no_save_file(string id)
    {
        using var h = new AppHarness();
        CourseSteps.Pupil(h);
        var screen = CourseSteps.OpenCatalogue(h);
        var before = Directory.GetFiles(h.DataFolder, "*", SearchOption.AllDirectories).Length;
        // An empty path is the sign for an id that cannot be used. Saving with such an id writes
        // nothing, which the unchanged file count of the whole data folder shows, wherever the
        // name might have pointed.
        Assert.Equal("", screen.GetCurrentSaveDataPath(new OneCourseInfo { course_id = id }));
        screen.SaveCourseData(new OneCourseInfo { course_id = id }, "{}");
        Assert.Equal(before, Directory.GetFiles(h.DataFolder, "*", SearchOption.AllDirectories).Length);
        Assert.Contains(h.LogLines, l => l.Contains("cannot name a save file", StringComparison.Ordinal));
    }

    /// <summary>
    /// The second text is shorter than the first, 9 bytes against 16, so bytes left over from the
    /// older file would show. The expected content is the three mark bytes followed by those 9.
    /// </summary>
    [Fact]
    public void The_save_file_is_utf8_with_a_byte_order_mark_and_replaces_an_older_one()
    {
        using var h = new AppHarness();
        CourseSteps.Pupil(h);
        var screen = CourseSteps.OpenCatalogue(h);
        var course = new OneCourseInfo { course_id = "pose-wave" };
        string path = screen.GetCurrentSaveDataPath(course);
        Assert.Equal(PersistentData.Path.TrimEnd('/') + "/CourseSaveData/pose-wave.mad", path);
        screen.SaveCourseData(course, "{\"CycleIndex\":2}");
        screen.SaveCourseData(course, "{\"名\":1}");
        Assert.Equal([0xEF, 0xBB, 0xBF, .. System.Text.Encoding.UTF8.GetBytes("{\"名\":1}")], File.ReadAllBytes(path));
    }

    /// <summary>
    /// Of three records only the first becomes a card: the second has no id and the third is null.
    /// The first lacks a name and a status, and its cover is a file that is no picture.
    /// </summary>
    [Fact]
    public void Bad_records_and_covers_are_logged_and_crash_nothing()
    {
        using var h = new AppHarness();
        CourseSteps.Pupil(h, seed: false);
        var served = Path.Combine(h.DataFolder, "served");
        Directory.CreateDirectory(served);
        // Serves files from this folder, so the cover request succeeds and it is the decoding that
        // fails.
        h.Cloud.FilesFolder = served;
        File.WriteAllText(Path.Combine(served, "cover.png"), "not a picture");
        var broken = new JsonObject { ["course_id"] = "c9", ["cover_url"] = h.Cloud.FileUrl("cover.png") };
        ScriptList(h, broken, new JsonObject { ["course_name"] = "无编号" }, null!);
        h.TapRobotUntilPhase(3);
        var screen = CourseSteps.OpenCatalogue(h);
        Assert.Single(screen.CourseRectList);
        Assert.Contains(h.LogLines, l => l.Contains("has no id", StringComparison.Ordinal));
        h.RunUntil(() => h.LogLines.Any(l => l.Contains("cannot be shown", StringComparison.Ordinal)), 5, "the cover refused");
        Assert.Null(CourseSteps.Card(screen, 0).mTexture2D);
        // A record without an unlock status counts as locked, the same as status 0.
        Assert.True(CourseSteps.Card(screen, 0).IsLock);
        // Tapping such an incomplete card must not throw; nothing more is asserted about it.
        CourseSteps.TapNode(h, screen.CourseRectList[0]);
    }

    /// <summary>
    /// An answer that cannot be read is treated like no answer at all: the same "-1" message
    /// appears and the strip stays empty.
    /// </summary>
    [Fact]
    public void A_list_reply_that_is_no_json_shows_the_coded_message_and_no_cards()
    {
        using var h2 = new AppHarness();
        CourseSteps.Pupil(h2, seed: false);
        h2.Cloud.Script(ListPath).NotJson();
        var screen2 = CourseSteps.OpenCatalogue(h2);
        Assert.Empty(screen2.CourseRectList);
        Assert.Equal(I18nTextDatas.GetTextStr("-1"), ShowMsgCanvasScript.Instance!.ShortTipPlaneText!.Value);
    }
}
