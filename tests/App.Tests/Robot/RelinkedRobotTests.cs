using Companion.Actions;
using Companion.App.Tests.Actions;
using Companion.App.Tests.Courses;
using Companion.App.Tests.Harness;
using Companion.Courses;
using Companion.Foundation;
using Companion.Robot;

namespace Companion.App.Tests.Robot;

/// <summary>
/// A posing screen whose robot lost its link while the user bent it, and came back on a new one holding
/// every joint: what the robot holds is no longer what the screen set, so the screen asks for Start
/// again, and from there the user poses as before.
/// </summary>
public class RelinkedRobotTests
{
    /// <summary>A posing screen reached with the robot's joints freed to bend; how a pose is made from Start; how many poses it holds.</summary>
    public sealed record PosingScreen(string Name, Func<AppHarness> Bending, Action<AppHarness> PoseFromStart, Func<int> Poses, string StartHint)
    {
        public override string ToString() => Name;
    }

    public static TheoryData<PosingScreen, bool> Screens()
    {
        var screens = new[]
        {
            new PosingScreen("posing lesson", () =>
            {
                var (h, course) = PosingSteps.WithCourse(null, PosingSteps.NotDone);
                PosingSteps.Open(h, course);
                PosingSteps.CloseVideo(h);
                var stage = PosingSteps.ToPractice(h);
                // The first pose matched: the robot goes to the next start pose and frees the joints to bend.
                PosingSteps.MatchNextPose(h, stage);
                return h;
            }, h => PosingSteps.MatchNextPose(h, OneCourseTaskRectScript.CurrentRunStage!),
                () => PosingSteps.Screen.ManualActionRectScript.Count(s => s.IsHaveData), "PosingHintStart"),
            new PosingScreen("posing challenge", () =>
            {
                var h = new AppHarness();
                ChallengeSteps.OpenLevelMap(h);
                ChallengeSteps.OpenLevel(h, 1);
                int holds = h.Robot.CountOf(T.JointLockControl);
                h.Tap("StartButton");
                ChallengeSteps.WaitForStartPose(h, holds);
                return h;
            }, h =>
            {
                var game = ManualGameModleCanvasScript.Instance!;
                int holds = h.Robot.CountOf(T.JointLockControl);
                h.Tap("StartButton");
                ChallengeSteps.WaitForStartPose(h, holds);
                ChallengeSteps.PoseByHand(h, game.StandardPose(0));
                ChallengeSteps.Read(h);
                h.RunUntil(() => game.ManualActionRectScript[0].IsHaveData, 2, "the pose taken");
            }, () => ManualGameModleCanvasScript.Instance!.ManualActionRectScript.Count(s => s.IsHaveData), "PosingHintStart"),
            new PosingScreen("manual editor", () =>
            {
                var h = ManualEditorSteps.OpenEditor();
                h.Tap("StartButton");
                h.Advance(0.2);
                return h;
            }, h =>
            {
                h.Tap("StartButton");
                h.Advance(0.2);
                ManualEditorSteps.Capture(h, 0, (12, 120));
            }, () => ManualEditorSteps.Filled.Length, "ManualHintStartLegs"),
        };
        var data = new TheoryData<PosingScreen, bool>();
        foreach (var screen in screens)
            foreach (bool tappedStartWhileLost in new[] { false, true }) data.Add(screen, tappedStartWhileLost);
        return data;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void A_robot_back_holding_its_joints_is_posed_from_Start_again(PosingScreen screen, bool tappedStartWhileLost)
    {
        using var h = screen.Bending();
        Assert.False(h.IsShown("StartButton"));
        Assert.Contains(h.Robot.Locks, held => !held);
        int poses = screen.Poses();

        h.Robot.ComesBackHeld = true;
        h.Robot.DropLink();
        h.RunUntil(() => MainScript.Instance?.InitializePhase == -1, 5, "the link lost");
        h.Frame();
        // With the link gone nothing the screen set holds any more: Start is asked for at once.
        Assert.True(h.IsShown("StartButton"));
        if (tappedStartWhileLost && Companion.Platform.Ui.UiQuery.TryTap("StartButton", out _))
        {
            h.Frame();
            h.Advance(6); // whatever Start does with no robot to hear it
        }

        h.LinkAgain();
        h.RunUntil(() => !ShowMsgCanvasScript.Instance!.WaitingPlane!.ActiveSelf && h.Robot.InEditor, 5, "the editor mode again");
        h.Advance(1.5);
        Assert.All(h.Robot.Locks, Assert.True);
        Assert.True(h.IsShown("StartButton"));
        Assert.Equal(I18nTextDatas.GetTextStr(screen.StartHint), h.Text(PosingGuide.HintName));
        Assert.Equal(poses, screen.Poses());

        // From Start the robot frees the joints to bend again, and the next pose is taken.
        screen.PoseFromStart(h);
        Assert.Equal(poses + 1, screen.Poses());
    }
}
