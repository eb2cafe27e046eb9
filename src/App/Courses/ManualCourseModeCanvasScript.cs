using Companion.Actions;
using Companion.Foundation;
using Companion.Net;
using Companion.Platform.Data;
using Companion.Platform.Device;
using Companion.Platform.Loop;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Ui;
using Companion.RobotLink;

namespace Companion.Courses;

/// <summary>
/// The posing lesson: the course's videos on the shared stages, and in each task's practice the
/// pupil bends the robot into the target poses, which fill the pose slots and play back as a series.
/// Here: opening, the editor-mode handshake, music, the homework video, the dispatcher and closing.
/// </summary>
public partial class ManualCourseModeCanvasScript : ScreenBehaviour<ManualCourseModeCanvasScript>, IUpdate, ILateUpdate, ILessonHooks
{
    protected override DrawLayer Layer => DrawLayer.Lesson;

    /// <summary>A lesson's time counts as the posing game's kind.</summary>
    public override UseTimeType? UsageKind => UseTimeType.ManualGame;

    public const double InEditorResendSeconds = 1.2;

    public CourseLesson? Lesson;

    public int[] CurrentData = new int[PosingSettings.JointCount];
    public int[] NormalData = new int[PosingSettings.JointCount];
    /// <summary>The robot's editor mode: the lesson needs only its zero pose.</summary>
    public readonly EditorMode EditorMode;

    public bool isInEditorBegin => EditorMode.Pending;
    public IReadOnlyList<BLECommand> InEditorCommand => EditorMode.Frames;
    public AudioSource? mAudioSource;

    /// <summary>The chosen music, shared with the manual editor.</summary>
    public PoseMusic Music = new();

    public string CurrentAudioFilePath { get => Music.FilePath; set => Music.FilePath = value ?? ""; }
    public string CurrentAudioFileKey { get => Music.Key; set => Music.Key = value ?? ""; }
    public Node? ShowBgmPlane => Music.ShowBgmPlane;
    public Text? BgmNameText => Music.BgmNameText;

    public OneCourseInfo? CurrentCourse => Lesson?.CurrentCourse;
    public OneCourseRecord? CurrentRecord => Lesson?.CurrentRecord;
    public bool CourseIsDone => Lesson?.CourseIsDone ?? false;
    private bool Busy => isInEditorBegin || IsRunning;

    /// <summary>The robot buttons refused while the handshake is pending or the poses play (Check pose also while Start shows), shown switched off meanwhile.</summary>
    private readonly RefusedButtons _refused = new();

    public ManualCourseModeCanvasScript()
    {
        EditorMode = EditorMode.AskedUntilAnswered(this, "Posing lesson", InEditorResendSeconds, EditorModeAnswer.ZeroPoseFirst, poses =>
        {
            NormalData = poses.Zero;
            Log.Info("开始手掰。");
            // Answered again on a link made anew: whatever Start set meanwhile did not reach this robot.
            PoseAgainFromStart("the robot took the editor mode again");
        }, beforeExit: BLECommand.CommandType.LockAllJoint);
    }

    /// <summary>A lesson opens over the course catalogue, which keeps home busy.</summary>
    public override bool KeepsHomeBusy => false;

    protected override void MakeLayout() => Layout();

    protected override void WireButtons() => Wire(Buttons, MBtnClick);

    protected override void OnStart()
    {
        if (Lesson is not null) Lesson.StagesBuilt += OnStagesBuilt;
        _refused.While(() => Busy, Buttons, "ToGetBGMBtn")
            .While(() => Busy || PracticeNotStarted, Buttons, "StartButton")
            .While(() => Busy || StartBtnObj is { ActiveSelf: true } || !Linked, Buttons, "RTCReadRobotDataBtn");
    }

    protected override void OnDestroyed()
    {
        if (Lesson is not null) Lesson.StagesBuilt -= OnStagesBuilt;
    }

