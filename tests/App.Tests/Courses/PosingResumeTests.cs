using Companion.Actions;
using Companion.App.Tests.Harness;
using Companion.Courses;
using Companion.Foundation;

namespace Companion.App.Tests.Courses;

/// <summary>The posing lesson picked up again: the poses a task inherits, and where its practice starts.</summary>
public class PosingResumeTests
{
    private const string ProgressPath = "api_v2/course/TaskProgressCreate";

    private static int Poses(string work) =>
        ManulDataInfo.TryRead(work, out var record, out _) ? record.ManualSaveInfo.Count : throw new Xunit.Sdk.XunitException("The work does not read: " + work);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_bow_task_ends_with_the_waves_it_inherits_whether_or_not_the_pupil_left_before_it(bool leftBefore)
    {
        var (h, _, courses) = PosingSteps.Pupil();
        using (h)
        {
            var course = courses.First(c => c.programming_type == "2");
            PosingSteps.OpenFromHome(h);
            var screen = PosingSteps.Screen;
            PosingSteps.CloseVideo(h);
            var wave = PosingSteps.ToPractice(h);
            for (int i = 0; i < wave.ActionPartDatas.Count; i++) PosingSteps.MatchNextPose(h, wave);
            h.Tap("ToNextStageButton");
            h.RunUntil(() => h.Cloud.RequestsTo(ProgressPath).Count == 1, 5, "the wave task's progress");
            if (leftBefore)
            {
                // Gone in the bow task's practice; what the leaving sends never reaches the service.
                PosingSteps.ToPractice(h);
                var lost = h.Cloud.Script(ProgressPath).FailNext(3);
                h.Tap(LessonScreenLayout.ReturnButtonName);
                h.Tap("LeaveCourseButton");
                h.RunUntil(() => lost.FailuresLeft == 0, 10, "the lost leave report");
                h.Advance(1.2);
                var card = CourseCanvasScript.Instance!.CourseRectList.First(n => n.GetComponent<OneCourseRectScript>()!.MCourseInfo!.programming_type == "2");
                CourseSteps.TapNode(h, card);
                h.RunUntil(() => !screen.isInEditorBegin && !ShowMsgCanvasScript.Instance!.WaitingPlane!.ActiveSelf, 5, "the lesson again");
                h.Frame();
            }
            var bow = PosingSteps.ToPractice(h);
            Assert.Equal(0, bow.currentDataIndex);
            for (int i = 0; i < bow.ActionPartDatas.Count; i++) PosingSteps.MatchNextPose(h, bow);
            h.Tap("ManualActionDoneButton");
            h.Advance(4.1);
            int reports = h.Cloud.RequestsTo(ProgressPath).Count;
            h.Tap("RTCExeManualEditor");
            h.RunUntil(() => h.Cloud.RequestsTo(ProgressPath).Count > reports, 30, "the bow task's progress");
            Assert.Equal(5, Poses(CourseSteps.Body(h.Cloud.RequestsTo(ProgressPath)[^1])["resource"]!.GetValue<string>()));

            PosingSteps.CloseVideo(h); // the end video
            string saved = CourseCanvasScript.Instance!.GetCurrentSaveDataPath(LessonTestScreen.Info(course));
            Assert.Equal(5, Poses(File.ReadAllText(saved)));
        }
    }
}
