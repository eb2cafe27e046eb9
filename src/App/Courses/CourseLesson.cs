using System.Numerics;
using Companion.Foundation;
using Companion.Net;
using Companion.Platform.Loop;
using Companion.Platform.Scene;
using Companion.Platform.Ui;
using Halvex.Lumo;

namespace Companion.Courses;

/// <summary>
/// What the three lessons share, set per kind by <see cref="LessonKind"/>: the stage list built from
/// the task reply, the resume, the stage clock, stage videos on the overlay, the quiz and the three
/// reports. A lesson screen adds it to its node, builds its panels with <see cref="CourseLessonLayout"/>
/// and gives its own practice through <see cref="Hooks"/>.
/// </summary>
public partial class CourseLesson : Behaviour
{
    public const float OneStageHeight = 97;
    public const float StagePlaneMinHeight = 660;

    public LessonKind Kind = LessonKind.Posing;
    public ILessonHooks Hooks = NoHooks.Instance;

    public OneCourseInfo? CurrentCourse;
    public OneCourseRecord? CurrentRecord;
    public bool CourseIsDone;

    /// <summary>Posing lesson: the pressed stage is the last task's practice stage.</summary>
    public bool isEndTask;

    // Stage list.
    public Node? StagesPlane;
    public ScrollRect? StagesShowRect;
    public Node? StageStandPoint;
    public Node? OneStagePre;
    public List<Node> StageRectViewList = new();

    // Stage videos: the overlay's own object is the video object.
    public Node? PlayVideoObj;
    public OneVideoPlayViewScript? MPlayControl;

    public Node? CourseDoneTipPlane;

    // The task of the practice under way (the practice stage's name) and the practice's own note on it.
    public Node? TaskPlane;
    public Text? TaskText;
    public Text? TaskNoteText;

    /// <summary>True while a stage video shows.</summary>
    public bool IsPlayingVideo => PlayVideoObj is { ActiveSelf: true };

    private Routine? _taskRequest;

    /// <summary>Raised when the task reply has built the stages, before the lesson resumes.</summary>
    public event Action? StagesBuilt;

    protected override void Awake()
    {
        TestList = new List<OneTestInfo>();
        StageRectViewList = new List<Node>();
    }

    protected override void Start() => LessonLookup.Register(this);

    protected override void OnDestroy() => LessonLookup.Unregister(this);

    /// <summary>Opens a course: a new usage record, an empty quiz, and the task request that builds the stages.</summary>
    public void OpenCourse(OneCourseInfo course, bool isDone)
    {
        CurrentCourse = course ?? throw new ArgumentNullException(nameof(course));
        // The shared panels are built once: they speak the language chosen since.
        I18nTextDatas.LocaliseByName(Node);
        CourseIsDone = isDone;
        CurrentRecord = new OneCourseRecord(course);
        TestList.Clear();
        currentTest = null;
        FirstTestPlaneBtn?.SetActive(false);
        TaskPlane?.SetActive(false);
        LessonLookup.Register(this);
        if (_taskRequest is not null) StopRoutine(_taskRequest);
        _taskRequest = ShowMsgCanvasScript.ShowWaitingFor(StartRoutine(HalvexClientNetBase.ConnectAndWait(NetUrls.GetCourseTaskUrl,
            TransmissionInfo.GetCourseOrTestOrResetTransmissionInfo(course.course_id ?? ""), GetCourseTaskesult)));
    }

    /// <summary>Closes the lesson's own parts: the video, the quiz, the stages.</summary>
    public void CloseCourse()
    {
        _afterLeave = null;
        StopPracticeFiles();
        if (PlayVideoObj is { ActiveSelf: true }) MPlayControl?.mShowVideoScript?.ClearView();
        PlayVideoObj?.SetActive(false);
        TaskPlane?.SetActive(false);
        TestPlane?.SetActive(false);
        if (mAudioSource is { IsPlaying: true }) mAudioSource.Stop();
        // The screen has put its own music away by now; what the quiz displaced stays gone.
        ForgetClipBeforeQuiz();
        ClearStages();
    }

    public void GetCourseTaskesult(ResultInfo? result)
    {
        _taskRequest = null;
        if (result is null)
        {
            ShowMsgCanvasScript.OtherNetError(HalvexClientNetBase.NoReplyCode);
            return;
        }
        if (result.code != HalvexClientNetBase.URLResultSUCCESS)
        {
            ShowMsgCanvasScript.OtherNetError(result.code);
            Log.Info("CourseLesson:" + Log.Quote(result.msg));
            return;
        }
        BuildStages(result);
        Log.Info("CourseLesson:" + Log.Quote(result.msg));
    }