    /// <summary>Opens a course from its card; a card shown finished without a save file opens unfinished.</summary>
    public void Open(OneCourseInfo course, bool isDone)
    {
        ArgumentNullException.ThrowIfNull(course);
        if (Lesson is null) return;
        Open();
        Reach.Robot.InEditor = true;
        Log.Info("当前任务是否完成:" + isDone);
        ClearShowRect();
        StartBtnObj?.SetActive(false);
        BtnTipAnimPlane?.SetActive(false);
        CurrentData = new int[PosingSettings.JointCount];
        _jointsFree = false;
        nextIsInherit = true;
        if (MoveModle.Instance is { } model)
        {
            model.SetRobotNormalState();
            model.ModleReset();
        }
        EditorMode.Enter();
        RTCRuningBtnPlane?.SetActive(true);
        StartBtnObj?.SetActive(true);
        SyncBtnObj?.SetActive(true);
        DoneAndPlayBtnObj?.SetActive(false);
        Lesson.OpenTestPlaneBtn?.SetActive(false);
        Lesson.ReturnTipPlane?.SetActive(false);
        Lesson.CourseDoneTipPlane?.SetActive(false);
        ActionDoneTipPlane?.SetActive(false);
        Lesson.ShowAllStageBtnClick();
        if (isDone)
        {
            Lesson.isEndTask = true;
            if (!VoiceCourseModeCanvasScript.SaveFileExists(course)) isDone = false;
        }
        Lesson.OpenCourse(course, isDone);
    }

    // The stage list came: locked slots up to the next multiple of 16 (16 more on one).
    private void OnStagesBuilt() => CreatLockActionRect(PosingSettings.SlotBatch - ManualActionRectList.Count % PosingSettings.SlotBatch);

    /// <summary>The overlay's close after a lesson play.</summary>
    public void MoveStageNext() => Lesson?.MoveStageNext();

    /// <summary>Collects the answer; a 1-byte frame after at least one other closes it.</summary>
    public void App2BTCommandControl_InEditorStart(BLECommand command) => EditorMode.Take(command);

    // ----- music -----

    public void ToGetBGMBtnClick()
    {
        if (Busy) return;
        Music.Choose(BGMResult, "Posing lesson");
    }

    public void BGMResult(AudioClip? clip, string path, string name) => Music.Take(clip, path, name);

    public void DeleteBgmBtnClick() => Music.Remove();

    // ----- homework -----

    public void ToRecordBtnClick()
    {
        Lesson?.CourseDoneTipPlane?.SetActive(false);
        ViewToolsCanvasScript.Instance?.OpenAndRecord(RecordPlaneOpenType.ManualCourse, VideoResult, NormalExeCurrentActionBtnClick, StopRunning, CurrentCourse?.course_name);
    }

    /// <summary>The recorder's result: the homework video is uploaded when the file is there.</summary>
    public void VideoResult(string path) => LessonHomework.VideoResult(path);

    // ----- buttons -----

    public void MBtnClick(Button item)
    {
        switch (item.Node.Name)
        {
            // The music goes with the lesson, when it is left (Close): a pupil who stays keeps it.
            case LessonScreenLayout.ReturnButtonName: Lesson?.ReturnClick(); break;
            case "ToNextStageButton": ToNextStageBtnClick(); break;
            case "ManualActionDoneButton": ActionDoneTipPlane?.SetActive(false); break;
            case "StartButton": StartBtnClick(); break;
            case "RTCReadRobotDataBtn": ReadRobotDataBtnClick(); break;
            case "RTCExeManualEditor": NormalExeCurrentActionBtnClick(); break;
            case "ToGetBGMBtn": ToGetBGMBtnClick(); break;
            case "DeleteBgmButton": DeleteBgmBtnClick(); break;
            case "ToRecordBtn": ToRecordBtnClick(); break;
            case "NotRecordBtn": Lesson?.CourseDoneTipPlane?.SetActive(false); break;
            default: Lesson?.ButtonClick(item.Node.Name); break;
        }
        Reach.Home.RestartClickSound();
    }

