using Companion.Actions;
using Companion.App.Tests.Harness;
using Companion.Courses;
using Companion.Foundation;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.App.Tests.Courses;

public class ChallengeGameTests
{
    private static ManualGameModleCanvasScript OpenFirst(AppHarness h)
    {
        ChallengeSteps.OpenLevelMap(h);
        return ChallengeSteps.OpenLevel(h, 1);
    }

    /// <summary>Level 1 started, the robot at the first pose's start with its joints let go of.</summary>
    private static ManualGameModleCanvasScript AtFirstPose(AppHarness h)
    {
        var game = OpenFirst(h);
        h.Tap("StartButton");
        ChallengeSteps.WaitForStartPose(h, 0);
        return game;
    }

    /// <summary>
    /// Whether the page draws the slot with an outline: a button of the surface colour is drawn outlined,
    /// a box that is no control shows one only by a frame of its own.
    /// </summary>
    private static bool Outlined(Node slot) =>
        (UiTree.Live<Button>(slot) is not null && slot.GetComponent<Image>() is { Sprite: null } fill && fill.Color == Palette.Surface)
        || slot.Children.Any(c => c.ActiveSelf && c.GetComponent<Image>() is { Sprite.Icon.Name: { } icon } mark && icon.StartsWith("frame-", StringComparison.Ordinal) && mark.Color == Palette.Primary);

    /// <summary>Before Start, every slot of the level and every spare one shows its place, outlined as the lesson's slots are.</summary>
    [Fact]
    public void Before_Start_every_slot_is_outlined_as_in_the_lesson()
    {
        using (var lesson = new AppHarness())
        {
            Companion.App.Tests.Courses.LessonLayouts.PosingBeforeStart(lesson);
            Assert.All(PosingSteps.Screen.ManualActionRectList, slot => Assert.True(Outlined(slot.Node), slot.Node.Path));
        }
        using var h = new AppHarness();
        var game = OpenFirst(h);
        h.Frame();
        Assert.True(h.IsShown("StartButton"));
        Assert.All(game.ManualActionRectList, slot => Assert.True(UiQuery.IsShown(slot) && Outlined(slot), slot.Path));
    }

    [Fact]
    public void The_handshake_wants_exactly_three_frames_and_a_zero_pose_of_24_bytes_and_Start_shows_switched_off_until_then()
    {
        using var h = new AppHarness();
        ChallengeSteps.OpenLevelMap(h);
        h.Robot.SilentTo.Add((byte)T.InEditor);
        h.Tap("Class1Button");
        h.Tap("CheckPoint1Button");
        h.RunUntil(() => Companion.Foundation.AppConfigInfo.isCheckUseWebAPIVersion, 5, "the version check");
        h.Tap("CheckPoint1Button");
        var game = h.Screen<ManualGameModleCanvasScript>();
        var zero = Enumerable.Range(0, 24).Select(j => (byte)(90 + j)).ToArray();

        foreach (var refused in new[] { new[] { zero, new byte[] { 1 } }, new[] { zero[..20], zero, new byte[] { 1 } } })
        {
            foreach (var frame in refused) h.Robot.SendFrame(T.InEditor, frame);
            h.Advance(0.2);
            Assert.True(game.isInEditorBegin);
        }
        // Start and Check pose wait for the handshake, and show so.
        Assert.False(UiQuery.TryTap("StartButton", out _), "Start takes a press before the handshake");
        Assert.False(UiQuery.TryTap("RTCReadRobotDataBtn", out _), "Check pose takes a press before the handshake");
        Assert.True(h.IsShown("StartButton"));

        h.Advance(1.2);
        foreach (var frame in new[] { zero, zero, new byte[] { 1 } }) h.Robot.SendFrame(T.InEditor, frame);
        h.Advance(0.2);
        Assert.False(game.isInEditorBegin);
        Assert.Equal(zero.Select(b => (int)b), game.NormalData);
        h.Tap("StartButton");
        Assert.False(h.IsShown("StartButton"));
    }