    private void BuildStages(ResultInfo result)
    {
        var course = CurrentCourse!;
        var tasks = result.task_list ?? new List<OneTaskInfo>();
        if (tasks.RemoveAll(t => t is null) > 0) Log.Warning("CourseLesson: the task list held empty entries; they are left out.");
        ClearStages();
        CurrentRecord!.Init(tasks);
        string kind = Kind.StageKindFromReply ? result.programming_type ?? "" : course.programming_type ?? "";
        bool unlocked = CourseIsDone;
        AddStage(StageType.Start, kind, result.title_cover_url, result.start_video_url, null, unlocked, 0, true);
        for (int i = 0; i < tasks.Count; i++)
        {
            var task = tasks[i];
            int index = Kind.StagesTakeTaskProgress ? task.action_num : 0;
            bool inherit = !Kind.StagesTakeTaskProgress || task.inherit;
            if (Kind.PracticeStagePerTask)
            {
                AddStage(StageType.Video, kind, task.task_video_name, task.task_video_url, task, unlocked, index, inherit);
                AddStage(StageType.Editor, kind, Path.GetFileNameWithoutExtension(task.programming_file_name ?? ""), task.programming_file_url, task, unlocked, index, inherit);
            }
            else
            {
                var type = i == tasks.Count - 1 ? StageType.Penult : StageType.Video;
                AddStage(type, kind, task.task_video_name, task.task_video_url, task, unlocked, index, inherit);
            }
        }
        AddStage(StageType.End, kind, result.end_cover_url, result.end_video_url, null, unlocked, 0, true);
        LayOutStages();
        CloseShowStageBtnClick();
        StagesBuilt?.Invoke();
        Resume();
    }

    private void AddStage(StageType type, string kind, string? nameOrCover, string? url, OneTaskInfo? task, bool unLock, int index, bool inherit)
    {
        if (OneStagePre is null || StagesShowRect?.Content is not { } content) return;
        var node = Node.Instantiate(OneStagePre, content.Node);
        node.SetActive(true);
        StageRectViewList.Add(node);
        node.GetComponent<OneCourseTaskRectScript>()!.SetValue(type, kind, nameOrCover ?? "", url ?? "", task, unLock, index, inherit);
    }

    private void LayOutStages()
    {
        if (StagesShowRect?.Content is not { } content) return;
        content.SizeDelta = new Vector2(content.SizeDelta.X, Math.Max(StagePlaneMinHeight, StageRectViewList.Count * OneStageHeight));
        content.AnchoredPosition = Vector2.Zero;
        float x = StageStandPoint?.Rect.LocalPosition.X ?? 0;
        for (int i = 0; i < StageRectViewList.Count; i++)
            StageRectViewList[i].Rect.LocalPosition = new Vector2(x, -(i + 0.5f) * OneStageHeight);
    }

    private void ClearStages()
    {
        foreach (var node in StageRectViewList) Node.Destroy(node);
        StageRectViewList.Clear();
    }

    public OneCourseTaskRectScript Stage(int index) => StageRectViewList[index].GetComponent<OneCourseTaskRectScript>()!;

    private void Resume()
    {
        if (StageRectViewList.Count < 2) return;
        var end = Stage(StageRectViewList.Count - 1);
        if (CourseIsDone)
        {
            end.SetHL();
            LoadWorkBeforeEnd();
            Hooks.ShowFinished();
            OfferQuiz();
            if (Kind.FinishedOpensWithEndVideo) PlayStageVideo(end, false);
            return;
        }
        if (Kind.ProgrammingType == "1")
        {
            Log.Info("当前课程未完成");
            foreach (var entry in CurrentRecord!.TaskRecordList)
                Log.Info("当前任务名为：" + Log.Quote(entry.mTaskInfo.task_video_name) + "  当前是否完成：" + entry.mTaskInfo.progress_status);
        }
        Stage(0).SetHL();
        for (int i = 1; i < StageRectViewList.Count; i++)
        {
            var stage = Stage(i);
            if (stage.MType == StageType.End)
            {
                LoadWorkBeforeEnd();
                Log.Info("选中最后一个");
                stage.SetHL();
                PlayStageVideo(stage, false);
                return;
            }
            if (stage.MOneTaskInfo is { } task && (task.progress_status == 0 || (Kind.UndoneWithoutWork && string.IsNullOrEmpty(task.resource))))
            {
                stage.currentDataIndex = task.action_num + 1;
                // The task's work comes back with it, the first task's too; an inheriting task whose own work did not
                // come back, or holds less than it inherits, holds the work of the task before it.
                if (Kind.StagesTakeTaskProgress && task.inherit && i > 1) LoadInheritingWork(stage, Stage(i - 1));
                else LoadWork(stage);
                if (i == 1)
                {
                    PlayStageVideo(Stage(0), false);
                    return;
                }
                stage.SetHL();
                PlayStageVideo(stage, false);
                return;
            }
            stage.SetHL();
        }
    }

