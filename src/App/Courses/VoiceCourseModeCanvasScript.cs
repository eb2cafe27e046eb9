using Companion.Actions;
using Companion.Foundation;
using Companion.Net;
using Companion.Platform.Data;
using Companion.Platform.Ui;
using Companion.RobotLink;

namespace Companion.Courses;

/// <summary>
/// The voice lesson: the course as a row of videos on the shared stages, then the quiz and the
/// homework video. It needs no robot; its only robot traffic is the pair of editor-leaving sends
/// when it closes.
/// </summary>
public class VoiceCourseModeCanvasScript : ScreenBehaviour<VoiceCourseModeCanvasScript>, ILessonHooks
{
    protected override DrawLayer Layer => DrawLayer.Lesson;

    /// <summary>A lesson's time counts as the posing game's kind.</summary>
    public override UseTimeType? UsageKind => UseTimeType.ManualGame;

    public CourseLesson? Lesson;

    public OneCourseInfo? CurrentCourse => Lesson?.CurrentCourse;
    public bool CourseIsDone => Lesson?.CourseIsDone ?? false;
    public bool IsPlayingVideo => Lesson?.IsPlayingVideo ?? false;

    /// <summary>A lesson opens over the course catalogue, which keeps home busy.</summary>
    public override bool KeepsHomeBusy => false;

    protected override void MakeLayout() => Layout();

    protected override void WireButtons() => Wire(Buttons, MBtnClick);

    private void Layout()
    {
        Lesson = LessonScreenLayout.Build(Node, LessonKind.Voice, this, "VoiceCourseModeCanvasTitleText", out var title, Buttons);
        Texts.Add(title);
        CourseLessonLayout.Build(Node, Lesson, Buttons);
        LessonScreenLayout.AddHomeworkChoice(Lesson, Buttons, Texts);
    }

    /// <summary>Opens a course from its card; a card shown finished without a save file opens unfinished.</summary>
    public void Open(OneCourseInfo _Course, bool isDone)
    {
        ArgumentNullException.ThrowIfNull(_Course);
        if (Lesson is null) return;
        Open();
        Reach.Robot.InEditor = true;
        if (isDone && !SaveFileExists(_Course)) isDone = false;
        Lesson.OpenTestPlaneBtn?.SetActive(false);
        Lesson.ReturnTipPlane?.SetActive(false);
        Lesson.CourseDoneTipPlane?.SetActive(false);
        Lesson.ShowAllStageBtnClick();
        Lesson.OpenCourse(_Course, isDone);
    }

    internal static bool SaveFileExists(OneCourseInfo course)
    {
        var path = CourseCanvasScript.Instance?.GetCurrentSaveDataPath(course);
        return !string.IsNullOrEmpty(path) && FileStore.Exists(path);
    }

    /// <summary>The overlay's close after a lesson play.</summary>
    public void MoveStageNext() => Lesson?.MoveStageNext();

    public void MBtnClick(Button item)
    {
        switch (item.Node.Name)
        {
            case LessonScreenLayout.ReturnButtonName: ReturnClick(); break;
            case "NotRecordBtn": FinishQuiz(); break;
            case "ToRecordBtn":
                FinishQuiz();
                ViewToolsCanvasScript.Instance?.OpenAndRecord(RecordPlaneOpenType.VoiceAction, VideoResult, null, null, CurrentCourse?.course_name);
                break;
            default: Lesson?.ButtonClick(item.Node.Name); break;
        }
        Reach.Home.RestartClickSound();
    }

    // The course-done panel's two choices first put the quiz away and run the return action.
    private void FinishQuiz()
    {
        if (Lesson is null) return;
        Lesson.TestEndButton?.SetActive(false);
        Lesson.RePlayTestButton?.SetActive(false);
        Lesson.TestPlane?.SetActive(false);
        ReturnClick();
        Lesson.CourseDoneTipPlane?.SetActive(false);
    }

    /// <summary>Return: only a finished visit whose record has ended sends it and closes; otherwise the tip asks.</summary>
    public void ReturnClick() => Lesson?.ReturnClick();

    /// <summary>The recorder's result: the homework video is uploaded when the file is there.</summary>
    public void VideoResult(string path) => LessonHomework.VideoResult(path);

    protected override void OnClose()
    {
        StopAllRoutines();
        EditorModeLeave.Start("Voice lesson", BLECommand.CommandType.LockAllJoint);
        Reach.Robot.InEditor = false;
        Lesson?.CloseCourse();
        ProgrammingCanvasScript.Instance?.ShowUnLockAnim();
    }

    // ----- what the shared lesson asks of this screen -----

    void ILessonHooks.StartPractice(OneCourseTaskRectScript stage) { }
    void ILessonHooks.ShowClickStageData(OneCourseTaskRectScript stage) { }
    bool ILessonHooks.LoadWork(OneCourseTaskRectScript stage, string resource) => false;
    int ILessonHooks.WorkSize(string resource) => -1;
    string ILessonHooks.CurrentWork() => "";
    string? ILessonHooks.SaveFileJson() => new ManulDataInfo().ToText();
    void ILessonHooks.ShowFinished() => Lesson?.OpenTestPlaneBtn?.SetActive(true);
    void ILessonHooks.CloseLesson() => Close();
}