    [Theory]
    [InlineData(3, 4, 16, 600)]
    [InlineData(6, 4, 16, 600)]
    [InlineData(16, 4, 32, 1200)]
    [InlineData(16, 7, 32, 750)]
    public void Spare_slots_fill_the_batch_of_16_and_the_grid_grows_by_rows(int poses, int columns, int slots, float height)
    {
        using var h = new AppHarness();
        var game = OpenFirst(h);
        var level = game.CurrentCp!;
        level.NormalDatas = Enumerable.Range(0, poses).Select(_ => new int[27]).ToList();
        game.StandPosList = game.StandPosList.Take(columns).ToList();
        game.Open(level);
        Assert.Equal(slots, game.ManualActionRectList.Count);
        Assert.Equal(poses, game.ManualActionRectScript.Count);
        Assert.Equal(slots - poses, game.ManualActionRectList.Count(n => n.GetComponent<Companion.Actions.OneManualActionRectScript>()!.IsLock));
        Assert.Equal(height, game.AcShowRect!.Content!.SizeDelta.Y);
        var last = game.ManualActionRectList[^1].Rect.AnchoredPosition;
        Assert.Equal(-((slots - 1) / columns * 150 + 75), last.Y);
        Assert.Equal(game.StandPosList[(slots - 1) % columns].AnchoredPosition.X, last.X);
    }

    [Fact]
    public void The_first_start_pose_is_zero_and_holds_exactly_the_joints_the_pose_leaves_at_zero()
    {
        using var h = new AppHarness();
        var game = OpenFirst(h);
        h.Tap("StartButton");
        ChallengeSteps.WaitForStartPose(h, 0);
        var target = game.StandardPose(0);
        Assert.Equal(target.Select(v => v == 0 ? (byte)1 : (byte)0), h.Robot.ReceivedOf(T.JointLockControl).Last().Payload);
        var move = h.Robot.ReceivedOf(T.MoveJoint).Last().Payload;
        Assert.Equal(Enumerable.Repeat(ChallengeSteps.ZeroJoint, 24).Append((byte)30), move);
        Assert.True(game.ManualActionRectScript[0].IsHL);
        Assert.True(h.IsShown("BtnTipAnimPlane"));

        // The second pose starts from the first standard pose.
        ChallengeSteps.PoseByHand(h, target);
        ChallengeSteps.Read(h);
        ChallengeSteps.WaitForStartPose(h, 1);
        Assert.Equal(PosingSettings.GetCommandData(target, game.NormalData), h.Robot.ReceivedOf(T.MoveJoint).Last().Payload);
        var second = game.StandardPose(1);
        Assert.Equal(Enumerable.Range(0, 24).Select(j => target[j] == second[j] ? (byte)1 : (byte)0), h.Robot.ReceivedOf(T.JointLockControl).Last().Payload);
    }

    [Theory]
    [InlineData(3, 17, true)]
    [InlineData(3, 18, false)]
    [InlineData(4, -17, true)]
    [InlineData(5, 13, false)]
    [InlineData(19, 12, true)]
    [InlineData(20, 100, true)]
    [InlineData(23, -100, true)]
    public void A_read_back_matches_within_17_on_joints_0_to_4_and_12_on_5_to_19(int joint, int off, bool matches)
    {
        var target = new int[24];
        var read = new int[24];
        read[joint] = off;
        Assert.Equal(matches, ManualGameModleCanvasScript.Matches(read, target));
    }

