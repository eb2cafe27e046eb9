/*
 * Drives the home screen through a test harness with a simulated robot and a simulated cloud, and
 * checks what the user sees, which frames reach the robot and which requests reach the cloud. A
 * test builds its own harness, prepares robot, cloud or AppConfigInfo state, then starts the main
 * scene with StartMain or ConnectRobot and taps controls by node name. Settings that start-up
 * reads have to be in place before that start. Time moves only when a test advances the harness,
 * so delays and polling are checked against exact loop times. Screens are reached through their
 * static Instance, which the running scene provides.
 */
using System.Numerics;
using Companion.App.Tests.Harness;
using Companion.Community;
using Companion.Courses;
using Companion.Foundation;
using Companion.Platform.Media;
using Companion.Platform.Space;
using Companion.Platform.Ui;
using Companion.Robot;
using Companion.Scenes;
using Companion.Simulators.Cloud;
using Companion.Simulators.Robot;

namespace Companion.App.Tests.Robot;

public class HomeScreenTests
{
    /// <summary>
    /// Looked up afresh on each use, because every test starts its own app; use it only once
    /// StartMain or ConnectRobot has brought the main scene up.
    /// </summary>
    private static MainCanvasScript Home => MainCanvasScript.Instance!;

    [Fact]
    public void No_screen_button_of_the_home_row_looks_chosen()
    {
        using var h = new AppHarness().StartMain();
        string[] row = ["ToActionButton", "ToBTControlButton", "ToProgrammingButton", "ToMyCourseButton", "ToVantrelHubButton", "ToDownloadActionFileBtn"];
        // Each button gives a pair of its image colour and its label colour, the label being the
        // node named after the button plus "Text". Distinct folds equal pairs together, so a
        // single remaining pair means all six buttons look alike.
        var looks = row.Select(n => (UiQuery.Find(n)!.GetComponent<Image>()!.Color, UiQuery.Find(n + "Text")!.GetComponent<Text>()!.Color)).Distinct().ToList();
        Assert.Single(looks);
        // Equal looks alone would also pass if the whole row were painted as chosen, so the shared
        // colour must differ from the primary one too.
        Assert.NotEqual(Palette.Primary, looks[0].Item1);
    }

