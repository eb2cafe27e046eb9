using System.Numerics;
using Companion.Actions;
using Companion.Courses;
using Companion.Foundation;
using Companion.Net;
using Companion.Platform.Device;
using Companion.Platform.Loop;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Blocks;

/// <summary>
/// The block lesson: the editor in course mode. A course plane over the editor carries the shared
/// stages, videos and quiz; each practice stage is judged after every complete run against the
/// stage's reference program, and the pupil's program is reported and carried into inheriting tasks.
/// </summary>
public partial class VisualEditorCanvasControl : ILessonHooks
{
    public const double StarSeconds = 120;
    public const int StarWrongRuns = 3;

    public CourseLesson? Lesson;
    public Node? ActionDoneTipPlane;
    public RawImage? StarImg;
    public Texture2D? _1StarImgTexture2D;
    public Texture2D? _2StarImgTexture2D;
    public Texture2D? _3StarImgTexture2D;
    public Node? NextStageBtn;
    public Node? ActionDoneBtn;

    /// <summary>The stage-done panel, whose lines say why the stars.</summary>
    public StageDonePanel? StageDone;

    public DateTimeOffset CurrentEditorStartDateTime;
    public int CurrentEditorActionErrorTimes;

    /// <summary>Stars of the last matching run (1 to 3); 0 before one.</summary>
    public int LastStars { get; private set; }

    public OneCourseInfo? CurrentCourse => Lesson?.CurrentCourse;

    /// <summary>Stars of a matching run: one, one more under 120 s, one more under 3 wrong runs.</summary>
    public static int Stars(double seconds, int wrongRuns) => 1 + (seconds < StarSeconds ? 1 : 0) + (wrongRuns < StarWrongRuns ? 1 : 0);

    /// <summary>Why those stars, a line each: the program matched, few enough wrong runs, quick enough (the seconds from the practice's start).</summary>
    public static (string Text, bool Met)[] StarReasons(double seconds, int wrongRuns) =>
    [
        (I18nTextDatas.GetTextStr("StageStarDone"), true),
        (I18nTextDatas.Format("BlockStarRuns", StarWrongRuns, wrongRuns), wrongRuns < StarWrongRuns),
        (I18nTextDatas.Format("BlockStarTime", (int)StarSeconds, (int)seconds), seconds < StarSeconds),
    ];

    // The course plane over the editor: the task, the shared lesson panels, the stage-done panel, the homework choice.
    private void LayoutCourse(Node root)
    {
        var plane = UiKit.Holder("CoursePlane", root);
        CoursePlane = plane;
        var lesson = plane.AddComponent<CourseLesson>();
        lesson.Kind = LessonKind.Block;
        lesson.Hooks = this;
        lesson.mAudioSource = mAudioSource;
        Lesson = lesson;

        // The task at the workspace's upper right, clear of the start block in its middle.
        const float taskWidth = 640;
        CourseLessonLayout.BuildTask(plane, lesson, new Vector2(1, 1), new Vector2(-UiKit.Margin - taskWidth / 2, -UiKit.TopBarHeight - 24), taskWidth, withNote: false);
        CourseLessonLayout.Build(plane, lesson, CourseButtons);
        // The stage-done panel over the task, the stage list and its button.
        var panel = StageDone = StageDonePanel.Build(plane, "ActionDoneButton");
        (ActionDoneTipPlane, StarImg, NextStageBtn, ActionDoneBtn) = (panel.Plane, panel.Stars, panel.Next.Node, panel.Done.Node);
        (_1StarImgTexture2D, _2StarImgTexture2D, _3StarImgTexture2D) = (panel.Pictures[0], panel.Pictures[1], panel.Pictures[2]);
        CourseButtons.AddRange([panel.Next, panel.Done]);
        Texts.AddRange(panel.Texts);
        // The editor's trash holds the lower right corner: the quiz is offered in the top bar, beside the stage list's button.
        var besideStages = UiKit.RowLeftward(new Vector2(1, 1), new Vector2(-UiKit.Margin, -UiKit.TopBarHeight / 2)).Skip(200).Next(200);
        foreach (var entry in new[] { lesson.FirstTestPlaneBtn, lesson.OpenTestPlaneBtn })
            UiKit.Place(entry!, new Vector2(1, 1), besideStages, new Vector2(200, UiKit.TouchTarget));
        CourseDoneTipPlane = lesson.CourseDoneTipPlane;
        ReturnTipPlane = lesson.ReturnTipPlane;
        PlayVideoObj = lesson.PlayVideoObj;
        LessonScreenLayout.AddHomeworkChoice(lesson, CourseButtons, Texts);
        foreach (var name in new[] { "SaveDataBtn", "LoadDatabtn", "ToRecordingButton" })
            if (root.FindDeep(name) is { } node) CourseNotUseObjList.Add(node);
        plane.SetActive(false);
    }

    /// <summary>The course part of opening: panels hidden, the stages asked for.</summary>
    private void OpenLesson(OneCourseInfo course, bool isDone)
    {
        if (Lesson is null) return;
        Lesson.ReturnTipPlane?.SetActive(false);
        Lesson.CourseDoneTipPlane?.SetActive(false);
        Lesson.TestPlane?.SetActive(false);
        ActionDoneTipPlane?.SetActive(false);
        Lesson.ShowAllStageBtnClick();
        Lesson.OpenCourse(course, isDone);
    }

    // The course plane's buttons: the lesson's own here, the shared panels' through the lesson.
    private void LessonBtnClick(string name)
    {
        switch (name)
        {
            case "ToNextStageButton" or "ActionDoneButton": ToNextStageBtnClick(); break;
            case "NotRecordBtn": CourseDoneTipPlane?.SetActive(false); break;
            case "ToRecordBtn":
                CourseDoneTipPlane?.SetActive(false);
                ViewToolsCanvasScript.Instance?.OpenAndRecord(RecordPlaneOpenType.ManualCourse, VideoResult, ExeListBeginRun, StopRunning, CurrentCourse?.course_name);
                break;
            default: Lesson?.ButtonClick(name); break;
        }
    }