    [Fact]
    public void A_wrong_read_counts_keeps_the_pose_and_the_sounds_follow_the_run()
    {
        using var h = new AppHarness();
        var game = OpenFirst(h);
        ChallengeSteps.MakeAllPoses(h, game, wrongFirst: 2);
        Assert.Equal(2, game.errorTimes);
        Assert.Equal(I18nTextDatas_Excellent(), h.Text("WindowTipText"));
        h.RunUntil(() => h.Robot.CountOf(T.PlayAudioControl) >= 5, 1, "the sounds");
        Assert.Equal("ffeeg", new string(h.Robot.ReceivedOf(T.PlayAudioControl).Select(f => (char)f.Payload[0]).ToArray()));

        var play = game.DoneAndPlayBtnObj!.GetComponent<Button>()!;
        Assert.True(h.IsShown("RTCExeManualEditor"));
        Assert.False(play.Interactable);
        Assert.False(h.IsShown("BtnTipAnimPlane"));
        h.Advance(3.9);
        Assert.False(play.Interactable);
        h.Advance(0.2);
        Assert.True(play.Interactable);
        Assert.Equal(game.DoneAndPlayBtnObj.Rect.Position, game.BtnTipAnimPlane!.Rect.Position);
    }

    [Fact]
    public void Once_the_last_pose_is_taken_the_screen_says_the_run_ends_with_its_playback_and_lights_the_play_button()
    {
        using var h = new AppHarness();
        var game = OpenFirst(h);
        Assert.False(h.IsShown("GameRunEndTip"));
        var read = game.SyncBtnObj!.GetComponent<Image>()!;
        var play = game.DoneAndPlayBtnObj!.GetComponent<Image>()!;
        Assert.Equal(Palette.Primary, read.Color);

        ChallengeSteps.MakeAllPoses(h, game);
        Assert.True(h.IsShown("GameRunEndTip"));
        Assert.Equal(I18nTextDatas.GetTextStr("GameRunEndTip"), h.Text("GameRunEndTip"));
        // Nothing is left to check: the play button is the one lit, the hint on it once it opens.
        Assert.Equal(Palette.Surface, read.Color);
        Assert.Equal(Palette.Primary, play.Color);
        ChallengeSteps.Play(h, game);
        Assert.Equal(game.DoneAndPlayBtnObj.Rect.Position, game.BtnTipAnimPlane!.Rect.Position);
        // The run has ended, its result shows: the line now says it is scored.
        Assert.NotEqual(I18nTextDatas.GetTextStr("GameRunEndTip"), h.Text("GameRunEndTip"));

        // The next level starts a new run: the read button lit again.
        h.Tap("NextLevelButton");
        h.RunUntil(() => !game.isInEditorBegin, 5, "the handshake");
        Assert.Equal(Palette.Primary, read.Color);
        Assert.False(h.IsShown("GameRunEndTip"));
    }

