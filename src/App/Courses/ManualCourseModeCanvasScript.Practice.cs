using System.Collections;
using System.Globalization;
using System.Numerics;
using Companion.Actions;
using Companion.Foundation;
using Companion.Net;
using Companion.Platform.Device;
using Companion.Platform.Loop;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Ui;
using Companion.RobotLink;

namespace Companion.Courses;

/// <summary>
/// The practice of a posing stage: the pose slots, the start pose and joint locks of each target,
/// reading the robot back, the pose check, the stars, and the playback of the posed series.
/// </summary>
public partial class ManualCourseModeCanvasScript
{
    public const int RobotAngleRang = 15;
    public const int UsedJointCount = 20;
    public const int HoldRange = 3;
    public const int MaxSlots = 64;

    public const double BeforeLockSeconds = 0.2;
    public const double AfterLockSeconds = 2.1;
    public const double StartPoseCapSeconds = 2.0;
    public const double BeforeMaskSeconds = 0.21;
    public const double PlaybackLockSeconds = 0.5;
    public const double ZeroPoseCapSeconds = 1.0;
    public const double AfterZeroSeconds = 0.2;
    public const double PoseCapSeconds = 2.2;
    public const double AfterEndSoundSeconds = 0.2;

    public const byte SoundGoOn = (byte)'e';
    public const byte SoundFailed = (byte)'f';
    public const byte SoundComplete = (byte)'g';
    public const byte SoundPlayed = (byte)'h';

    public List<OneManualActionRectScript> ManualActionRectList = new();
    public List<OneManualActionRectScript> ManualActionRectScript = new();

    /// <summary>The slot grid, shared with the manual editor and the posing challenge.</summary>
    public PoseSlotGrid Grid = new();

    public Node? OneManualActionRectPre => Grid.OneManualActionRectPre;
    public ScrollRect? AcShowRect => Grid.AcShowRect;
    public List<RectTransform> StandPosList { get => Grid.StandPosList; set => Grid.StandPosList = value; }

    public Node? StartBtnObj;
    public Node? SyncBtnObj;
    public Node? DoneAndPlayBtnObj;
    public Button? PlayButton;
    public Node? BtnTipAnimPlane;
    public Node? RTCRuningBtnPlane;
    public Node? ActionDoneTipPlane;
    public RawImage? StarImg;
    public Texture2D? _1StarImgTexture2D;
    public Texture2D? _2StarImgTexture2D;
    public Texture2D? _3StarImgTexture2D;
    public Node? NextStageBtn;
    public Node? ActionDoneBtn;

    /// <summary>The stage-done panel, whose lines say why the stars.</summary>
    public StageDonePanel? StageDone;

    public DateTimeOffset CurrentManualActionStartDateTime;
    public int CurrentmanualActionErrorTimes;
    public bool nextIsInherit = true;
    public bool exeOneActionDone;

    /// <summary>A playback of the posed series runs.</summary>
    public bool IsRunning { get; private set; }

    /// <summary>Stars of the last completed series (1 to 3); 0 before one.</summary>
    public int LastStars { get; private set; }

    private Routine? _playback;
    private Routine? _startPose;

    /// <summary>The hint under the model, the joints' state in Start's place and the slot a read pose is checked in, lit.</summary>
    public PosingGuide Guide = new();

    /// <summary>The robot was told to free the joints to bend (after its start pose), and has held them since.</summary>
    private bool _jointsFree;

    /// <summary>The task whose saved work the slots were loaded with, until a practice takes them on.</summary>
    private OneTaskInfo? _workOf;

    /// <summary>The practice stage whose practice started last, until the lesson closes.</summary>
    private OneCourseTaskRectScript? _practiceStage;

    private static OneCourseTaskRectScript? CurrentStage => OneCourseTaskRectScript.CurrentRunStage;

    // ----- slots -----

