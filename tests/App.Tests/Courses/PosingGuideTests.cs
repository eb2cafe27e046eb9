using Companion.Actions;
using Companion.Courses;
using Companion.Foundation;
using Companion.Platform.Ui;
using Companion.Simulators.Cloud;

namespace Companion.App.Tests.Courses;

/// <summary>The posing lesson's guide: the hint under the model and what Start's place says, step by step through a pupil's first pose.</summary>
public class PosingGuideTests
{
    /// <summary>
    /// A pupil's first pose, as the screen leads it: the hint under the model names the next step,
    /// Start's place says what the joints do once it hides, a read lights the slot a press checks the
    /// pose in, and a pose that fails the check goes back to bend and read.
    /// </summary>
    [Fact]
    public void The_hint_leads_from_Start_through_the_start_pose_and_Read_pose_to_the_lit_slot_and_Starts_place_tells_the_joints_state()
    {
        var (h, _, _) = PosingSteps.Pupil();
        using (h)
        {
            PosingSteps.OpenFromHome(h);
            PosingSteps.CloseVideo(h);
            var stage = PosingSteps.ToPractice(h);
            var screen = PosingSteps.Screen;
            string Shown(string name) => screen.Node.FindDeep(name) is { } n && UiQuery.IsShown(n) ? n.GetComponent<Text>()?.Value ?? "" : "";
            string Hint() => Shown(PosingGuide.HintName);
            string Joints() => Shown("JointsStateText");
            static string Say(string key) => I18nTextDatas.GetTextStr(key);
            Assert.Equal(Say("PosingHintStart"), Hint());
            Assert.Equal("", Joints());
            var start = screen.StartBtnObj!.Rect.ScreenRect;

            // Start: the robot takes its start pose, its joints held meanwhile, then the ones to bend are let go of.
            double at = h.Loop.Time;
            h.Tap("StartButton");
            h.Advance(0.5);
            Assert.Equal(Say("JointsHeldText"), Joints());
            Assert.Equal(start, screen.Node.FindDeep(PosingGuide.MarkName)!.Rect.ScreenRect); // no hole where Start was
            Assert.Equal(Say("PosingHintMoving"), Hint());
            h.RunUntil(() => h.Robot.Received.Any(f => f.Time >= at && f.Kind is T.JointLockControl or T.UnLockAllJoint), 6, "the joints freed");
            h.Frame();
            Assert.Equal(Say("JointsFreeText"), Joints());
            Assert.Equal(Say("LessonHintBend"), Hint());
            // The pointer over the read button is a drawn arrow, not a plain box.
            Assert.True(UiQuery.IsShown(screen.BtnTipAnimPlane!));
            Assert.Equal("chevron-down", screen.BtnTipAnimPlane!.GetComponent<Image>()!.Sprite?.Icon?.Name);

            // A read lights the first working slot: a press there checks the pose read.
            var target = PosingSteps.Target(stage);
            int off = Enumerable.Range(0, 20).First(j => Math.Abs(target[j]) > ManualCourseModeCanvasScript.HoldRange);
            var wrong = (int[])target.Clone();
            wrong[off] -= Math.Sign(target[off]) * (ManualCourseModeCanvasScript.RobotAngleRang + 10);
            h.Robot.PoseByHand(wrong);
            h.Tap("RTCReadRobotDataBtn");
            h.Advance(0.2);
            var first = screen.ManualActionRectScript[0];
            Assert.True(first.IsHL);
            Assert.Single(screen.ManualActionRectList, s => s.IsHL);
            Assert.Equal(Say("LessonHintCheck"), Hint());

            // The check fails: the slot goes dark and the hint asks for another try.
            CourseSteps.TapNode(h, first.Node);
            Assert.True(h.IsShown("ShowWindowTipPlane"));
            h.Tap("WindowTipBtn");
            Assert.False(first.IsHaveData);
            Assert.DoesNotContain(screen.ManualActionRectList, s => s.IsHL);
            Assert.Equal(Say("LessonHintBend"), Hint());

            // Bent right, read, checked: the slot holds it and the robot goes on to the next start pose.
            h.Robot.PoseByHand(target);
            h.Tap("RTCReadRobotDataBtn");
            h.Advance(0.2);
            Assert.True(first.IsHL);
            CourseSteps.TapNode(h, first.Node);
            h.Advance(0.3);
            Assert.True(first.IsHaveData);
            Assert.DoesNotContain(screen.ManualActionRectList, s => s.IsHL);
            Assert.Equal(Say("PosingHintMoving"), Hint());
            Assert.Equal(Say("JointsHeldText"), Joints());
        }
    }

    /// <summary>
    /// A task whose poses play back before the next: once the last is in, Play shows switched off a
    /// while, the hint saying it comes on in a moment; then it takes taps and the hint says to tap it.
    /// </summary>
    [Fact]
    public void Once_the_last_pose_is_in_the_hint_says_Play_comes_on_until_it_does()
    {
        var (h, course) = PosingSteps.WithCourse(null, TestCourses.SecondAfresh, PosingSteps.NotDone, PosingSteps.NotDone);
        using (h)
        {
            PosingSteps.Open(h, course);
            PosingSteps.CloseVideo(h);
            var stage = PosingSteps.ToPractice(h);
            var screen = PosingSteps.Screen;
            string Hint() => screen.Node.FindDeep(PosingGuide.HintName) is { } n && UiQuery.IsShown(n) ? n.GetComponent<Text>()!.Value : "";
            for (int i = 0; i < 3; i++) PosingSteps.MatchNextPose(h, stage);
            h.Tap("ManualActionDoneButton");
            h.Frame();
            var play = screen.DoneAndPlayBtnObj!.GetComponent<Button>()!;
            Assert.False(play.Interactable);
            Assert.Equal(I18nTextDatas.GetTextStr("PosingHintPlaySoon"), Hint());
            h.Advance(PosingSettings.PlayButtonDelaySeconds + 0.1);
            Assert.True(play.Interactable);
            Assert.Equal(I18nTextDatas.GetTextStr("PosingHintPlay"), Hint());
            h.Tap(PosingSteps.PlayButton);
            h.Advance(0.3);
            Assert.True(screen.IsRunning);
        }
    }
}
