/*
 * Brings five screens into a wait for the robot, cuts the link and checks that the wait ends. Each
 * case of Waits pairs a Begin, which opens the screen and starts a run the robot won't finish,
 * with a Waiting, which reads the signs of a running wait off that screen. The one theory goes
 * through them in the same order: begin, confirm the wait, drop the link, confirm its end, and
 * look again much later.
 */
using Companion.Actions;
using Companion.App.Tests.Actions;
using Companion.App.Tests.Courses;
using Companion.App.Tests.Harness;
using Companion.Courses;
using Companion.Platform.Ui;
using Companion.Robot;
using Companion.Simulators.Robot;

namespace Companion.App.Tests.Robot;

/// <summary>
/// A screen that waits for the robot to finish what it sent stops waiting when the link is lost: no
/// answer can come over a lost link, so its run ends, says so no more, and takes taps again.
/// </summary>
public class LostLinkWaitTests
{
    /// <summary>
    /// Requests to this path are counted, to show that a cut run is not reported as progress.
    /// </summary>
    private const string ProgressPath = "api_v2/course/TaskProgressCreate";

    /// <summary>A screen reached and its wait begun on a robot that does not finish; whether the screen still waits.</summary>
    public sealed record RobotWait(string Name, Func<AppHarness> Begin, Func<AppHarness, bool> Waiting)
    {
        /// <summary>
        /// Makes the test's display name the short case name; a record's default text would list
        /// its delegates too.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// The rows hold only delegates, so no harness is built until a test calls Begin. Waiting joins
    /// its signs with "or", so a single one left behind, such as a tip still shown, counts as still
    /// waiting.
    /// </summary>
    public static TheoryData<RobotWait> Waits() => new()
    {
        new("manual editor's playback", () =>
        {
            var h = ManualEditorSteps.OpenEditor();
            h.Tap("StartButton");
            ManualEditorSteps.Capture(h, 0, (12, 120));
            // The robot receives the pose but never answers it, which leaves the playback waiting
            // without end.
            h.Robot.SilentTo.Add(RobotWire.MoveJoint);
            h.Tap("ExeManualEditor");
            return h;
        }, h => ManualEditorSteps.Editor.IsRunning || h.IsShown("PlayingTipObj") || !h.IsShown("StartButton")),
        new("voice run", () =>
        {
            var h = VoiceSteps.OpenVoice();
            VoiceSteps.Program(h, "前进", "后退");
            // Here the robot does answer, but only after 1000 s a step, far beyond the roughly 22
            // s the test runs.
            h.Robot.StepSeconds = 1000;
            VoiceSteps.Say(h, VioceCanvasMainScripts.StartRunning);
            return h;
        }, h => VoiceSteps.Voice.isRuning || VoiceSteps.Voice.PlayingTipObj is { } tip && UiQuery.IsShown(tip)),
        new("challenge's playback", () =>
        {
            var h = new AppHarness();
            ChallengeSteps.OpenLevelMap(h);
            var game = ChallengeSteps.OpenLevel(h, 1);
            ChallengeSteps.MakeAllPoses(h, game);
            // The play button comes only after this delay, so the tap below has to wait it out.
            h.Advance(Companion.Actions.PosingSettings.PlayButtonDelaySeconds + 0.1);
            h.Robot.SilentTo.Add(RobotWire.MoveJoint);
            h.Tap("RTCExeManualEditor");
            return h;
        }, h => ManualGameModleCanvasScript.Instance!.inExe || ManualGameModleCanvasScript.Instance.ManualActionRectScript.Any(Playing)),
        new("posing lesson's playback", () =>
        {
            var (h, _, _) = PosingSteps.Pupil();
            PosingSteps.OpenFromHome(h);
            PosingSteps.CloseVideo(h);
            var wave = PosingSteps.ToPractice(h);
            // Every pose of the first action has to be matched before the next stage opens, and
            // the same goes for the second action before playback.
            for (int i = 0; i < wave.ActionPartDatas.Count; i++) PosingSteps.MatchNextPose(h, wave);
            h.Tap("ToNextStageButton");
            var bow = PosingSteps.ToPractice(h);
            for (int i = 0; i < bow.ActionPartDatas.Count; i++) PosingSteps.MatchNextPose(h, bow);
            h.Tap("ManualActionDoneButton");
            h.Advance(Companion.Actions.PosingSettings.PlayButtonDelaySeconds + 0.1);
            h.Robot.SilentTo.Add(RobotWire.MoveJoint);
            h.Tap("RTCExeManualEditor");
            return h;
        }, h => PosingSteps.Screen.IsRunning || PosingSteps.Screen.ManualActionRectScript.Any(Playing)),
        new("robot action in the library", () =>
        {
            var h = new AppHarness().ConnectRobot();
            // An action this long is still playing when the link drops.
            h.Robot.ActionSeconds["Dance"] = 1000;
            h.Advance(0.6);
            h.Tap("ToActionButton");
            var dance = ActionSteps.Store.RobotActions.Single(e => e.ActionNameText!.Value == "Dance");
            // The entry is tapped through its node, and the reason for a refused tap becomes the
            // failure message.
            Assert.True(UiQuery.TryTap(dance.Node, out var why), why);
            return h;
        }, h => RobotActionBtnRect.LastClick is not null || ActionSteps.Store.RobotActions.Any(e => e.IsPlaying)),
    };

    // A slot whose pose the robot is playing shows dimmed.
    private static bool Playing(OneManualActionRectScript slot) => slot.saveAndShowImg is { Color.A: < 1 };

    [Theory]
    [MemberData(nameof(Waits))]
    public void A_lost_link_ends_the_screens_wait_for_the_robot(RobotWait wait)
    {
        using var h = wait.Begin();
        h.Advance(1.5);
        // Without this check a run that never started would pass the rest of the test.
        Assert.True(wait.Waiting(h));
        // Counted before the cut, since getting to the screen may already have sent reports.
        int reports = h.Cloud.RequestsTo(ProgressPath).Count;

        h.Robot.DropLink();
        h.Advance(0.2);
        // Shows that the app itself has noticed the loss, so the next check doesn't merely come
        // too early.
        Assert.Equal(-1, MainScript.Instance!.InitializePhase);
        Assert.False(wait.Waiting(h));
        // Nothing takes the run as played to its end later either.
        h.Advance(20);
        Assert.False(wait.Waiting(h));
        Assert.Equal(reports, h.Cloud.RequestsTo(ProgressPath).Count);
    }
}
