/*
 * Checks that locks, switches, knobs, dots and other marks are drawn from named icons. One theory
 * walks the named screens, plus the extra states reached by the functions in States, and fails on
 * any visible mark image that has no sprite. The facts then drive single screens through a harness
 * and compare icon names before and after taps. They read those names from a fresh UiSnapshot
 * through Icon and Icons, so a check sees the page as it stands at that call. Each test has its
 * own harness, which must bring the screen up before any icon is read.
 */
using Companion.Account;
using System.Numerics;
using Companion.App.Tests.Account;
using Companion.App.Tests.Community;
using Companion.App.Tests.Courses;
using Companion.App.Tests.Harness;
using Companion.Courses;
using Companion.Foundation;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.App.Tests.Foundation;

/// <summary>Where a screen shows a lock, a switch, a knob, a dot, an avatar, an expand or a play mark, it is an icon of the shared set.</summary>
public class IconWalkTests
{
    /// <summary>
    /// Takes the first visible element that has this name or whose path ends in "/" plus the name.
    /// Null has two meanings here: nothing visible matches, or the match carries no icon.
    /// </summary>
    private static string? Icon(string name) => UiSnapshot.Take().Elements.FirstOrDefault(e => e.Visible && (e.Name == name || e.Path.EndsWith("/" + name, StringComparison.Ordinal)))?.Icon;

    /// <summary>
    /// Matches by name alone and keeps a null for a visible element without an icon, so an
    /// Assert.All on the result fails for it. An empty list would pass Assert.All, which is why the
    /// padlock test asserts NotEmpty first.
    /// </summary>
    private static List<string?> Icons(string name) => UiSnapshot.Take().Elements.Where(e => e.Visible && e.Name == name).Select(e => e.Icon).ToList();

    /// <summary>
    /// States a user meets beyond the layout check's screens, where a mark changes: another language
    /// chosen, a reply liked, a video with an action file, the joints held while a posed action plays.
    /// </summary>
    private static readonly Dictionary<string, Func<AppHarness, Node>> States = new()
    {
        ["Settings, languages, another one chosen"] = h =>
        {
            var node = Scenes.LayoutTests.Screens["Settings, languages"](h);
            var settings = Companion.Account.UserSettingCanvasScript.Instance!;
            // Picks a row other than the chosen one, since tapping the current language would
            // leave the marks as the layout screen already shows them.
            var row = settings.ChooseLanguageBtnTranList.First(r => r.GetComponent<OneLanguageRect>() != OneLanguageRect.currentChoose);
            Assert.True(UiQuery.TryTap(row, out var why), why);
            h.Frame();
            return node;
        },
        ["Community feed, a reply liked"] = h =>
        {
            var replies = Scenes.LayoutTests.Screens["Community feed, replies"](h);
            var cell = FeedSteps.Feed.AllReplyRectList[0].GetComponent<Companion.Community.VideoReplyInfoRectScript>()!;
            Assert.True(UiQuery.TryTap(cell.LikerBtn!.Node, out var why), why);
            // The status is the text "true", not a bool. While mReplyInfo is null the comparison
            // is false, so the wait simply goes on.
            h.RunUntil(() => cell.mReplyInfo?.com_like_status == "true", 5, "the reply liked");
            return replies;
        },
        ["Community feed, a video with its action file"] = h =>
        {
            // Passing h in makes the feed start inside the caller's harness, so the theory
            // inspects and disposes the same one.
            var feed = FeedSteps.OpenFromHome(FeedSteps.Start(into: h));
            feed.OpenAndShowVideo(FeedSteps.Id(8), null);
            h.RunUntil(() => h.IsShown("DownloadActionButton"), 5, "the video with an action file");
            return feed.Node;
        },
        ["Manual editor, a pose playing with the joints held"] = h =>
        {
            var editor = Scenes.LayoutTests.Screens["Manual editor with its joints free and a pose read"](h);
            h.Tap("ManualActionRect0");
            h.Tap("ExeManualEditor");
            h.Frame();
            // Proves the pose has put the screen into its joints-held state before the walk looks
            // at it; without this the case could pass on the ordinary editor.
            Assert.Equal(I18nTextDatas.GetTextStr("JointsHeldText"), h.Text("JointsStateText"));
            return editor;
        },
    };

