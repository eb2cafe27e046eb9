using Companion.App.Tests.Courses;
using Companion.App.Tests.Harness;
using Companion.Foundation;
using Companion.Robot;

namespace Companion.App.Tests.Robot;

/// <summary>The connect screen opened by a screen that needs the robot: drawn above that screen, so its robots can be tapped.</summary>
public class ConnectGateTests
{
    private static string Toast => ShowMsgCanvasScript.Instance!.ShortTipPlaneText!.Value;

    private static string DeviceButton(AppHarness h) => "Device:" + h.Robot.Name.Replace('/', '_');

    [Fact]
    public void After_a_voice_lesson_let_the_robot_go_a_posing_card_opens_the_connect_screen_in_front_and_says_why()
    {
        var (h, _, _) = PosingSteps.Pupil();
        using var _h = h;
        var catalogue = CourseSteps.OpenCatalogue(h);

        // The first voice course needs no robot: the link goes, and the message says so.
        CourseSteps.TapNode(h, catalogue.CourseRectList[0]);
        h.RunUntil(() => MainScript.Instance?.IsConnected == false, 5, "the link dropped");
        h.Frame();
        Assert.Equal(I18nTextDatas.GetTextStr("LessonNeedsNoRobotTip"), Toast);
        Assert.NotEqual(I18nTextDatas.GetTextStr("DisconnectedTip"), Toast);

        // The pupil watches the lesson through and leaves it.
        h.RunUntil(() => !ShowMsgCanvasScript.Instance!.WaitingPlane!.ActiveSelf, 5, "the task reply");
        var lesson = Companion.Courses.VoiceCourseModeCanvasScript.Instance!.Lesson!;
        for (int i = 0; i < 4; i++) PosingSteps.CloseVideo(h, lesson);
        h.Tap("NotRecordBtn");
        Assert.False(Companion.Courses.VoiceCourseModeCanvasScript.Instance!.mCanvas!.Enabled);

        // A posing course needs the robot: the connect screen shows in front of the catalogue and connects.
        int posing = Enumerable.Range(0, catalogue.CourseRectList.Count)
            .First(i => CourseSteps.Card(catalogue, i).MCourseInfo?.programming_type == "2" && !CourseSteps.Card(catalogue, i).IsLock);
        CourseSteps.TapNode(h, catalogue.CourseRectList[posing]);
        Assert.True(ConnectCanvasScript.Instance!.IsOpen);
        h.RunUntil(() => h.IsShown(DeviceButton(h)), 5, "the robot listed");
        h.Tap(DeviceButton(h));
        h.RunUntil(() => MainScript.Instance?.IsConnected == true, 10, "connected again");
        Assert.False(ConnectCanvasScript.Instance.IsOpen);
    }

    [Fact]
    public void A_robot_dropped_by_itself_still_says_only_that_it_is_disconnected()
    {
        using var h = new AppHarness();
        h.ConnectRobot();
        h.Robot.DropLink();
        h.RunUntil(() => MainScript.Instance?.InitializePhase == -1, 5, "the link lost");
        h.Frame();
        Assert.Equal(I18nTextDatas.GetTextStr("DisconnectedTip"), Toast);
    }
}