    // The stage-done panel's next button: the work is reported done and the lesson moves on.
    private void ToNextStageBtnClick()
    {
        if (OneCourseTaskRectScript.CurrentRunStage is { MOneTaskInfo: { } task } stage && Lesson is not null)
        {
            string work = CurrentWork();
            Lesson.SendProgress(task, work, 1, stage.currentDataIndex);
            task.resource = work;
        }
        Lesson?.MoveStageNext();
        ActionDoneTipPlane?.SetActive(false);
    }

    // ----- closing -----

    protected override void OnClose()
    {
        IsRunning = false;
        DeleteBgmBtnClick();
        ClearShowRect();
        StopAllRoutines();
        _playback = null;
        _jointsFree = false;
        _practiceStage = null;
        EditorMode.Leave();
        MoveModle.Instance?.StopOtherAnim();
        Reach.Robot.InEditor = false;
        BtnTipAnimPlane?.SetActive(false);
        Lesson?.CloseCourse();
        ProgrammingCanvasScript.Instance?.ShowUnLockAnim();
    }

    private static void Send(BLECommand.CommandType type, byte[]? payload) => App2BTCommandControl.Instance?.SendData(type, payload);

    /// <summary>Whether the robot is linked: a pose is read only from a robot that can answer.</summary>
    private static bool Linked => Reach.Robot.IsConnected;

    // ----- what the shared lesson asks of this screen -----

    void ILessonHooks.StartPractice(OneCourseTaskRectScript stage) => StartPractice(stage);

    void ILessonHooks.ShowClickStageData(OneCourseTaskRectScript stage)
    {
        if (!CourseIsDone || stage.MOneTaskInfo?.resource is not { Length: > 0 } resource) return;
        ClearShowRect();
        CreatLockActionRect(PosingSettings.SlotBatch);
        ReadResource(resource);
    }

    bool ILessonHooks.LoadWork(OneCourseTaskRectScript stage, string resource)
    {
        if (!ReadResource(resource)) return false;
        _workOf = stage.MOneTaskInfo;
        return true;
    }

    int ILessonHooks.WorkSize(string resource) => ManulDataInfo.TryRead(resource, out var record, out _) ? record.ManualSaveInfo.Count(p => p is not null) : -1;

    string ILessonHooks.CurrentWork() => CurrentWork();

    string? ILessonHooks.SaveFileJson() => BuildWork(withMusic: false).ToText();

    void ILessonHooks.ShowFinished()
    {
        StartBtnObj?.SetActive(false);
        SyncBtnObj?.SetActive(false);
        BtnTipAnimPlane?.SetActive(false);
        DoneAndPlayBtnObj?.SetActive(true);
        // The reopening button waits for the questions; the lesson's first quiz button offers them meanwhile.
        Lesson?.OpenTestPlaneBtn?.SetActive(false);
    }

    void ILessonHooks.CloseLesson() => Close();

    /// <summary>The pupil's work now, as its progress report sends it.</summary>
    public string CurrentWork() => BuildWork(withMusic: true).ToText();

    private ManulDataInfo BuildWork(bool withMusic)
    {
        var record = new ManulDataInfo();
        if (withMusic)
        {
            if (CurrentAudioFilePath.Length > 0)
            {
                if (FileStore.ReadBytes(CurrentAudioFilePath) is { } bytes) record.BgAudioData = bytes;
                else Log.Warning("Posing lesson: the chosen recording cannot be read; the work is saved without it.");
            }
            if (CurrentAudioFileKey.Length > 0) record.BgAudioKey = CurrentAudioFileKey;
        }
        foreach (var slot in ManualActionRectList)
            if (!slot.IsLock && slot.IsHaveData) record.ManualSaveInfo.Add(slot.GetSaveData());
        return record;
    }
}