    /// <summary>
    /// Only names are handed to the theory, so each screen is reported as its own case. The test
    /// looks up the function that reaches the screen by that name.
    /// </summary>
    public static TheoryData<string> ScreensAndStates()
    {
        var data = new TheoryData<string>();
        foreach (var name in Scenes.LayoutTests.Screens.Keys.Concat(States.Keys)) data.Add(name);
        return data;
    }

    /// <summary>
    /// Every mark a screen draws (an image named ...Icon or ...Mark, as the screens name their symbols)
    /// is a picture: an icon of the shared set or a texture, never the plain box of its colour that
    /// the page draws for an image without one. Pictures filled at run time (avatars, covers) are raw
    /// images and stand outside this.
    /// </summary>
    [Theory]
    [MemberData(nameof(ScreensAndStates))]
    public void No_shown_icon_or_mark_is_a_plain_box(string screen)
    {
        using var h = new AppHarness();
        // States is asked first and Screens second, so a name present in both would use the
        // function from States.
        var node = States.TryGetValue(screen, out var reach) ? reach(h) : Scenes.LayoutTests.Screens[screen](h);
        h.Frame();
        // A screen that never opened would have no boxes to report and would pass, so being shown
        // is checked first.
        Assert.True(UiQuery.IsShown(node), screen + " is not shown.");
        // Searches the roots of every loaded scene, not only the returned node, so marks on panels
        // outside it count too. Disabled, fully transparent and out-of-view images are left out
        // because the user sees no box there.
        var boxes = h.Loop.Scenes.Loaded.SelectMany(s => s.Roots).SelectMany(r => r.GetComponentsInChildren<Image>())
            .Where(i => IsMarkName(i.Node.Name) && i.Enabled && i.Color.A > 0 && i.Sprite is null && UiQuery.IsInView(i.Node))
            .Select(i => i.Node.Path).ToList();
        Assert.True(boxes.Count == 0, screen + " draws plain boxes for marks:\n" + string.Join("\n", boxes));
    }

    private static bool IsMarkName(string name)
    {
        // Drops a trailing number so that numbered copies count: "LockIcon12" becomes "LockIcon"
        // and matches. "LockIconObj" ends in neither word and does not match, so the padlock test
        // checks it by name.
        name = name.TrimEnd("0123456789".ToCharArray());
        return name.EndsWith("Icon", StringComparison.Ordinal) || name.EndsWith("Mark", StringComparison.Ordinal);
    }

    [Fact]
    public void Home_and_remote_control_show_the_empty_avatar_the_unread_dot_and_round_knobs()
    {
        using var h = new AppHarness();
        var user = h.SignIn();
        // The notice is stored for the signed-in user, which is what gives the home screen
        // something unread; the dot is then waited for, as it need not show at once.
        h.Cloud.Store.AddNotice(user, "New", "news");
        h.ConnectRobot().Advance(0.6);
        h.RunUntil(() => h.IsShown("MsgDian"), 5, "the unread dot");

        Assert.Equal("avatar", Icon("UserIcon"));
        Assert.Equal("dot", Icon("MsgDian"));

        h.Tap("ToBTControlButton");
        h.RunUntil(() => h.IsShown("JoystickKnob"), 2, "the remote control");
        Assert.Equal("knob", Icon("JoystickKnob"));
        // The stick's base and the slider's handle share the round "dot" picture, while the stick
        // itself has its own "knob".
        Assert.Equal("dot", Icon("JoystickPlane"));
        Assert.Equal("dot", Icon("ControlVolumeSliderHandle"));
    }