    [Theory]
    [InlineData("English", "Connected: {0}")]
    [InlineData("简体中文", "已连接：{0}")]
    public void Home_names_the_connected_robot_until_the_link_drops(string language, string shown)
    {
        // The language is switched from the start hook, so the expected text is the row's own
        // pattern filled with the simulated robot's name.
        using var h = new AppHarness { OnMainStarted = _ => I18nTextDatas.SetCurrentLauguage(language) }.StartMain();
        Assert.False(h.IsShown("ConnectedRobotText"));

        h.ConnectRobot();
        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, shown, h.Robot.Name), h.Text("ConnectedRobotText"));
        Assert.True(h.IsShown("ConnectedRobotText"));
        // Checked while the name is on screen, since a shown name is what could upset the layout.
        Assert.Empty(LayoutCheck.Faults(Home.Node));

        h.Robot.DropLink();
        // The screen notices the drop only after some loop time, so the test waits for the changed
        // look, with a limit of 5, instead of asserting at once.
        h.RunUntil(() => !Home.ShowsConnected, 5, "the disconnected look");
        Assert.False(h.IsShown("ConnectedRobotText"));
    }

    [Fact]
    public void Connected_and_idle_asks_the_version_at_once_and_the_status_every_4_s()
    {
        using var h = new AppHarness().ConnectRobot();
        // The zero point for the times below, taken as soon as ConnectRobot returns.
        double shown = h.Loop.Time;
        Assert.True(Home.ShowsConnected);
        Assert.True(h.IsShown("VolumePlane") && h.IsShown("PowerPlane"));
        Assert.False(h.IsShown("ToConnectButton"));

        // Nine seconds take in the polls at 0.4, 4.4 and 8.4 and stop before a fourth at 12.4.
        HomeSteps.AdvanceTo(h, shown + 9);

        var version = HomeSteps.Times(h, RobotWire.GetRobotVersion, shown);
        var states = HomeSteps.Times(h, RobotWire.States, shown);
        // The precision of one decimal rounds before comparing, so a request at 0.12 passes and
        // one at 0.2 does not. Assert.Single also proves that the version is asked once only.
        Assert.Equal(0.1, Assert.Single(version), 1);
        Assert.Equal(3, states.Length);
        // Zip stops at the shorter list, so the count has to be asserted first or a missing poll
        // would go unseen. A poll may come 0.01 early or 0.06 late: the second one passes from
        // 4.39 to 4.46.
        Assert.All(states.Zip([0.4, 4.4, 8.4]), p => Assert.InRange(p.First, p.Second - 0.01, p.Second + 0.06));
        Assert.Equal(0, h.Robot.CountOf(RobotWire.VoiceControl)); // the first status moves the slider without sending
        Assert.Equal(50, Home.VolumeValue);
        Assert.Equal("80%", h.Text("PowerText"));
        Assert.Equal(Companion.Foundation.UseTimeType.Main, Companion.Account.UserUseRecordScript.CurrentRecordType);
    }

    [Fact]
    public void No_status_while_another_screen_is_open_and_the_next_only_4_s_after_it_closed()
    {
        using var h = new AppHarness().ConnectRobot();
        double shown = h.Loop.Time;
        // Five seconds let the polls at 0.4 and 4.4 through before the remote control covers the
        // home screen.
        HomeSteps.AdvanceTo(h, shown + 5);
        h.Tap("ToBTControlButton");
        Assert.True(ControlCanvasScript.Instance!.IsOpen);
        HomeSteps.AdvanceTo(h, shown + 9);
        h.Tap("ControlCanvasReturnBtn");
        Assert.False(ControlCanvasScript.Instance.IsOpen);
        // The screen closes at about 9, and running on to 17 leaves room to see the poll that
        // follows.
        HomeSteps.AdvanceTo(h, shown + 17);

        var states = HomeSteps.Times(h, RobotWire.States, shown);
        Assert.Equal(3, states.Length);
        // Neither 8.4, while the screen was open, nor 12.4, after it closed, brings a poll; the
        // third one is expected at 16.4. The upper tolerance is wider here than in the test
        // without a second screen.
        Assert.All(states.Zip([0.4, 4.4, 16.4]), p => Assert.InRange(p.First, p.Second - 0.01, p.Second + 0.1));
    }

    [Fact]
    public void A_link_that_drops_stops_the_polling_and_brings_the_connect_button_back()
    {
        using var h = new AppHarness().ConnectRobot();
        h.Advance(1);
        h.Robot.DropLink();
        h.RunUntil(() => MainScript.Instance!.InitializePhase == -1);
        // A cleared handle is what this test takes as the end of polling; it counts no frames
        // after the drop.
        Assert.Null(Home.SelectRobotMsgHandle);
        Assert.True(h.IsShown("ToConnectButton"));
        Assert.False(h.IsShown("VolumePlane"));
        Assert.False(RobotAnimationScript.Instance!.RobotAnimator!.GetBool("IsConnected"));
    }

    [Theory]
    [InlineData("home")]
    [InlineData("remote")]
    public void A_quick_series_of_volume_changes_sends_one_frame_with_the_last_value(string screen)
    {
        using var h = new AppHarness().ConnectRobot();
        // The first status comes at about 0.4 and moves the slider itself, so it has to be over
        // before the test sets values of its own.
        h.Advance(1);
        var control = ControlCanvasScript.Instance!;
        // Both sliders control the same volume; the remote control's one is used with its screen
        // open, as a user would.
        if (screen == "remote") h.Tap("ToBTControlButton");
        var slider = screen == "home" ? Home.VolumeSlider! : control.VolumeSlider!;
        foreach (var value in new[] { 10f, 11f, 12f })
        {
            // The changes come 0.1 apart, well inside the delay of about half a second before
            // sending, so each new value replaces the one still waiting.
            slider.Value = value;
            h.Advance(0.1);
        }
        // The value 12 was set before the loop's final advance of 0.1, so that step is taken off
        // to get the moment of the last change.
        double last = h.Loop.Time - 0.1;
        h.Advance(1);

        var frames = h.Robot.ReceivedOf(RobotWire.VoiceControl).ToList();
        // One frame with the single byte 12 shows that 10 and 11 were dropped, not sent late.
        Assert.Equal([12], Assert.Single(frames).Payload);
        // Measured from the last change and not from the first, which lies 0.2 earlier: a delay
        // that was not restarted would fall below 0.49.
        Assert.InRange(frames[0].Time - last, 0.49, 0.56);
        Assert.Equal(12, h.Robot.Volume);
        var other = screen == "home" ? control.VolumeSlider! : Home.VolumeSlider!;
        Assert.Equal(12, other.Value); // the other slider follows without sending
    }

    [Fact]
    public void The_volume_slider_sends_nothing_outside_the_ready_phase()
    {
        using var h = new AppHarness();
        // Has to be set before connecting: with this request left unanswered, the start-up
        // sequence cannot reach the ready phase.
        h.Robot.SilentTo.Add(RobotWire.GetUserActionName); // stays in phase 1
        h.StartMain();
        // The first change comes with no robot at all, the second one below in the middle of
        // start-up; neither may send.
        Home.VolumeSlider!.Value = 30;
        // The connection is made by hand, tap by tap, because the test has to stop in phase 1 and
        // not at a finished connection.
        h.Tap("ToConnectButton");
        h.RunUntil(() => h.IsShown("Device:X5_Robot"));
        h.Tap("Device:X5_Robot");
        h.RunUntil(() => MainScript.Instance!.InitializePhase == 1);
        Home.VolumeSlider.Value = 40;
        // Longer than the send delay of about half a second, so a frame that was merely waiting
        // would have shown up by now.
        h.Advance(1);
        Assert.Equal(0, h.Robot.CountOf(RobotWire.VoiceControl));
        // Only the sending is held back; the slider keeps the value the user gave it.
        Assert.Equal(40, Home.VolumeValue);
    }

    [Theory]
    [InlineData(130, "100%", 100f)]
    [InlineData(100, "100%", 100f)]
    [InlineData(7, "7%", 7f)]
    [InlineData(0, "0%", 0f)]
    public void The_battery_text_is_clamped_to_0_to_100_percent(int battery, string text, float gauge)
    {
        using var h = new AppHarness();
        // Set before connecting, so that the first status already reports it.
        h.Robot.Battery = battery;
        h.ConnectRobot();
        // Just long enough for the first status at about 0.4.
        h.Advance(0.6);
        Assert.Equal(text, h.Text("PowerText"));
        // The reported value is kept as it came and only text and gauge are clamped: 130 stays 130
        // here while the user sees 100%.
        Assert.Equal(battery, Home.BatteryValue);
        Assert.Equal(gauge, Home.PowerSlider!.Value);
        var control = ControlCanvasScript.Instance!;
        Assert.Equal(text, control.PowerText!.Value);
        // The rows reach no lower than 0, so the lower bound is tried by calling the remote
        // control's setter directly.
        control.SetBatteryValue(-5);
        Assert.Equal("0%", control.PowerText.Value);
    }

    /// <summary>
    /// Names the one condition a row leaves unmet while the others are met; None leaves all met. A
    /// row that still reaches its screen shows that the button lacks that gate: the hub button with
    /// NotConnected opens the community feed, so it needs no robot.
    /// </summary>
    public enum Gate { None, NotConnected, VersionUnchecked, Frozen, SignedOut }

    // Each button with the state it meets and what the user then sees: the first failing gate in the button's order decides.
    [Theory]
    [InlineData("ToBTControlButton", Gate.NotConnected, "connect screen")]
    [InlineData("ToBTControlButton", Gate.SignedOut, "remote control")]
    [InlineData("ToActionButton", Gate.NotConnected, "connect screen")]
    [InlineData("ToActionButton", Gate.None, "action library")]
    [InlineData("ToProgrammingButton", Gate.NotConnected, "connect screen")]
    [InlineData("ToProgrammingButton", Gate.None, "programming hub")]
    [InlineData("ToVantrelHubButton", Gate.VersionUnchecked, "version asked")]
    [InlineData("ToVantrelHubButton", Gate.Frozen, "update tip")]
    [InlineData("ToVantrelHubButton", Gate.SignedOut, "sign-in window")]
    [InlineData("ToVantrelHubButton", Gate.NotConnected, "community feed")]
    [InlineData("ToMailButton", Gate.VersionUnchecked, "version asked")]
    [InlineData("ToMailButton", Gate.Frozen, "update tip")]
    [InlineData("ToMailButton", Gate.SignedOut, "sign-in window")]
    [InlineData("ToMailButton", Gate.None, "messages")]
    [InlineData("ToUserInfoButton", Gate.VersionUnchecked, "version asked")]
    [InlineData("ToUserInfoButton", Gate.SignedOut, "sign-in window")]
    [InlineData("ToUserInfoButton", Gate.None, "profile")]
    [InlineData("ToDownloadActionFileBtn", Gate.VersionUnchecked, "version asked")]
    [InlineData("ToDownloadActionFileBtn", Gate.Frozen, "update tip")]
    [InlineData("ToDownloadActionFileBtn", Gate.SignedOut, "sign-in window")]
    [InlineData("ToDownloadActionFileBtn", Gate.NotConnected, "connect screen")]
    [InlineData("ToDownloadActionFileBtn", Gate.None, "downloads")]
    [InlineData("ToMyCourseButton", Gate.SignedOut, "sign-in window")]
    [InlineData("ToMyCourseButton", Gate.VersionUnchecked, "log CourseCanvasScript")]
    [InlineData("ToSettingButton", Gate.SignedOut, "settings")]
    public void Every_button_passes_its_gates_in_order(string button, Gate failing, string expected)
    {
        using var h = new AppHarness();
        // Sign-in and the version flag are set before the start, so the main scene comes up in the
        // row's state.
        if (failing != Gate.SignedOut) h.SignIn();
        AppConfigInfo.isCheckUseWebAPIVersion = failing != Gate.VersionUnchecked;
        if (failing == Gate.NotConnected) h.StartMain();
        else h.ConnectRobot();
        h.Advance(0.5);
        AppConfigInfo.isFrozen = failing == Gate.Frozen; // after start-up, so the update dialog stays away
        // Start-up sends requests of its own; without clearing them, a version request from then
        // would count as an answer to the tap.
        h.Cloud.ClearRequests();
        // Marks the end of the log before the tap, so that only lines written afterwards are
        // searched.
        int logged = h.LogLines.Count;

        h.Tap(button);
        h.Advance(0.2);

        bool connect = ConnectCanvasScript.Instance!.IsOpen;
        bool version = h.Cloud.RequestsTo("web/AndroidVersion").Count > 0;
        bool updateTip = h.IsShown("ShortTipPlane") && h.Text("ShortTipPlaneText") == "A new version is available. Please update the app first.";
        bool signIn = h.IsShown("ShowWindowSpecialTipPlane") && h.Text("SpecialWindowTipText") == "Please sign in to use this feature.";
        // Collects every outcome that can be seen, not just the expected one. Compared with a
        // one-element list, a button that shows a tip and opens its screen as well fails, and so
        // does one that does nothing.
        var seen = new List<string>();
        if (connect) seen.Add("connect screen");
        if (version) seen.Add("version asked");
        if (updateTip) seen.Add("update tip");
        if (signIn) seen.Add("sign-in window");
        if (ControlCanvasScript.Instance!.IsOpen) seen.Add("remote control");
        if (WorldCanvasScripts.Instance!.IsOpen) seen.Add("community feed");
        if (UperDetailsCanvasScript.Instance!.IsOpen) seen.Add("messages");
        if (Companion.Account.UserInfoCanvasScript.Instance!.IsOpen) seen.Add("profile");
        if (Companion.Courses.ProgrammingCanvasScript.Instance!.IsOpen) seen.Add("programming hub");
        if (Companion.Actions.ActionCanvasScript.Instance!.IsOpen) seen.Add("action library");
        if (Companion.Actions.DownloadActionFileCanvasScript.Instance!.IsOpen) seen.Add("downloads");
        if (Companion.Account.UserSettingCanvasScript.Instance!.IsOpen) seen.Add("settings");
        // For an expectation such as "log CourseCanvasScript" the range drops the four characters
        // "log " and the rest is searched for in the new log lines.
        if (expected.StartsWith("log ", StringComparison.Ordinal) && h.LogLines.Skip(logged).Any(l => l.Contains(expected[4..], StringComparison.Ordinal)))
            seen.Add(expected);
        Assert.Equal([expected], seen);
        // An unchecked version was asked and its answer came, so the next tap goes on; the course button never asks.
        Assert.Equal(!(failing == Gate.VersionUnchecked && button == "ToMyCourseButton"), AppConfigInfo.isCheckUseWebAPIVersion);
    }

    /// <summary>
    /// A button waiting for the version check only starts it; while it is under way each shows switched off,
    /// so the tap is answered on screen, and once it answered (or gave up, saying so) a tap goes on.
    /// </summary>
    [Fact]
    public void While_the_version_is_asked_the_buttons_waiting_for_it_show_switched_off_until_it_answers_or_gives_up()
    {
        string[] waiting = ["ToVantrelHubButton", "ToMailButton", "ToUserInfoButton", "ToDownloadActionFileBtn"];
        using var h = new AppHarness();
        h.SignIn();
        AppConfigInfo.isCheckUseWebAPIVersion = false;
        h.ConnectRobot();
        h.Advance(0.5);
        // Held only after start-up has settled, so just the check begun by the tap goes
        // unanswered.
        var version = h.Cloud.Script("web/AndroidVersion").Hold();
        h.Cloud.ClearRequests();

        h.Tap("ToMailButton");
        h.Advance(1);
        Assert.Single(h.Cloud.RequestsTo("web/AndroidVersion"));
        Assert.All(waiting, name => Assert.StartsWith("not interactable", UiQuery.WhyNotTappable(name)));
        // Null means the button can be tapped. The action library has no version gate, so a
        // running check must leave it alone.
        Assert.Null(UiQuery.WhyNotTappable("ToActionButton"));

        // Never answered: the check gives up after its attempts, says so, and the buttons take taps again.
        h.RunUntil(() => UiQuery.WhyNotTappable("ToMailButton") is null, 120, "the check given up");
        Assert.True(h.IsShown("ShortTipPlane"));
        // Giving up does not count as checked, so the next tap has to ask again.
        Assert.False(AppConfigInfo.isCheckUseWebAPIVersion);

        // With answers flowing again, this tap only starts a new check; opening the messages takes
        // a further tap once the flag is set.
        version.Release();
        h.Tap("ToMailButton");
        h.RunUntil(() => AppConfigInfo.isCheckUseWebAPIVersion, 10, "the version checked");
        // Gives the buttons a frame to be switched on again before the next tap.
        h.Frame();
        h.Tap("ToMailButton");
        h.Advance(0.5);
        Assert.True(UperDetailsCanvasScript.Instance!.IsOpen);
    }

    [Fact]
    public void The_course_button_in_the_english_region_says_where_courses_come_and_confirming_the_sign_in_window_loads_the_login_scene()
    {
        using var h = new AppHarness();
        // The region is chosen before the start; signed in, the user gets past the sign-in gate
        // and meets the region's notice.
        AppConfigInfo.NowServices = ServicesType.English;
        h.SignIn();
        h.StartMain();
        h.Tap("ToMyCourseButton");
        Assert.True(h.IsShown("ShowWindowTipPlane"));
        Assert.Equal("Courses come in the Chinese region; this region has none yet.", h.Text("WindowTipText"));
        // The window is confirmed first, so it does not cover the button for the second tap.
        h.Tap("WindowTipBtn");

        // Same button and same region, but signed out: now the sign-in window comes, so that gate
        // is asked before the region.
        AppConfigInfo.OnLine = false;
        h.Tap("ToMyCourseButton");
        Assert.Equal("Please sign in to use this feature.", h.Text("SpecialWindowTipText"));
        h.Tap("SpecialWindowTipConfirmBtn");
        // The scene change takes effect with the next frame, not within the tap.
        h.Frame();
        Assert.Equal(SceneNames.MultiLogin, h.ActiveSceneName);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_new_first_notice_lights_the_mail_dot_and_is_remembered(bool alreadySeen)
    {
        using var h = new AppHarness();
        var user = h.SignIn();
        h.Cloud.Store.AddNotice(user, "Old", "old news");
        var newest = h.Cloud.Store.AddNotice(user, "New", "news");
        // Stands for a user who saw this notice on an earlier run: the remembered id already
        // equals the newest one. It is set in memory only, so nothing is written to the save file
        // by it.
        if (alreadySeen) AppConfigInfo.UserInfo.msg_id = newest.notice_id;
        h.StartMain();
        // Waits for the request first and then a little longer, so that its answer has been
        // handled before anything is asserted.
        h.RunUntil(() => h.Cloud.RequestsTo("web/vod/NoticeList").Count == 1);
        h.Advance(0.2);

        Assert.Equal(!alreadySeen, h.IsShown("MsgDian"));
        Assert.False(h.IsShown("WaitingPlane"));
        Assert.Equal(newest.notice_id, AppConfigInfo.UserInfo.msg_id);
        bool saved = File.Exists(AppConfigInfo.SaveFilePath) && File.ReadAllText(AppConfigInfo.SaveFilePath).Contains(newest.notice_id, StringComparison.Ordinal);
        // The id reaches the save file only when it is new; for a notice already seen no save with
        // it is expected.
        Assert.Equal(!alreadySeen, saved);

        // The rest needs a lit dot, which only the unseen case has.
        if (alreadySeen) return;
        // Without this the mail button would start a version check instead of opening the
        // messages.
        AppConfigInfo.isCheckUseWebAPIVersion = true;
        h.Tap("ToMailButton"); // the messages shown, the dot goes
        Assert.False(h.IsShown("MsgDian"));
    }

    [Fact]
    public void A_refused_notice_list_shows_its_coded_message_and_the_avatar_comes_from_its_address()
    {
        using var h = new AppHarness();
        HomeSteps.SignIn(h, "Lin");
        // An unusual size, 20 by 10, lets the test recognise the served picture in the texture
        // shown.
        AppConfigInfo.UserInfo.icon_url = HomeSteps.ServePicture(h, "face.png", new Color(1, 0, 0), 20, 10);
        // The refusal concerns the notice list alone; the avatar has to load in spite of it.
        h.Cloud.Script("web/vod/NoticeList").Code(908);
        h.StartMain();
        h.RunUntil(() => Home.currentTexture is not null, 5, "the avatar");

        Assert.Equal("Lin", h.Text("UserName"));
        Assert.Equal((20, 10), (Home.currentTexture!.Width, Home.currentTexture.Height));
        Assert.Same(Home.currentTexture, Home.UserIcon!.Texture);
        // The downloaded bytes are kept with the user as well, besides the texture on screen.
        Assert.NotNull(AppConfigInfo.UserInfo.headImgbytes);
        Assert.Equal("Your sign-in is no longer valid. Please sign in again.", h.Text("ShortTipPlaneText"));
        Assert.False(h.IsShown("MsgDian"));
    }

    [Theory]
    [InlineData(1, 0.0, new[] { 1 })]
    [InlineData(2, 0.2, new[] { 2 })]
    [InlineData(3, 0.1, new int[0])]
    public void Taps_on_the_robot_report_a_single_or_a_double_tap_and_three_report_nothing(int taps, double apart, int[] reported)
    {
        using var h = new AppHarness().ConnectRobot();
        h.Advance(0.5);
        var clicks = new List<int>();
        var animator = RobotAnimationScript.Instance!.RobotAnimator!;
        // The parameter falls back to 0 when a reaction ends; those changes are left out so the
        // list holds reactions only.
        animator.ParameterChanged += (a, name) => { if (name == "Clicks" && a.GetInteger(name) != 0) clicks.Add(a.GetInteger(name)); };
        var at = HomeSteps.RobotOnScreen();

        for (int i = 0; i < taps; i++)
        {
            h.TapAt(at);
            // The pause lies between taps only, so the waits below count from the last tap in
            // every row.
            if (i < taps - 1) h.Advance(apart);
        }
        if (taps == 1)
        {
            h.Advance(0.25);
            Assert.Empty(clicks); // a single tap waits its 0.3 s
        }
        // Now past the 0.3 s in every row: a single tap has waited 0.6 s, a double or triple one
        // 0.35 s since its last tap.
        h.Advance(0.35);
        Assert.Equal(reported, clicks);
        h.Advance(2);
        Assert.Equal(0, animator.GetInteger("Clicks")); // the reaction ends and the set-up goes back to idle
    }

    [Fact]
    public void Taps_beside_the_robot_while_another_screen_is_open_or_before_a_connection_are_not_reactions()
    {
        using var h = new AppHarness().StartMain();
        h.Advance(0.5);
        var clicks = new List<int>();
        var animator = RobotAnimationScript.Instance!.RobotAnimator!;
        // Unlike in the tap series test, zeros are recorded too, so an empty list proves the
        // parameter never changed at all.
        animator.ParameterChanged += (a, name) => { if (name == "Clicks") clicks.Add(a.GetInteger(name)); };
        // Taken while the home screen is uncovered, so the very same point can be tapped later
        // through another screen.
        var robot = HomeSteps.RobotOnScreen();
        var view = Home.RobotView!.Node.Rect.ScreenRect;

        h.TapAt(robot); // counted, but a robot that is not connected does not react
        h.Advance(0.5);
        // The count goes back to zero even though no reaction followed, so these taps cannot add
        // to a later series.
        Assert.Equal(0, Home.count);
        // Ten units in from the corner is still inside the robot's view but off the robot, so it
        // tests the figure and not just the view's rectangle.
        h.TapAt(new Vector2(view.X + 10, view.Y + 10)); // beside the robot
        h.Advance(0.5);

        h.ConnectRobot();
        // With the version checked and the user online, the hub button opens its screen at once
        // and covers the robot.
        AppConfigInfo.isCheckUseWebAPIVersion = true;
        AppConfigInfo.OnLine = true;
        h.Tap("ToVantrelHubButton"); // a screen over the home screen
        h.Frame();
        h.TapAt(robot);
        h.Advance(0.5);
        Assert.Empty(clicks);
        Assert.Equal(0, Home.count);
    }
    [Fact]
    public void The_keys_open_the_action_library_and_the_programming_hub_without_a_gate_while_no_field_has_the_focus()
    {
        using var h = new AppHarness().StartMain();
        Input.PostKey(Key.A);
        // Each key gets a frame of its own, so the two shortcuts are handled one after the other.
        h.Frame();
        Input.PostKey(Key.Space);
        h.Frame();
        // Both screens are checked after both keys, so opening the programming hub must not have
        // closed the action library.
        Assert.True(Companion.Actions.ActionCanvasScript.Instance!.IsOpen);
        Assert.True(Companion.Actions.ActionCanvasScript.Instance.raBtnImg!.Color.A == 1f); // the robot tab
        Assert.True(Companion.Courses.ProgrammingCanvasScript.Instance!.IsOpen);
        // The buttons for these screens lead to the connect screen without a robot; the keys must
        // not.
        Assert.False(ConnectCanvasScript.Instance!.IsOpen); // no robot gate
    }

    [Fact]
    public void Typing_a_banana_into_the_feedback_field_opens_no_other_screen()
    {
        using var h = new AppHarness().StartMain();
        var settings = h.OpenScreen<Companion.Account.UserSettingCanvasScript>(() => h.Tap("ToSettingButton"));
        h.Tap("HelpAndFeedbackButton");
        var root = UiQuery.Find("MainRoot")!;
        // Lists the enabled canvases by name, computed anew on each call, so the state before and
        // after typing can be compared.
        List<string> Open() => root.GetComponentsInChildren<Canvas>().Where(c => c.Enabled).Select(c => c.Node.Name).ToList();
        // Taken with settings and feedback already open, so that only changes caused by typing
        // count.
        var before = Open();

        // The text contains both shortcut keys, the letter a and the space, which would open the
        // action library and the programming hub if the field did not keep them.
        h.Type("FeedbackInput", "a banana");

        Assert.Equal("a banana", settings.FeedbackInput!.Text);
        // Catches any screen that opened or closed, not only the two the shortcuts lead to.
        Assert.Equal(before, Open());
        Assert.False(Companion.Actions.ActionCanvasScript.Instance!.IsOpen);
        Assert.False(Companion.Courses.ProgrammingCanvasScript.Instance!.IsOpen);
    }

    /// <summary>In the English region home's Courses opens no catalogue (its region has none): its window says courses come in the Chinese region.</summary>
    [Theory]
    [InlineData("English")]
    [InlineData("简体中文")]
    [InlineData("繁體中文")]
    [InlineData("日本語")]
    public void Courses_in_the_English_region_say_they_come_in_the_Chinese_region(string language)
    {
        using var h = new AppHarness();
        // Language and region are separate settings: the region stays English in every row while
        // the language of the message changes.
        Companion.App.Tests.Scenes.LayoutTests.StoreLanguage(h, language);
        AppConfigInfo.NowServices = ServicesType.English;
        h.SignIn();
        // Signed in and with the version checked, nothing but the region is left to decide what
        // the tap does.
        AppConfigInfo.isCheckUseWebAPIVersion = true;
        h.StartMain();
        h.Advance(0.5);
        h.Tap("ToMyCourseButton");
        Assert.True(h.IsShown("ShowWindowTipPlane"));
        // The expected name of the region comes from a table keyed by language that the
        // questionnaire tests use too, so a language added here needs an entry there.
        Assert.Contains(Companion.App.Tests.Account.QuestionnaireTests.ChineseRegion[language], h.Text("WindowTipText"));
        Assert.False(CourseCanvasScript.Instance!.IsOpen);
    }
}