    /// <summary>
    /// A run as the screen leads it: the hint under the model names the next step, and Start's place
    /// says what the joints do once it hides (held while the robot takes the start pose and plays, free to bend between).
    /// </summary>
    [Fact]
    public void The_hint_leads_from_Start_through_the_start_pose_to_bend_and_check_then_play_and_Starts_place_tells_the_joints_state()
    {
        using var h = new AppHarness();
        var game = OpenFirst(h);
        string Shown(string name) => game.Node.FindDeep(name) is { } n && UiQuery.IsShown(n) ? n.GetComponent<Text>()?.Value ?? "" : "";
        string Hint() => Shown(Companion.Actions.PosingGuide.HintName);
        string Joints() => Shown("JointsStateText");
        static string Say(string key) => I18nTextDatas.GetTextStr(key);
        h.Frame();
        Assert.Equal(Say("PosingHintStart"), Hint());
        Assert.Equal("", Joints());
        var start = game.StartBtnObj!.Rect.ScreenRect;

        h.Tap("StartButton");
        h.Advance(0.3);
        Assert.Equal(Say("JointsHeldText"), Joints());
        Assert.Equal(start, game.Node.FindDeep(Companion.Actions.PosingGuide.MarkName)!.Rect.ScreenRect); // no hole where Start was
        Assert.Equal(Say("PosingHintMoving"), Hint());
        Assert.True(game.ManualActionRectScript[0].IsHL); // the pose to make
        ChallengeSteps.WaitForStartPose(h, 0);
        Assert.Equal(Say("JointsFreeText"), Joints());
        Assert.Equal(Say("ChallengeHintBend"), Hint());

        // The conditions over the run: the hint gives way, and comes back with the run.
        h.Tap("ToTipPlaneButton");
        Assert.Equal("", Hint());
        h.Tap("RTCTipPlaneCloseBtn");
        ChallengeSteps.WaitForStartPose(h, 1);
        Assert.Equal(Say("ChallengeHintBend"), Hint());

        // Each pose bent and checked, the robot at the next one's start in between.
        int n = game.ManualActionRectScript.Count;
        for (int a = 0; a < n; a++)
        {
            ChallengeSteps.PoseByHand(h, game.StandardPose(a));
            ChallengeSteps.Read(h);
            h.RunUntil(() => game.ManualActionRectScript[a].IsHaveData, 2, $"pose {a} taken");
            if (a + 1 < n) ChallengeSteps.WaitForStartPose(h, h.Robot.CountOf(T.JointLockControl));
        }
        // Play shows switched off a while (the tap that took the last pose plays nothing): the line says it comes on, then to tap it.
        h.Frame();
        Assert.Equal(Say("PosingHintPlaySoon"), Hint());
        Assert.False(UiQuery.TryTap("RTCExeManualEditor", out _), "Play takes a press while the line says it comes on");
        h.Advance(Companion.Actions.PosingSettings.PlayButtonDelaySeconds + 0.1);
        Assert.Equal(Say("PosingHintPlay"), Hint());
        h.Tap("RTCExeManualEditor");
        h.Advance(0.5);
        Assert.Equal("", Hint());
        Assert.Equal(Say("JointsHeldText"), Joints());
    }

    private static string I18nTextDatas_Excellent() => Companion.Foundation.I18nTextDatas.GetTextStr("Excellent");

    [Fact]
    public void A_wrong_read_keeps_the_highlight_on_the_same_slot()
    {
        using var h = new AppHarness();
        var game = OpenFirst(h);
        h.Tap("StartButton");
        ChallengeSteps.WaitForStartPose(h, 0);
        h.Robot.Joints[10] = (byte)(ChallengeSteps.ZeroJoint + game.StandardPose(0)[10] + 30);
        ChallengeSteps.Read(h);
        Assert.Equal(1, game.errorTimes);
        Assert.True(game.ManualActionRectScript[0].IsHL);
        Assert.False(game.ManualActionRectScript[0].IsHaveData);
        Assert.Equal(Companion.Foundation.I18nTextDatas.GetTextStr("YourNeedMorePractice"), h.Text("WindowTipText"));
    }

    [Theory]
    [InlineData(false)] // a double tap on the read button: the second answer comes once the pose is taken
    [InlineData(true)]  // two answers in one frame, before the pose is taken
    public void Two_reads_answered_close_together_take_the_pose_once(bool answersTogether)
    {
        using var h = new AppHarness();
        var game = AtFirstPose(h);
        ChallengeSteps.PoseByHand(h, game.StandardPose(0));
        int moves = h.Robot.CountOf(T.MoveJoint);
        if (answersTogether) h.Robot.SilentTo.Add((byte)T.RobotUpJoint);
        h.Tap("RTCReadRobotDataBtn");
        if (answersTogether)
        {
            h.RunUntil(() => h.Robot.CountOf(T.RobotUpJoint) == 1, 1, "the read sent");
            var joints = h.Robot.Joints.ToArray();
            h.Robot.SendFrame(T.RobotUpJoint, joints);
            h.Robot.SendFrame(T.RobotUpJoint, joints);
        }
        else h.Tap("RTCReadRobotDataBtn");
        h.RunUntil(() => game.ManualActionRectScript[0].IsHaveData, 2, "the pose taken");
        ChallengeSteps.WaitForStartPose(h, 1);
        h.Advance(3);

        Assert.Equal("e", new string(h.Robot.ReceivedOf(T.PlayAudioControl).Select(f => (char)f.Payload[0]).ToArray()));
        Assert.Equal(0, game.errorTimes);
        Assert.Equal(moves + 1, h.Robot.CountOf(T.MoveJoint)); // one start pose, the second pose's
        Assert.Equal(2, h.Robot.CountOf(T.JointLockControl));
        Assert.True(game.ManualActionRectScript[1].IsHL);
        Assert.False(game.ManualActionRectScript[1].IsHaveData);
    }