    [Fact]
    public void A_switch_is_a_pill_whose_knob_moves_over_when_tapped()
    {
        // A user with a session agreed before: the form starts on.
        using var h = AccountSteps.BootToForm(Companion.Foundation.ServicesType.English);
        // The switch is two nodes: PrivacyToggle keeps the "switch-off" picture even while on, and
        // PrivacyToggleOn is the "on" picture shown with it. Both are therefore found at the
        // start.
        Assert.Equal("switch-off", Icon("PrivacyToggle"));
        Assert.Equal("switch-on", Icon("PrivacyToggleOn"));

        h.Tap("PrivacyToggle");
        // Null here means the "on" node is no longer visible, which leaves the "switch-off"
        // picture to be seen.
        Assert.Null(Icon("PrivacyToggleOn"));

        h.Tap("PrivacyToggle");
        Assert.Equal("switch-on", Icon("PrivacyToggleOn"));
    }

    [Fact]
    public void The_robot_options_switch_and_the_questions_open_with_chevrons()
    {
        using var h = new AppHarness();
        // Set before the settings open and connect, so the robot reports the option as off and the
        // first check finds "switch-off".
        h.Robot.Gyros = 0;
        SettingsSteps.OpenSettings(h, connect: true);
        // Unlike the privacy switch, this one is a single node whose icon is swapped, so the same
        // name is read before and after the tap.
        Assert.Equal("switch-off", Icon("AutomaticStandingUpButton"));
        h.Tap("AutomaticStandingUpButton");
        h.Advance(0.3);
        Assert.Equal("switch-on", Icon("AutomaticStandingUpButton"));
        h.Tap("WindowTipBtn");

        h.Tap("HelpAndFeedbackButton");
        h.Advance(0.2);
        Assert.All(Icons("QAExpandMark"), icon => Assert.Equal("chevron-down", icon));
        var first = UiQuery.Find("QRect")!;
        SettingsSteps.TapNode(h, first);
        h.Advance(0.2);
        // Reads the mark inside the tapped question only. Looking it up by name over the whole
        // page could return the mark of another question.
        Assert.Equal("chevron-up", first.Find("QAExpandMark")!.GetComponent<Image>()!.Sprite!.Icon!.Name);
    }

    [Fact]
    public void The_waiting_panel_turns_a_spinner_clockwise_a_turn_a_second()
    {
        using var h = FeedSteps.Start();
        ZoneSteps.OpenMail(h);
        // Holds the followers reply back so that the waiting panel stays up while the ring is
        // measured. The Release at the end lets the request finish.
        var fans = h.Cloud.Script(ZoneSteps.FansPath).Hold();
        h.Tap("FollowersButton");
        h.RunUntil(() => h.IsShown("WaitingPlane"), 5, "the waiting panel");
        Assert.Equal("spinner", Icon("WaitingRing"));

        var ring = UiQuery.Find("WaitingRing")!;
        // Turns the unit X vector by the ring's rotation and takes the angle of the result,
        // between -π and π. Positive is counter-clockwise with Y up.
        double Angle() => Math.Atan2(Vector3.Transform(Vector3.UnitX, ring.LocalRotation).Y, Vector3.Transform(Vector3.UnitX, ring.LocalRotation).X);
        double before = Angle();
        h.Advance(0.25);
        // A turn a second is a quarter turn in 0.25, so -π/2 is expected, give or take 0.05
        // radians. The remainder undoes the jump at ±π: from -3π/4 the ring reaches 3π/4, a raw
        // difference of 3π/2, which becomes -π/2.
        Assert.InRange(Math.IEEERemainder(Angle() - before, 2 * Math.PI), -Math.PI / 2 - 0.05, -Math.PI / 2 + 0.05);
        fans.Release();
    }