    // With no tasks the stage before the end is the start, which holds no work.
    private void LoadWorkBeforeEnd()
    {
        if (StageRectViewList.Count < 3) return;
        LoadWork(Stage(StageRectViewList.Count - 2));
    }

    private bool LoadWork(OneCourseTaskRectScript stage) =>
        Kind.LoadsWorkOnResume && stage.MOneTaskInfo?.resource is { Length: > 0 } resource && Hooks.LoadWork(stage, resource);

    // An inheriting task's work carries the poses of the done task before it; work of its own that is shorter is not taken.
    private void LoadInheritingWork(OneCourseTaskRectScript stage, OneCourseTaskRectScript previous)
    {
        int own = WorkSize(stage), inherited = WorkSize(previous);
        if (own >= 0 && own < inherited)
            Log.Warning($"CourseLesson: the task's own work holds {own} pieces, fewer than the {inherited} it inherits; the work of the task before it is loaded.");
        else if (LoadWork(stage)) return;
        LoadWork(previous);
    }

    private int WorkSize(OneCourseTaskRectScript stage) =>
        stage.MOneTaskInfo?.resource is { Length: > 0 } resource ? Hooks.WorkSize(resource) : -1;

    /// <summary>Shows a stage's video on the overlay; <paramref name="JustPlayVideo"/> for a replay that does not move the lesson.</summary>
    public void PlayStageVideo(OneCourseTaskRectScript stage, bool JustPlayVideo)
    {
        ArgumentNullException.ThrowIfNull(stage);
        PlayVideoObj?.SetActive(true);
        MPlayControl?.Open(stage, CurrentCourse?.programming_type ?? "", JustPlayVideo);
        CloseShowStageBtnClick();
        if (stage.MOneTaskInfo is { } task && CurrentRecord is not null)
            foreach (var entry in CurrentRecord.TaskRecordList)
                if (entry.task_id == task.task_id) entry.task_videoTimes++;
    }

    /// <summary>
    /// The video's own back button, the clip paused: a replay goes back to the lesson where it was; the
    /// lesson's own step asks to leave or stay, as the lesson's return does, over the clip's end tip,
    /// which stays as the way on (also for a clip that cannot play).
    /// </summary>
    public void VideoReturn()
    {
        if (MPlayControl is not { } overlay) return;
        if (overlay.JustPlay)
        {
            overlay.Close();
            return;
        }
        overlay.TipPlane?.SetActive(true);
        AskToLeave();
    }

    /// <summary>The stage clock: the lesson moves from the current stage to the next, or ends at the end stage.</summary>
    public void MoveStageNext()
    {
        var current = OneCourseTaskRectScript.CurrentRunStage;
        if (current is null) return;
        int index = StageRectViewList.IndexOf(current.Node);
        if (index < 0)
        {
            Log.Warning("CourseLesson: the current stage is not one of this lesson's; the lesson stays where it is.");
            return;
        }
        if (current.MType == StageType.End)
        {
            EndLesson(current);
            return;
        }
        if (Kind.ReportsProgressOnMove && current.MOneTaskInfo is { } task)
            SendProgress(task, "", 1, current.currentDataIndex);
        if (index + 1 >= StageRectViewList.Count) return;
        var next = Stage(index + 1);
        next.SetHL();
        ShowTask(next);
        if (next.MType is StageType.End or StageType.Video || (next.MType == StageType.Penult && Kind.ProgrammingType == "1"))
            PlayStageVideo(next, false);
        else if (next.MType == StageType.Editor)
            StartPracticeWithFiles(next);
    }