    [Theory]
    [InlineData(3, 80.0, 3)]
    [InlineData(4, 81.0, 1)]
    [InlineData(0, 81.0, 2)]
    [InlineData(0, 80.4, 2)]
    [InlineData(4, 10.0, 2)]
    public void Stars_count_wrong_poses_and_time_taken(int errors, double seconds, int stars) =>
        Assert.Equal(stars, ManualGameModleCanvasScript.Stars(errors, 3, seconds, 80));

    [Theory]
    [InlineData(0, 0, 3)]
    [InlineData(4, 0, 2)]  // more wrong poses than allowed
    [InlineData(4, 81, 1)] // and over the time limit
    public void The_result_reads_as_its_stars_out_of_three(int wrongFirst, double dawdle, int stars)
    {
        using var h = new AppHarness();
        var game = OpenFirst(h);
        h.Advance(dawdle);
        ChallengeSteps.MakeAllPoses(h, game, wrongFirst);
        ChallengeSteps.Play(h, game);
        Assert.Equal(stars, game.StarAnimator!.GetInteger("StarNum"));
        Assert.Equal(ChallengeSteps.StarsOutOfThree(stars), ChallengeSteps.StarPlaces("ResultStars"));

        // Back on the map, the level reads the same.
        h.Tap("ManualGameModleCanvasReturnBtn");
        Assert.Equal(ChallengeSteps.StarsOutOfThree(stars), ChallengeSteps.StarPlaces("CheckPoint1Button"));
    }

    [Theory]
    [InlineData("ManualGameModleCanvasReturnBtn")]
    [InlineData("RTCTipPlaneCloseBtn")] // the panel's own close mark
    public void The_preview_plays_the_poses_and_its_return_sends_the_start_pose_again(string close)
    {
        using var h = new AppHarness();
        var game = AtFirstPose(h);
        int moves = h.Robot.CountOf(T.MoveJoint);
        h.Tap("ToTipPlaneButton");
        Assert.True(h.IsShown("ToSwapShowTypeBtn") && !h.IsShown("RTCOKButton") && !h.IsShown("RTCReadRobotDataBtn"));
        Assert.Equal("close", Icon("RTCTipPlaneCloseBtnMark"));
        Assert.Equal(-1, game.currentRobotPosIndex);
        h.Tap("ToSwapShowTypeBtn");
        h.Advance(0.3);
        Assert.Equal(0, game.currentRobotPosIndex);
        h.Tap("ToLastPosBtn");
        Assert.Equal(game.CurrentCp!.NormalDatas.Count - 1, game.currentRobotPosIndex);
        h.Tap("ToNextPosBtn");
        Assert.Equal(0, game.currentRobotPosIndex);

        h.Tap(close);
        Assert.True(game.IsOpen);
        Assert.False(h.IsShown("RTCTipPlane"));
        ChallengeSteps.WaitForStartPose(h, 1);
        Assert.Equal(moves + 1, h.Robot.CountOf(T.MoveJoint));
        Assert.True(game.ManualActionRectScript[0].IsHL);
        h.Tap("RTCReadRobotDataBtn");
    }

