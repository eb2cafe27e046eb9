using Companion.Actions;
using Companion.App.Tests.Harness;
using Companion.Courses;
using Companion.Foundation;
using Companion.Robot;
using Companion.Simulators.Cloud;

namespace Companion.App.Tests.Courses;

/// <summary>The posing lesson against the simulated robot and service: handshake, slots, practice, check, stars, playback.</summary>
public class PosingLessonTests
{
    private const string ProgressPath = "api_v2/course/TaskProgressCreate";

    [Fact]
    public void A_pupil_poses_both_tasks_from_home_and_the_series_plays_back_reported_and_moved_on()
    {
        var (h, _, _) = PosingSteps.Pupil();
        using (h)
        {
            PosingSteps.OpenFromHome(h);
            var screen = PosingSteps.Screen;
            Assert.True(screen.IsOpen);
            Assert.True(MainScript.InEditor);
            Assert.Equal(16, screen.ManualActionRectList.Count);
            Assert.All(screen.ManualActionRectList, s => Assert.True(s.IsLock));
            Assert.Equal(h.Robot.ZeroPose.Select(b => (int)b), screen.NormalData);

            PosingSteps.CloseVideo(h); // start video → task 1 video
            var stage = PosingSteps.ToPractice(h);
            Assert.Equal(3, screen.ManualActionRectScript.Count);
            Assert.True(screen.nextIsInherit);

            PosingSteps.MatchNextPose(h, stage);
            PosingSteps.MatchNextPose(h, stage);
            Assert.Equal(2, stage.currentDataIndex);
            var slot = screen.ManualActionRectScript[2];
            PosingSteps.MatchNextPose(h, stage);
            Assert.True(slot.IsHaveData);
            Assert.Equal(100, slot.mTexture2D!.Width);
            Assert.Equal(PosingSteps.Target(stage, 2), slot.mData);
            Assert.Equal((byte)'e', h.Robot.ReceivedOf(238).Last().Payload[0]);
            Assert.True(h.IsShown("ActionDoneTipPlane"));
            Assert.True(h.IsShown("ToNextStageButton"));
            Assert.False(h.IsShown("ManualActionDoneButton"));

            h.Tap("ToNextStageButton");
            h.RunUntil(() => h.Cloud.RequestsTo(ProgressPath).Count == 1, 5, "the first task's progress");
            var body = CourseSteps.Body(h.Cloud.RequestsTo(ProgressPath)[0]);
            Assert.Equal(1, body["progress_status"]!.GetValue<int>());
            Assert.Equal(3, body["action_num"]!.GetValue<int>());
            Assert.True(ManulDataInfo.TryRead(body["resource"]!.GetValue<string>(), out var work, out _));
            Assert.Equal(3, work.ManualSaveInfo.Count);

            var second = PosingSteps.ToPractice(h);
            Assert.Equal(5, screen.ManualActionRectScript.Count);
            PosingSteps.MatchNextPose(h, second);
            PosingSteps.MatchNextPose(h, second);
            Assert.Equal((byte)'g', h.Robot.ReceivedOf(238).Last().Payload[0]);
            Assert.True(h.IsShown("ManualActionDoneButton"));
            Assert.False(h.IsShown("ToNextStageButton"));
            h.Tap("ManualActionDoneButton");
            Assert.False(screen.PlayButton!.Interactable);
            h.Advance(4.1);
            Assert.True(screen.PlayButton.Interactable);

            double at = h.Loop.Time;
            h.Tap("RTCExeManualEditor");
            Assert.True(screen.IsRunning);
            h.RunUntil(() => !screen.IsRunning, 20, "the playback");
            h.RunUntil(() => h.Cloud.RequestsTo(ProgressPath).Count == 2, 5, "the last task's progress");
            var moves = PosingSteps.Since(h, at, 232);
            Assert.Equal(6, moves.Count); // the zero pose, then the five poses
            Assert.Equal((byte)'h', h.Robot.ReceivedOf(238).Last().Payload[0]);
            h.Advance(0.5);
            Assert.Equal(StageType.End, OneCourseTaskRectScript.CurrentRunStage!.MType);
            Assert.Equal(7, PosingSteps.Since(h, at, 232).Count); // and the zero pose after it
            body = CourseSteps.Body(h.Cloud.RequestsTo(ProgressPath)[1]);
            Assert.Equal(1, body["progress_status"]!.GetValue<int>());
            Assert.Equal(2, body["action_num"]!.GetValue<int>());
        }
    }
}