    /// <summary>The recorder's result: the homework video is uploaded when the file is there.</summary>
    public void VideoResult(string path) => LessonHomework.VideoResult(path);

    // Return in course mode: a finished visit sends its ended record and drops it, then the editor closes; else the tip.
    // What a button leaves for (then) opens once the lesson has been left.
    private void CourseReturn(Action? then = null)
    {
        if (Lesson is null) return;
        if (!CourseIsDone)
        {
            Lesson.AskToLeave(then);
            return;
        }
        Lesson.SendRecord();
        Lesson.CurrentRecord = null;
        Leave(next: then);
    }

    private void ToNextStageBtnClick()
    {
        if (OneCourseTaskRectScript.CurrentRunStage is { MOneTaskInfo: { } task } stage && Lesson is not null)
        {
            string work = ProgramText();
            Lesson.SendProgress(task, work, 1, stage.currentDataIndex);
            task.resource = work;
        }
        Lesson?.MoveStageNext();
        ActionDoneTipPlane?.SetActive(false);
    }

    private static string ProgramText() => BlockManager.Instance?.CreatSaveBlockModleStr(null, null) ?? "";

    private static bool ShowProgram(string? json)
    {
        if (string.IsNullOrEmpty(json) || BlockManager.Instance is not { } manager) return false;
        if (BlockProgramMatch.Read(json, "saved") is not { } program) return false;
        manager.ShowSaveDataOnView(program);
        return true;
    }

    /// <summary>The end of a complete run: in a practice stage of an unfinished course, the verdict on the program.</summary>
    public void CurrentStageDone()
    {
        if (!isOnCourse || CourseIsDone || OneCourseTaskRectScript.CurrentRunStage is not { MType: StageType.Editor } stage) return;
        if (BlockProgramMatch.Read(stage.ActionFileData, "reference") is not { } reference) return;
        if (BlockProgramMatch.Read(ProgramText(), "pupil's") is not { } current) return;
        if (BlockProgramMatch.Compare(reference, current) is not { } same) return;
        if (same)
        {
            ActionDoneTipPlane?.SetActive(true);
            double seconds = (DeviceServices.UtcNow - CurrentEditorStartDateTime).TotalSeconds;
            LastStars = Stars(seconds, CurrentEditorActionErrorTimes);
            if (StarImg is not null) StarImg.Texture = LastStars switch { 3 => _3StarImgTexture2D, 2 => _2StarImgTexture2D, _ => _1StarImgTexture2D };
            StageDone?.ShowReasons(StarReasons(seconds, CurrentEditorActionErrorTimes));
            bool last = NextIsEnd(stage);
            NextStageBtn?.SetActive(!last);
            ActionDoneBtn?.SetActive(last);
            return;
        }
        CurrentEditorActionErrorTimes++;
        ShowMsgCanvasScript.Instance?.ShowWindowTip("YourNeedMorePractice", false);
        if (stage.MOneTaskInfo is { } task && Lesson?.CurrentRecord?.TaskRecordList.FirstOrDefault(e => e.task_id == task.task_id) is { } entry)
            entry.task_ActionErrorTimes++;
    }

    private bool NextIsEnd(OneCourseTaskRectScript stage)
    {
        if (Lesson is null) return false;
        int index = Lesson.StageRectViewList.IndexOf(stage.Node);
        return index >= 0 && index + 1 < Lesson.StageRectViewList.Count && Lesson.Stage(index + 1).MType == StageType.End;
    }

    // ----- what the shared lesson asks of this screen -----

    void ILessonHooks.StartPractice(OneCourseTaskRectScript stage)
    {
        CurrentEditorStartDateTime = DeviceServices.UtcNow;
        CurrentEditorActionErrorTimes = 0;
        BlockManager.Instance?.ClearEditorUI();
        if (stage.MOneTaskInfo is not { inherit: true } || Lesson is null) return;
        // The previous task's practice stage stands two before this one (its video stage between).
        int index = Lesson.StageRectViewList.IndexOf(stage.Node);
        if (index >= 3 && Lesson.Stage(index - 2) is { MType: StageType.Editor, MOneTaskInfo: { } previous }) ShowProgram(previous.resource);
    }

    void ILessonHooks.ShowClickStageData(OneCourseTaskRectScript stage)
    {
        if (!isOnCourse || !CourseIsDone) return;
        if (BlockProgramMatch.Read(stage.ActionFileData, "reference") is { } program) BlockManager.Instance?.ShowSaveDataOnView(program);
    }

    // The resume shows a program only for the last task once it is done; an unfinished task starts from its practice.
    bool ILessonHooks.LoadWork(OneCourseTaskRectScript stage, string resource)
    {
        if (Lesson is null || Lesson.StageRectViewList.Count < 2 || Lesson.Stage(Lesson.StageRectViewList.Count - 2) != stage) return false;
        return stage.MOneTaskInfo is { progress_status: not 0 } && ShowProgram(resource);
    }

    // The block lesson's tasks inherit a program, not poses.
    int ILessonHooks.WorkSize(string resource) => -1;

    string ILessonHooks.CurrentWork() => ProgramText();

    string? ILessonHooks.SaveFileJson() => null;

    void ILessonHooks.ShowFinished() { }

    void ILessonHooks.CloseLesson()
    {
        if (isOnCourse) Leave();
    }

    private partial void CloseLesson()
    {
        ActionDoneTipPlane?.SetActive(false);
        Lesson?.CloseCourse();
    }
}