    /// <summary>
    /// Once a run is scored its result says how to go on: the hint and the line under the controls say
    /// that it is scored, when, and that a further playback scores it again with the time since the
    /// level's opening, which the clock then says it shows; Play alone of the run's buttons stays (no
    /// pose is left to start or check); the result offers the level again and a close back to the map.
    /// </summary>
    [Fact]
    public void A_scored_run_says_so_plays_again_for_a_new_score_and_offers_the_level_again_and_a_close()
    {
        using var h = new AppHarness();
        var game = OpenFirst(h);
        string Shown(string name) => game.Node.FindDeep(name) is { } n && UiQuery.IsShown(n) ? n.GetComponent<Text>()?.Value ?? "" : "";
        ChallengeSteps.MakeAllPoses(h, game);
        ChallengeSteps.Play(h, game);
        int scoredAt = (int)(Companion.Platform.Device.DeviceServices.UtcNow.UtcDateTime - game.RTCOpenStartDate).TotalSeconds;
        h.Frame();
        Assert.Equal(I18nTextDatas.GetTextStr("ChallengeHintScored"), Shown(Companion.Actions.PosingGuide.HintName));
        Assert.Equal(I18nTextDatas.Format("GameScoredTip", scoredAt), Shown("GameRunEndTip"));
        Assert.False(h.IsShown("StartButton"));
        Assert.False(h.IsShown("RTCReadRobotDataBtn"));
        h.Advance(90);
        Assert.Equal(I18nTextDatas.Format("GameClockSinceOpenText", scoredAt + 90, 80), Shown("GameClockText"));

        // Play again: the run is scored again, over the limit now.
        int uploads = h.Cloud.RequestsTo(Companion.Simulators.Cloud.GameEndpoints.UploadStarPath).Count;
        h.Tap("RTCExeManualEditor");
        h.RunUntil(() => h.Cloud.RequestsTo(Companion.Simulators.Cloud.GameEndpoints.UploadStarPath).Count > uploads, 30, "the run scored again");
        Assert.Equal(2, game.StarAnimator!.GetInteger("StarNum"));

        h.Tap("TryLevelAgainButton");
        h.RunUntil(() => !game.isInEditorBegin, 5, "the handshake");
        Assert.False(h.IsShown("TotalPlane"));
        Assert.True(h.IsShown("StartButton"));
        Assert.DoesNotContain(game.ManualActionRectScript, s => s.IsHaveData);
        Assert.Equal(I18nTextDatas.Format("GameClockText", 0, 80), Shown("GameClockText"));

        ChallengeSteps.MakeAllPoses(h, game);
        ChallengeSteps.Play(h, game);
        h.Tap("TotalPlaneCloseBtn");
        Assert.False(game.IsOpen);
        Assert.True(h.IsShown("CheckPoint1Button"));
    }

    [Fact]
    public void The_run_shows_its_time_against_the_limit_and_marks_it_once_the_limit_has_passed()
    {
        using var h = new AppHarness();
        var game = OpenFirst(h);
        var clock = UiQuery.Find("GameClockText")!.GetComponent<Text>()!;
        Assert.True(h.IsShown("GameClockText"));
        Assert.Equal("Time: 0 s / 80 s", clock.Value);
        h.Tap("StartButton");
        h.Advance(42);
        Assert.Equal("Time: 42 s / 80 s", clock.Value);
        Assert.Equal(Palette.Text, clock.Color);
        h.Tap("ToTipPlaneButton"); // the clock runs on beside the conditions, which say so
        Assert.True(h.IsShown("GameClockStartTip"));
        Assert.Equal(I18nTextDatas.GetTextStr("GameClockStartTip"), h.Text("GameClockStartTip"));
        h.Advance(39);
        Assert.Equal("Time: 81 s / 80 s", clock.Value);
        Assert.Equal(Palette.Warning, clock.Color);
    }

