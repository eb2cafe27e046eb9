using Companion.App.Tests.Harness;
using Companion.Courses;
using Companion.Foundation;
using Companion.Net;
using Companion.Platform.Scene;
using Companion.Platform.Ui;
using Companion.Simulators.Cloud;

namespace Companion.App.Tests.Courses;

/// <summary>
/// A lesson screen of the test project: the shared stage, quiz and report parts of one kind on a
/// canvas of their own, with hooks that record what the lesson asked of its screen.
/// </summary>
internal sealed class LessonTestScreen : Behaviour, ILessonHooks
{
    public CourseLesson Lesson = null!;
    public Canvas Canvas = null!;
    public List<string> Calls = new();
    public string Work = "";
    public string? SaveJson = null;

    /// <summary>Adds the screen to the main scene (which must be loaded) and runs a frame so it has started.</summary>
    public static LessonTestScreen Add(AppHarness h, LessonKind kind)
    {
        var node = new Node("LessonTestScreen" + kind.ProgrammingType);
        var canvas = UiKit.CanvasNode(node, 120);
        var screen = node.AddComponent<LessonTestScreen>();
        screen.Canvas = canvas;
        var lesson = node.AddComponent<CourseLesson>();
        lesson.Kind = kind;
        lesson.Hooks = screen;
        // The return in the lesson screens' place, under the panels the lesson builds over it.
        var back = UiKit.MarkButton(LessonScreenLayout.ReturnButtonName, node, Icons.Back, new System.Numerics.Vector2(0, 1),
            new System.Numerics.Vector2(UiKit.Margin + UiKit.TouchTarget / 2, -UiKit.TopBarHeight / 2));
        back.OnClick.AddListener(() => lesson.ReturnClick());
        var buttons = new List<Button>();
        CourseLessonLayout.Build(node, lesson, buttons);
        foreach (var button in buttons)
        {
            var b = button;
            b.OnClick.AddListener(() => lesson.ButtonClick(b.Node.Name));
        }
        screen.Lesson = lesson;
        h.Frame();
        return screen;
    }

    /// <summary>Opens a course of the service and runs until its stages are built (or the request answered).</summary>
    public void Open(AppHarness h, CloudCourse course, bool isDone = false)
    {
        Lesson.OpenCourse(Info(course), isDone);
        h.RunUntil(() => !ShowMsgCanvasScript.Instance!.WaitingPlane!.ActiveSelf, 5, "the task reply handled");
        h.Frame();
    }

    public static OneCourseInfo Info(CloudCourse course) => new()
    {
        course_id = course.course_id,
        course_name = course.course_name,
        serial_number = course.serial_number,
        programming_type = course.programming_type,
        unlock_status = 1,
    };

    public OneCourseTaskRectScript Stage(int i) => Lesson.Stage(i);

    public void StartPractice(OneCourseTaskRectScript stage) => Calls.Add("practice " + Lesson.StageRectViewList.IndexOf(stage.Node));
    public void ShowClickStageData(OneCourseTaskRectScript stage) => Calls.Add("show " + Lesson.StageRectViewList.IndexOf(stage.Node));
    public bool LoadWork(OneCourseTaskRectScript stage, string resource)
    {
        Calls.Add($"load {Lesson.StageRectViewList.IndexOf(stage.Node)} {resource}");
        return true;
    }
    // A piece of work holds as many pieces as it has characters.
    public int WorkSize(string resource) => resource.Length;
    public string CurrentWork() => Work;
    public string? SaveFileJson() => SaveJson;
    // As the voice lesson does, a finished course offers its quiz at once.
    public void ShowFinished()
    {
        Calls.Add("finished");
        Lesson.OpenTestPlaneBtn?.SetActive(true);
    }

    public void CloseLesson()
    {
        Calls.Add("close");
        Canvas.Enabled = false;
    }
}