    // A practice stage's name is its task: shown while the practice is under way, with no note until the practice adds one.
    private void ShowTask(OneCourseTaskRectScript stage)
    {
        string task = stage.MType == StageType.Editor ? stage.NameText?.Value ?? "" : "";
        TaskPlane?.SetActive(task.Length > 0);
        if (TaskText is not null) TaskText.Value = task;
        SetTaskNote("");
    }

    /// <summary>The practice's note under its task ("" for none).</summary>
    public void SetTaskNote(string note)
    {
        if (TaskNoteText is null) return;
        TaskNoteText.Value = note ?? "";
        TaskNoteText.Node.SetActive(TaskNoteText.Value.Length > 0);
    }

    private void EndLesson(OneCourseTaskRectScript end)
    {
        if (Kind.ClearsCurrentStageAtEnd) end.SetNormal();
        TaskPlane?.SetActive(false);
        HideQuiz();
        CurrentRecord?.SetEnd();
        CompleteCourse();
        if (Kind.WritesSaveFile && Kind.ProgrammingType == "2") WriteSaveFile();
        switch (Kind.ProgrammingType)
        {
            case "1": Log.Info("开始随堂测试"); break;
            case "2": Log.Info("设置课程完成"); break;
            case "3": Log.Info("当前isEnd为：" + CurrentRecord?.IsEnd); break;
        }
        ShowCourseDone("CourseDoneTipText");
        OfferQuiz();
    }

    /// <summary>The course-done panel's words: the lesson finished at its end, the quiz once it is through.</summary>
    public Text? CourseDoneTipText;

    private void ShowCourseDone(string key)
    {
        if (CourseDoneTipText is not null) CourseDoneTipText.Value = I18nTextDatas.GetTextStr(key);
        CourseDoneTipPlane?.SetActive(true);
    }

    /// <summary>The course counts as finished: the service is told, the catalogue marks it, the lesson knows.</summary>
    private void CompleteCourse()
    {
        if (CurrentCourse is null) return;
        BackgroundRequests.Send(NetUrls.SetUserCourseCompleteUrl, TransmissionInfo.SetUserCourseCompleteTransmissionInfo(CurrentCourse.serial_number), "UserCourseComplete");
        CourseCanvasScript.Instance?.SetCurrentCourseComplete(CurrentCourse);
        CourseIsDone = true;
    }

    private void WriteSaveFile()
    {
        if (CurrentCourse is null || Hooks.SaveFileJson() is not { } json) return;
        if (CourseCanvasScript.Instance is { } catalogue) catalogue.SaveCourseData(CurrentCourse, json);
        else Log.Warning("CourseLesson: no catalogue in the scene; the course save file is not written.");
    }

    /// <summary>The shared panels' buttons, by name, for the screen's dispatcher; false when the name is none of them.</summary>
    public bool ButtonClick(string name)
    {
        if (QuizButtonClick(name) || ReturnButtonClick(name)) return true;
        switch (name)
        {
            case "ShowAllStageButton": ShowAllStageBtnClick(); return true;
            case "CloseShowStageButton": CloseShowStageBtnClick(); return true;
            case "CourseDoneTipCloseBtn": CourseDoneTipPlane?.SetActive(false); return true;
            default: return false;
        }
    }

    public void ShowAllStageBtnClick()
    {
        if (StagesPlane is null) return;
        StagesPlane.SetActive(true);
        StagesPlane.Rect.AnchorMin = new Vector2(1, 0);
        StagesPlane.Rect.AnchorMax = new Vector2(1, 1);
    }

    public void CloseShowStageBtnClick()
    {
        if (StagesPlane is null) return;
        StagesPlane.Rect.AnchorMin = Vector2.Zero;
        StagesPlane.Rect.AnchorMax = Vector2.Zero;
    }

    /// <summary>Hooks of a lesson that has no practice of its own.</summary>
    private sealed class NoHooks : ILessonHooks
    {
        public static readonly NoHooks Instance = new();
        public void StartPractice(OneCourseTaskRectScript stage) { }
        public void ShowClickStageData(OneCourseTaskRectScript stage) { }
        public bool LoadWork(OneCourseTaskRectScript stage, string resource) => false;
        public int WorkSize(string resource) => -1;
        public string CurrentWork() => "";
        public string? SaveFileJson() => null;
        public void ShowFinished() { }
        public void CloseLesson() { }
    }
}