    [Fact]
    public void The_quiz_marks_the_question_s_and_the_options_audio_with_a_note()
    {
        using var h = new AppHarness();
        // The pupil starts without courses because the next step seeds them itself and needs the
        // returned objects to edit the quiz.
        var user = CourseSteps.Pupil(h, seed: false);
        var course = CourseSteps.SeedCourses(h, user).First(c => c.programming_type == LessonKind.Posing.ProgrammingType);
        // The first question and its options have clips to play: the notes show only where there is one.
        var question = course.Tests[0];
        (question.test_audio_name, question.test_audio_oss_url) = ("tone.wav", h.Cloud.Url("quiz/tone.wav"));
        // Every option reuses the question's clip, so every shown option button should have a
        // note.
        foreach (var option in question.Options) (option.option_audio_name, option.option_audio_oss_url) = (question.test_audio_name, question.test_audio_oss_url);
        var screen = LessonTestScreen.Add(h, LessonKind.Posing);
        screen.Open(h, course, isDone: true);
        // Clears and hides the lesson's video before the quiz button is tapped.
        screen.Lesson.MPlayControl!.mShowVideoScript!.ClearView();
        screen.Lesson.PlayVideoObj!.SetActive(false);
        h.Tap("OpenTestPlaneBtn");
        h.RunUntil(() => h.IsShown("OptionButton1"), 5, "the question's options");

        Assert.Equal("note", Icon("TestContentAudioButtonMark"));
        // Only the option buttons in use are checked, as a question may fill fewer than the layout
        // holds. A shown button without its mark yields null and fails the last check.
        var marks = Enumerable.Range(1, CourseLessonLayout.OptionButtons).Where(i => h.IsShown("OptionButton" + i)).Select(i => Icon("OptionButton" + i + "AudioMark")).ToList();
        Assert.NotEmpty(marks);
        Assert.All(marks, mark => Assert.Equal("note", mark));
    }

    [Fact]
    public void A_posing_practice_ends_on_a_row_of_stars_as_many_lit_as_it_earned()
    {
        // The harness is created by WithCourse but owned here, hence the using that follows.
        var (h, course) = PosingSteps.WithCourse(null, (0, 0, ""));
        using (h)
        {
            PosingSteps.Open(h, course);
            PosingSteps.CloseVideo(h);
            // Practice is then played by matching one pose after another until the closing panel
            // appears, so the test need not know how many poses the course has.
            var stage = PosingSteps.ToPractice(h);
            while (!h.IsShown("ActionDoneTipPlane")) PosingSteps.MatchNextPose(h, stage);
            // One picture holds the whole row, named by the count: two stars earned means
            // "stars-2".
            Assert.Equal("stars-" + PosingSteps.Screen.LastStars, Icon("StarImg"));
        }
    }

    [Fact]
    public void Locked_levels_and_locked_pose_slots_show_a_padlock()
    {
        using var h = new AppHarness();
        ChallengeSteps.OpenLevelMap(h);
        h.Tap("Class1Button");
        var levelLocks = Icons("LockIcon");
        Assert.NotEmpty(levelLocks);
        Assert.All(levelLocks, icon => Assert.Equal("lock", icon));

        h.Tap("CheckPoint1Button");
        // While the version check is still open, the first tap may not enter the level. The test
        // then waits for the flag and taps again; if the flag is already set, the first tap is
        // enough.
        if (!Companion.Foundation.AppConfigInfo.isCheckUseWebAPIVersion)
        {
            h.RunUntil(() => Companion.Foundation.AppConfigInfo.isCheckUseWebAPIVersion, 5, "the version check");
            h.Tap("CheckPoint1Button");
        }
        h.RunUntil(() => h.Screen<Companion.Courses.ManualGameModleCanvasScript>().IsOpen, 5, "the first level");
        var slotLocks = Icons("LockIconObj");
        Assert.NotEmpty(slotLocks);
        Assert.All(slotLocks, icon => Assert.Equal("lock", icon));
    }
}