    [Theory]
    [InlineData(0.2, true)] // closed while the robot still goes to the next start pose: the rest of the wait shows
    [InlineData(5, false)]  // left open past it: nothing waits any more
    public void The_excellent_window_takes_its_tap_while_the_robot_goes_to_the_next_start_pose(double after, bool waitingShown)
    {
        using var h = new AppHarness();
        var game = AtFirstPose(h);
        ChallengeSteps.PoseByHand(h, game.StandardPose(0));
        h.Tap("RTCReadRobotDataBtn");
        h.RunUntil(() => h.IsShown("ShowWindowTipPlane"), 2, "the read-back's window");
        h.Advance(after);
        Assert.True(game.ManualActionRectScript[1].IsHL); // the next pose is under way
        h.Tap("WindowTipBtn");
        Assert.False(h.IsShown("ShowWindowTipPlane"));
        // The waiting panel takes the taps until the robot is at its start pose.
        Assert.Equal(waitingShown, h.IsShown("WaitingPlane"));
        Assert.Equal(!waitingShown, UiQuery.TryTap("RTCReadRobotDataBtn", out _));
        h.Frame();
        ChallengeSteps.WaitForStartPose(h, 1);
        Assert.False(h.IsShown("WaitingPlane"));
    }

    /// <summary>
    /// With the robot's link gone mid-run and the run begun again, Check pose shows switched off (it
    /// reads a robot that cannot answer) and a press is refused, as Start's is before the handshake.
    /// </summary>
    [Fact]
    public void Check_pose_shows_switched_off_while_the_robot_is_not_linked()
    {
        using var h = new AppHarness();
        AtFirstPose(h);
        Assert.True(UiQuery.Find<Button>("RTCReadRobotDataBtn")!.Interactable);
        h.Robot.DropLink();
        h.Advance(1);
        Assert.False(Companion.Robot.MainScript.Instance!.IsConnected);
        h.Tap("StartButton");
        h.Advance(10);
        Assert.True(h.IsShown("RTCReadRobotDataBtn") && !h.IsShown("WaitingPlane"));
        Assert.False(UiQuery.Find<Button>("RTCReadRobotDataBtn")!.Interactable, "Check pose lit with the robot's link gone");
        Assert.False(UiQuery.TryTap("RTCReadRobotDataBtn", out _));
    }

    private static string? Icon(string name) =>
        UiSnapshot.Take().Elements.FirstOrDefault(e => e.Visible && e.Name == name)?.Icon?.Split('#')[0];

    [Fact]
    public void Closing_leaves_the_editor_mode_in_two_steps_and_the_last_level_has_no_next()
    {
        using var h = new AppHarness();
        var hub = ChallengeSteps.OpenLevelMap(h);
        var game = ChallengeSteps.OpenLevel(h, 1);
        game.Open(hub.AllManualCheckPoint[^1]);
        h.RunUntil(() => !game.isInEditorBegin, 5, "the handshake");
        game.TotalPlane!.SetActive(true);
        int locks = h.Robot.CountOf(T.LockAllJoint);
        h.Tap("NextLevelButton");
        double closed = h.Central.Now;
        Assert.False(game.IsOpen);
        Assert.False(Companion.Robot.MainScript.InEditor);
        h.RunUntil(() => h.Robot.CountOf(T.ExitEditor) > 0, 2, "the exit");
        var lockAt = h.Robot.ReceivedOf(T.LockAllJoint).Skip(locks).First().Time;
        var exitAt = h.Robot.ReceivedOf(T.ExitEditor).Last().Time;
        Assert.InRange(lockAt - closed, 0.45, 0.55);
        Assert.InRange(exitAt - lockAt, 0.45, 0.55);
        Assert.Equal(Companion.Foundation.UseTimeType.None, Companion.Account.UserUseRecordScript.CurrentRecordType);
    }

    [Fact]
    public void The_next_level_opens_without_the_gate()
    {
        using var h = new AppHarness();
        var hub = ChallengeSteps.OpenLevelMap(h);
        var game = ChallengeSteps.OpenLevel(h, 1);
        game.TotalPlane!.SetActive(true);
        h.Tap("NextLevelButton");
        Assert.Same(hub.AllManualCheckPoint[1], game.CurrentCp);
        Assert.True(game.IsOpen && hub.AllManualCheckPoint[1].IsLock());
        Assert.False(h.IsShown("TotalPlane"));
    }
}