    /// <summary>Appends locked slots, each checking the pose when pressed, then lays the list out.</summary>
    public void CreatLockActionRect(int count)
    {
        for (int i = 0; i < count; i++)
        {
            if (Grid.NewSlotNode("ManualActionRect" + ManualActionRectList.Count.ToString(CultureInfo.InvariantCulture)) is not { } node) break;
            var slot = node.GetComponent<OneManualActionRectScript>()!;
            slot.SetLock();
            slot.AddClickListener(() => ManualActionRectClick(slot));
            ManualActionRectList.Add(slot);
        }
        RectUIUpDate();
    }

    /// <summary>Rows of 150 over the column anchors; the area at least 600 high.</summary>
    public void RectUIUpDate() => Grid.LayOut(ManualActionRectList.Count, j => ManualActionRectList[j].Node);

    public void ClearShowRect()
    {
        Guide.Unlight();
        _workOf = null;
        foreach (var slot in ManualActionRectList) PoseSlotGrid.Destroy(slot.Node);
        ManualActionRectList.Clear();
        ManualActionRectScript.Clear();
        ScrollTo(0);
        RectUIUpDate();
    }

    private void ScrollTo(float offset) => Grid.ScrollTo(offset);

    private void SetWorkingSlotsNormal()
    {
        foreach (var slot in ManualActionRectScript) if (!slot.IsDestroyed) slot.SetNormal();
    }

    // ----- a practice stage -----

    /// <summary>The lesson reached a practice stage: the clock starts and the stage's slots unlock.</summary>
    public void StartPractice(OneCourseTaskRectScript stage)
    {
        Log.Info("执行");
        _practiceStage = stage;
        StartBtnObj?.SetActive(true);
        BtnTipAnimPlane?.SetActive(false);
        CurrentManualActionStartDateTime = DeviceServices.UtcNow;
        CurrentmanualActionErrorTimes = 0;
        nextIsInherit = NextStageInherits(stage);
        int lines = stage.ActionPartDatas.Count;
        int inheritedLines = InheritedLines(stage);
        // Saved work fills no more than the targets of the task it was saved for (its own and those it carries on from):
        // poses past them (saved before the targets changed) match none of this practice's and are put away.
        bool workOfTaskBefore = _workOf is not null && _workOf != stage.MOneTaskInfo;
        DropPosesPast(workOfTaskBefore ? inheritedLines : inheritedLines + lines);
        _workOf = null;
        // Every pose the task holds is a matched target: the ones past what it inherits are this stage's, whatever the service counted.
        int held = ManualActionRectScript.Count(s => s.IsHaveData);
        int inherited = Math.Min(held, inheritedLines);
        stage.currentDataIndex = Math.Min(held - inherited, lines);
        Log.Info("当前数据下标为：" + stage.currentDataIndex);
        int n = lines - stage.currentDataIndex;
        foreach (var slot in ManualActionRectList)
        {
            if (slot.IsLock)
            {
                slot.SetUnLock();
                ManualActionRectScript.Add(slot);
                n--;
            }
            if (n <= 0) break;
        }
        // A practice that asks for no pose (its work meets its targets, or fills every slot) points at no slot.
        bool asks = stage.currentDataIndex < lines && ManualActionRectScript.Exists(s => !s.IsHaveData);
        Lesson?.SetTaskNote(asks ? SlotNote(held, inherited) : "");
    }

    // The working slots past the first count are emptied and locked again, for the practice to unlock as it asks.
    private void DropPosesPast(int count)
    {
        if (ManualActionRectScript.Count <= count) return;
        var past = ManualActionRectScript.Skip(count).ToList();
        int dropped = past.Count(s => s.IsHaveData);
        foreach (var slot in past)
        {
            slot.ClearData();
            slot.SetLock();
        }
        ManualActionRectScript.RemoveRange(count, past.Count);
        if (dropped > 0) Log.Warning($"Posing lesson: the saved work holds {dropped} poses past the {count} targets it was saved for; they are put away.");
    }

    // The slots that already hold poses are passed over: the note says where this practice's poses start.
    private static string SlotNote(int held, int inherited) =>
        inherited > 0 ? I18nTextDatas.Format("LessonInheritedPosesTip", inherited, held + 1)
        : held > 0 ? I18nTextDatas.Format("LessonNextSlotTip", held + 1)
        : "";

    // The targets of the tasks whose poses this practice stage carries on from.
    private int InheritedLines(OneCourseTaskRectScript stage) =>
        Lesson?.InheritedPracticeStages(stage).Sum(s => s.ActionPartDatas.Count) ?? 0;

    // The stage after a practice stage: the next task's video stage, or the end, which always inherits.
    private bool NextStageInherits(OneCourseTaskRectScript stage)
    {
        if (Lesson is null) return true;
        int index = Lesson.StageRectViewList.IndexOf(stage.Node);
        if (index < 0 || index + 1 >= Lesson.StageRectViewList.Count) return true;
        var next = Lesson.Stage(index + 1);
        return next.MType == StageType.End || next.IsInherit;
    }

    /// <summary>A target pose from a stage line: values split at commas, 0 where one does not parse, at least 20.</summary>
    public static int[] ParseTarget(string? line, out int length)
    {
        var pieces = (line ?? "").Trim().Split(',');
        length = line is null || line.Trim().Length == 0 ? 0 : pieces.Length;
        var values = new int[Math.Max(UsedJointCount, length)];
        bool bad = false;
        for (int i = 0; i < length; i++)
            if (!int.TryParse(pieces[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out values[i])) bad = true;
        if (bad) Log.Warning($"Posing lesson: a target line holds values that are not numbers; they count as 0: \"{line}\".");
        if (length < UsedJointCount) Log.Warning($"Posing lesson: a target line holds {length} values; the joints it lacks count as 0.");
        return values;
    }

    private static int[] TargetOf(OneCourseTaskRectScript? stage, out int length)
    {
        length = PosingSettings.JointCount;
        if (stage is null || stage.MType != StageType.Editor) return new int[PosingSettings.JointCount];
        int index = stage.currentDataIndex;
        if (index < 0 || index >= stage.ActionPartDatas.Count) return new int[PosingSettings.JointCount];
        return ParseTarget(stage.ActionPartDatas[index], out length);
    }

    /// <summary>Joints that already match the target are held (1); the rest are freed (0).</summary>
    public static byte[] LockMask(int[] start, int[] target, int targetLength)
    {
        var mask = new byte[PosingSettings.JointCount];
        for (int j = 0; j < PosingSettings.JointCount && j < targetLength && j < target.Length; j++)
            if (Math.Abs(start[j] - target[j]) <= HoldRange) mask[j] = 1;
        return mask;
    }

    /// <summary>True when every joint 0 to 19 is within 15 of the target.</summary>
    public static bool PoseMatches(int[] pose, int[] target)
    {
        for (int k = 0; k < UsedJointCount; k++)
        {
            int t = k < target.Length ? target[k] : 0;
            if (Math.Abs(pose[k] - t) > RobotAngleRang) return false;
        }
        return true;
    }

    /// <summary>The third star's seconds, counted from the practice's start, and the failed checks the third allows.</summary>
    public const double StarSeconds = 30;
    public const int StarErrors = 2;

    /// <summary>
    /// Stars of a series from its seconds and failed checks: one; two with at most 2 failed checks, or
    /// 3 within 30 s; three with at most 2 within 30 s. Each star asks more than the one before.
    /// </summary>
    public static int Stars(double seconds, int errors)
    {
        var (second, third) = StarsMet(seconds, errors);
        return 1 + (second ? 1 : 0) + (third ? 1 : 0);
    }

    private static (bool Second, bool Third) StarsMet(double seconds, int errors)
    {
        bool quick = seconds <= StarSeconds;
        return (errors <= StarErrors || (quick && errors <= StarErrors + 1), quick && errors <= StarErrors);
    }

    /// <summary>Why those stars, a line for each star saying what it asks over the one before, as the stage-done panel shows them.</summary>
    public static (string Text, bool Met)[] StarReasons(double seconds, int errors)
    {
        var (second, third) = StarsMet(seconds, errors);
        return
        [
            (I18nTextDatas.GetTextStr("StageStarDone"), true),
            (I18nTextDatas.Format("PosingStarChecks", StarErrors, StarErrors + 1, (int)StarSeconds, errors), second),
            (I18nTextDatas.Format("PosingStarTime", StarErrors, (int)StarSeconds, (int)seconds), third),
        ];
    }

    /// <summary>The practice stage is current but its practice has not started (its files did not all come): nothing to pose or play.</summary>
    private bool PracticeNotStarted => CurrentStage is { MType: StageType.Editor } stage && stage != _practiceStage;

    public void StartBtnClick()
    {
        if (Busy || PracticeNotStarted) return;
        Guide.Unlight();
        StartBtnObj?.SetActive(false);
        PlaceHint(SyncBtnObj);
        ShowTipAndSetRobotNormalPos();
    }

    private void ShowTipAndSetRobotNormalPos()
    {
        var stage = CurrentStage;
        if (stage is null) return;
        Log.Info("当前下标为：" + stage.currentDataIndex);
        Log.Info("当前数据长度为：" + stage.ActionPartDatas.Count);
        int at = ManualActionRectScript.FindIndex(s => !s.IsHaveData);
        // Every working slot full ends the series as every target met does: a fresh practice ends so
        // when the set of slots runs out before its targets.
        if (stage.currentDataIndex >= stage.ActionPartDatas.Count || at < 0)
        {
            if (at < 0 && stage.currentDataIndex < stage.ActionPartDatas.Count)
                Log.Warning("Posing lesson: every slot holds a pose before the practice's targets are met; the series is played as it stands.");
            SyncBtnObj?.SetActive(false);
            PlaceHint(DoneAndPlayBtnObj);
            DoneAndPlayBtnObj?.SetActive(true);
            return;
        }
        DoneAndPlayBtnObj?.SetActive(false);
        var target = TargetOf(stage, out int length);
        var start = at == 0 ? new int[PosingSettings.JointCount] : Pad(ManualActionRectScript[at - 1].mData);
        // The waiting panel shows for the routine's run, and goes when it ends or is stopped.
        _startPose = StartRoutine(SetRobotToNormalState(start, target, LockMask(start, target, length)));
        ShowMsgCanvasScript.ShowWaitingFor(_startPose);
    }

    private IEnumerator SetRobotToNormalState(int[] start, int[] target, byte[] mask)
    {
        yield return Wait.Seconds(BeforeLockSeconds);
        ShowOnModel(target);
        Send(BLECommand.CommandType.LockAllJoint, null);
        _jointsFree = false;
        yield return Wait.Seconds(AfterLockSeconds);
        Send(BLECommand.CommandType.MoveJoint, PosingSettings.GetCommandData(start, NormalData));
        double sent = Time.Now;
        yield return null;
        exeOneActionDone = false;
        yield return Wait.Until(() => exeOneActionDone || Time.Now - sent >= StartPoseCapSeconds);
        exeOneActionDone = false;
        yield return Wait.Seconds(BeforeMaskSeconds);
        if (Reach.Robot.IsNewFirmware) Send(BLECommand.CommandType.JointLockControl, mask);
        else Send(BLECommand.CommandType.UnLockAllJoint, null);
        _jointsFree = true;
    }

    private void PlaceHint(Node? over)
    {
        if (BtnTipAnimPlane is null) return;
        if (over is null)
        {
            BtnTipAnimPlane.SetActive(false);
            return;
        }
        BtnTipAnimPlane.Rect.AnchorMin = over.Rect.AnchorMin;
        BtnTipAnimPlane.Rect.AnchorMax = over.Rect.AnchorMax;
        BtnTipAnimPlane.Rect.AnchoredPosition = over.Rect.AnchoredPosition + new Vector2(0, 72);
        BtnTipAnimPlane.SetActive(true);
    }

    // ----- reading the robot -----

    public void ReadRobotDataBtnClick()
    {
        if (Busy || StartBtnObj is { ActiveSelf: true }) return;
        Send(BLECommand.CommandType.RobotUpJoint, null);
        SetWorkingSlotsNormal();
    }

    /// <summary>A pose read from the robot, as offsets from the zero pose; joints the frame lacks stay 0.</summary>
    public void App2BTCommandControl_RobotUpJointData(BLECommand command)
    {
        if (!IsOpen || !PoseReadBack.IsReadBack(command)) return;
        CurrentData = PoseReadBack.Offsets(command.Data, NormalData);
        ShowOnModel(CurrentData);
        // The read's sign: the slot a press checks it in lights up.
        if (Posing) Guide.Light(ManualActionRectScript);
    }

    /// <summary>The pupil poses the robot: Start pressed, the start pose taken, no playback.</summary>
    private bool Posing => !Busy && StartBtnObj is not { ActiveSelf: true } && _startPose is not { IsDone: false } && _jointsFree;

    /// <summary>
    /// The step the hint names, as the practice goes: the robot's answer awaited, Start, the start
    /// pose under way, bend and read, the lit slot to check the pose in, then play; none while playing.
    /// </summary>
    private void ShowStep()
    {
        string? hint = IsRunning ? null
            : isInEditorBegin ? "ManualHintWaiting"
            : DoneAndPlayBtnObj is { ActiveSelf: true } ? PosingSettings.PlayHint(DoneAndPlayBtnObj)
            : StartBtnObj is { ActiveSelf: true } ? "PosingHintStart"
            : _startPose is { IsDone: false } ? "PosingHintMoving"
            : Guide.LitSlot is not null ? "LessonHintCheck"
            : "LessonHintBend";
        Guide.Show(hint, StartBtnObj is not { ActiveSelf: false }, _jointsFree && !IsRunning);
    }

    public void Update()
    {
        if (IsOpen) ShowStep();
    }

    /// <summary>After the frame's input, replies and routines: the next press finds each button as the state now is.</summary>
    public void LateUpdate() => _refused.Show();

    public void App2BTCommandControl_MoveJointDone(byte[] data) => exeOneActionDone = true;

    /// <summary>
    /// The robot link dropped: its moves are no longer played, so a playback stops as the recorder's stop
    /// ends it, and counts for nothing; a pose under way starts again from Start.
    /// </summary>
    public void App2BTCommandControl_ConnectCut()
    {
        if (IsRunning)
        {
            Log.Info("Posing lesson: the robot link dropped; the playback is stopped.");
            StopRunning();
        }
        PoseAgainFromStart("the robot link dropped");
    }

    /// <summary>
    /// The robot lost the start pose and the joints it was told to free, with its link or a new one (a
    /// robot comes back holding its joints): the pose is started again from Start, which sets them afresh.
    /// </summary>
    private void PoseAgainFromStart(string why)
    {
        if (!_jointsFree && _startPose is not { IsDone: false }) return;
        StopRoutine(_startPose);
        _startPose = null;
        _jointsFree = false;
        Guide.Unlight();
        BtnTipAnimPlane?.SetActive(false);
        StartBtnObj?.SetActive(true);
        Log.Info($"Posing lesson: {why}; the pose starts again from Start.");
    }

    private static void ShowOnModel(int[] pose) => PoseReadBack.ShowOnModel(pose);

    // ----- the pose check -----

    public void ManualActionRectClick(OneManualActionRectScript slot)
    {
        if (Busy || slot.IsLock || StartBtnObj is { ActiveSelf: true }) return;
        if (slot.IsHaveData)
        {
            // Its pose is on the model now, not the one read.
            Guide.Unlight();
            CurrentData = Pad(slot.mData);
            ShowOnModel(CurrentData);
            return;
        }
        if (ManualActionRectScript.FirstOrDefault(s => !s.IsHaveData) != slot) return;
        // Checked: a pose that fails is bent and read again.
        Guide.Unlight();
        var stage = CurrentStage;
        var target = TargetOf(stage, out _);
        if (PoseMatches(CurrentData, target))
        {
            if (stage is not null) stage.currentDataIndex++;
            StartRoutine(CutPicAndShow(slot));
            return;
        }
        CurrentmanualActionErrorTimes++;
        ShowMsgCanvasScript.Instance?.ShowWindowTip("YourNeedMorePractice", false);
        Sound(SoundFailed);
        if (stage?.MOneTaskInfo is { } task && CurrentRecord is not null)
            foreach (var entry in CurrentRecord.TaskRecordList)
                if (entry.task_id == task.task_id) entry.task_ActionErrorTimes++;
    }

    /// <summary>Stores the matched pose with a snapshot of the model once the frame has drawn it.</summary>
    public IEnumerator CutPicAndShow(OneManualActionRectScript slot)
    {
        yield return null;
        yield return Wait.EndOfFrame;
        if (slot.IsDestroyed) yield break;
        var view = RobotModelView.RobotTexture;
        slot.SetValueData(new Texture2D(view.Width, view.Height, (byte[])view.Pixels.Clone(), "LessonSnapshot"), (int[])CurrentData.Clone());
        slot.SetNormal();
        bool lastTask = IsLastTask(CurrentStage);
        bool allFilled = ManualActionRectScript.All(s => s.IsHaveData);
        if (!allFilled)
        {
            Sound(SoundGoOn);
            StartBtnClick();
            yield break;
        }
        bool playbackDue = lastTask || !nextIsInherit;
        if (playbackDue)
        {
            SyncBtnObj?.SetActive(false);
            StartRoutine(PosingSettings.DelayedPlayButton(DoneAndPlayBtnObj, BtnTipAnimPlane, () => PlaceHint(DoneAndPlayBtnObj)));
        }
        Sound(playbackDue ? SoundComplete : SoundGoOn);
        double seconds = (DeviceServices.UtcNow - CurrentManualActionStartDateTime).TotalSeconds;
        ActionDoneTipPlane?.SetActive(true);
        ActionDoneBtn?.SetActive(playbackDue);
        NextStageBtn?.SetActive(!playbackDue);
        LastStars = Stars(seconds, CurrentmanualActionErrorTimes);
        if (StarImg is not null) StarImg.Texture = LastStars switch { 3 => _3StarImgTexture2D, 2 => _2StarImgTexture2D, _ => _1StarImgTexture2D };
        StageDone?.ShowReasons(StarReasons(seconds, CurrentmanualActionErrorTimes));
    }

    // The task of the stage before the end is the last task.
    private bool IsLastTask(OneCourseTaskRectScript? stage)
    {
        if (stage?.MOneTaskInfo is not { } task || Lesson is null || Lesson.StageRectViewList.Count < 2) return false;
        return Lesson.Stage(Lesson.StageRectViewList.Count - 2).MOneTaskInfo == task;
    }

    // ----- playback -----

    /// <summary>Plays the posed series on the robot, with the music when one is chosen.</summary>
    public void NormalExeCurrentActionBtnClick()
    {
        if (Busy) return;
        IsRunning = true;
        Guide.Unlight();
        _playback = StartRoutine(NormalExeManualAction());
    }

    /// <summary>The recorder's stop: ends the playback only, so an upload started meanwhile goes on.</summary>
    public void StopRunning()
    {
        if (!IsRunning) return;
        StopRoutine(_playback);
        _playback = null;
        IsRunning = false;
        Log.Info("执行结束");
        // The series' music stops with it, as at its end.
        mAudioSource?.Stop();
        ScrollTo(0);
        SetWorkingSlotsNormal();
    }

    public IEnumerator NormalExeManualAction()
    {
        SetWorkingSlotsNormal();
        if (mAudioSource is { Clip: not null } player) player.Play();
        ScrollTo(0);
        yield return Wait.Seconds(BeforeLockSeconds);
        Send(BLECommand.CommandType.LockAllJoint, null);
        _jointsFree = false;
        yield return Wait.Seconds(PlaybackLockSeconds);
        Send(BLECommand.CommandType.MoveJoint, PosingSettings.GetCommandData(new int[PosingSettings.JointCount], NormalData));
        double sent = Time.Now;
        exeOneActionDone = false;
        yield return Wait.Until(() => exeOneActionDone || Time.Now - sent >= ZeroPoseCapSeconds);
        exeOneActionDone = false;
        yield return Wait.Seconds(AfterZeroSeconds);
        int all = ManualActionRectList.Count;
        int columns = Math.Max(1, StandPosList.Count);
        for (int i = 0; i < ManualActionRectScript.Count; i++)
        {
            var slot = ManualActionRectScript[i];
            if (slot.IsLock) continue;
            if (!slot.IsHaveData)
            {
                yield return null;
                continue;
            }
            if (all - i > PosingSettings.ScrollRowsFromEnd) Grid.ScrollToRowOf(ManualActionRectList.IndexOf(slot));
            slot.OnRuning();
            Send(BLECommand.CommandType.MoveJoint, PosingSettings.GetCommandData(slot.mData, NormalData));
            sent = Time.Now;
            exeOneActionDone = false;
            yield return Wait.Until(() => exeOneActionDone || Time.Now - sent >= PoseCapSeconds);
            exeOneActionDone = false;
            slot.SetNormal();
            yield return null;
        }
        IsRunning = false;
        if (CourseIsDone && Lesson is { isEndTask: true }) Lesson.CourseDoneTipPlane?.SetActive(true);
        Log.Info("执行结束");
        mAudioSource?.Stop();
        ScrollTo(0);
        Sound(SoundPlayed);
        yield return Wait.Seconds(AfterEndSoundSeconds);
        _playback = null;
        if (CurrentStage is { MOneTaskInfo: { } task } stage && Lesson is not null)
        {
            string work = CurrentWork();
            Lesson.SendProgress(task, work, 1, stage.currentDataIndex);
            task.resource = work;
            if (!IsLastTask(stage))
            {
                DoneAndPlayBtnObj?.SetActive(false);
                SyncBtnObj?.SetActive(true);
                // The next task starts afresh, or carries these poses on (a resumed practice they complete plays them first).
                if (!nextIsInherit)
                {
                    ClearShowRect();
                    CreatLockActionRect(PosingSettings.SlotBatch);
                }
            }
            if (Lesson.currentTest is null) Lesson.MoveStageNext();
        }
        Send(BLECommand.CommandType.MoveJoint, PosingSettings.GetCommandData(new int[PosingSettings.JointCount], NormalData));
    }

    private static void Sound(byte cue) => Send(BLECommand.CommandType.PlayAudioControl, [cue]);

    private static int[] Pad(int[]? pose)
    {
        var padded = new int[PosingSettings.JointCount];
        if (pose is not null) Array.Copy(pose, padded, Math.Min(PosingSettings.JointCount, pose.Length));
        return padded;
    }

    // ----- saved work -----

    /// <summary>Loads a saved piece of work into the slots; work that does not parse loads nothing (false).</summary>
    public bool ReadResource(string resource)
    {
        if (!ManulDataInfo.TryRead(resource, out var record, out var reason))
        {
            Log.Warning("Posing lesson: the saved work cannot be read (" + reason + "); nothing is loaded.");
            return false;
        }
        if (record.BgAudioKey.Length > 0)
        {
            CurrentAudioFilePath = "";
            CurrentAudioFileKey = record.BgAudioKey;
            var clip = ChooseAudioCanvasScript.Instance?.GetNormalAudioClip(record.BgAudioKey);
            if (mAudioSource is not null) mAudioSource.Clip = clip;
            if (clip is not null) Music.Show(I18nTextDatas.GetTextStr(record.BgAudioKey));
        }
        ManualActionRectScript.Clear();
        var poses = record.ManualSaveInfo.Where(p => p is not null).ToList();
        if (poses.Count > MaxSlots)
        {
            Log.Warning($"Posing lesson: the saved work holds {poses.Count} poses; its first {MaxSlots} are loaded.");
            poses.RemoveRange(MaxSlots, poses.Count - MaxSlots);
        }
        while (ManualActionRectList.Count < poses.Count) CreatLockActionRect(PosingSettings.SlotBatch);
        for (int i = 0; i < poses.Count; i++)
        {
            var slot = ManualActionRectList[i];
            slot.SetUnLock();
            ManualActionRectScript.Add(slot);
            slot.SetValueData(poses[i].PicData, Pad(poses[i].JointData));
        }
        return true;
    }
}
