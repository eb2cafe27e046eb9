using System.Collections;
using System.Numerics;
using Companion.Actions;
using Companion.Foundation;
using Companion.Platform.Device;
using Companion.Platform.Loop;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Space;
using Companion.Platform.Ui;
using Companion.RobotLink;
using Torvik;

namespace Companion.Courses;

/// <summary>
/// The posing challenge of one level: each standard pose shown on the model, the robot moved to a
/// start pose with the joints already in place held, bent by hand and read back until it matches;
/// then the accepted poses played back and the run scored. This file holds the run; the scoring and
/// uploads are in the Results part, the nodes in the Layout part.
/// </summary>
public partial class ManualGameModleCanvasScript : ScreenBehaviour<ManualGameModleCanvasScript>, IUpdate, ILateUpdate
{
    protected override DrawLayer Layer => DrawLayer.Editor;

    /// <summary>Its time counts as the posing game's.</summary>
    public override UseTimeType? UsageKind => UseTimeType.ManualGame;

    public const double HandshakeResendSeconds = 1.2;
    public const double StartPoseTimeoutSeconds = 2.0;
    public const int LegAndArmTolerance = 17;
    public const int OtherTolerance = 12;

    public ManualGameModleCanvasScript() =>
        EditorMode = EditorMode.AskedUntilAnswered(this, "Posing challenge", HandshakeResendSeconds, EditorModeAnswer.Whole, poses =>
        {
            NormalData = poses.Zero;
            // Answered again on a link made anew: whatever Start set meanwhile did not reach this robot.
            PoseAgainFromStart("the robot took the editor mode again");
        }, beforeExit: BLECommand.CommandType.LockAllJoint);

    protected override void MakeLayout() => Layout();

    protected override void WireButtons() => Wire(Buttons, MBtnClick);

    protected override void OnStart() =>
        _refused.While(() => isInEditorBegin || inExe, Buttons, "StartButton")
            .While(() => isInEditorBegin || inExe || StartShown || !Reach.Robot.IsConnected, Buttons, "RTCReadRobotDataBtn");

    public int[] CurrentData = new int[PosingSettings.JointCount];
    public int[] NormalData = new int[PosingSettings.JointCount];
    public Node? StartBtnObj;
    public Node? BtnTipAnimPlane;
    public Node? SyncBtnObj;
    public Node? DoneAndPlayBtnObj;
    /// <summary>The robot's editor mode, asked for when a run starts.</summary>
    public readonly EditorMode EditorMode;

    public bool isInEditorBegin => EditorMode.Pending;
    public Text? CPNameText;
    public Text? CPNameText2;
    public Node? RTCRuningBtnPlane;
    public Node? RTCTipPlane;
    public List<Text> ConditionTipList = new();
    public Node? RTCTipPlaneOkBtn;
    /// <summary>The condition panel's close mark, shown with the preview.</summary>
    public Node? RTCTipPlaneCloseBtn;
    public List<Node> RTCTipPlaneChangeRobotPosBtn = new();
    public Text? RTCTipPlaneSwapShowTypeBtnText;
    public Node? SwapShowTipTypeBtn;
    public Node? TotalPlane;
    public List<OneRankingRectScript> OnLineRankingList = new();
    public OneRankingRectScript? SelfReaking;
    public Animator? StarAnimator;
    public List<RawImage> ConditionList = new();
    public Texture2D? DuigouTexture;
    public Texture2D? ChahaoTexture;
    public Node? ResetBtn;
    public int errorTimes;
    public int currentRobotPosIndex = -1;
    public IReadOnlyList<BLECommand> InEditorCommand => EditorMode.Frames;

    /// <summary>The slot grid, shared with the manual editor and the posing lesson.</summary>
    public PoseSlotGrid Grid = new();

    public Node? OneManualActionRectPre => Grid.OneManualActionRectPre;
    public List<RectTransform> StandPosList { get => Grid.StandPosList; set => Grid.StandPosList = value; }
    public List<Node> ManualActionRectList = new();
    public List<OneManualActionRectScript> ManualActionRectScript = new();
    public ScrollRect? AcShowRect => Grid.AcShowRect;
    public Texture2D? RobotTexture;
    public DateTime RTCOpenStartDate;
    public OneCheckPointScript? CurrentCp;
    public bool inExe;
    public bool exeOneActionDone;
    /// <summary>The run's time against the level's limit.</summary>
    public Text? GameClockText;
    /// <summary>Says, once the last pose is taken, that the run ends with its playback.</summary>
    public Text? RunEndTip;

    /// <summary>The hint under the model and the joints' state in Start's place.</summary>
    public PosingGuide Guide = new();

    /// <summary>The robot was told to free the joints to bend (after its start pose), and has held them since.</summary>
    private bool _jointsFree;

    private Routine? _startPose;
    private Routine? _playback;
    private Routine? _playReady;
    private Routine? _accept;
    private Routine? _waiting;
    private ShowMsgCanvasScript.Waiting? _startPoseWait;

    private bool StartShown => StartBtnObj is { ActiveSelf: true };

    /// <summary>Start and Check pose, refused while the handshake is pending or the poses play (Check pose also while Start shows), shown switched off meanwhile.</summary>
    private readonly RefusedButtons _refused = new();

    // ---- Opening ----

    public void Open(OneCheckPointScript sender)
    {
        ArgumentNullException.ThrowIfNull(sender);
        // What a previous level still runs belongs to that level.
        foreach (var r in new[] { _startPose, _playback, _playReady, _accept, _waiting }) StopRoutine(r);
        inExe = false;
        Open();
        Reach.Robot.InEditor = true;
        ClearShowRect();
        TotalPlane?.SetActive(false);
        StartBtnObj?.SetActive(false);
        BtnTipAnimPlane?.SetActive(false);
        ResetBtn?.SetActive(false);
        CurrentData = new int[PosingSettings.JointCount];
        _jointsFree = false;
        errorTimes = 0;
        CurrentCp = sender;
        string name = I18nTextDatas.GetTextStr(sender.MNameKey);
        if (CPNameText is not null) CPNameText.Value = name;
        if (CPNameText2 is not null) CPNameText2.Value = name;
        RTCRuningBtnPlane?.SetActive(false);
        RTCTipPlane?.SetActive(true);
        RTCTipPlaneOkBtn?.SetActive(true);
        SwapShowTipTypeBtn?.SetActive(false);
        RTCTipPlaneCloseBtn?.SetActive(false);
        if (ConditionTipList.Count >= 3)
        {
            ConditionTipList[0].Value = I18nTextDatas.GetTextStr("ActionCompleted");
            ConditionTipList[1].Value = I18nTextDatas.Format("ErrorAction", sender.MaxWrongActionNum);
            ConditionTipList[2].Value = I18nTextDatas.Format("TimeCompleted", sender.TimeLimit);
        }
        RTCOKBtnClick();
    }

    /// <summary>Closes the condition panel and starts the run: the handshake, the slots, the clock.</summary>
    public void RTCOKBtnClick()
    {
        var model = MoveModle.Instance;
        model?.SetRobotNormalState();
        if (currentRobotPosIndex < 0) model?.StopOtherAnim();
        else model?.ModleReset();
        EditorMode.Enter();
        RTCTipPlane?.SetActive(false);
        RTCRuningBtnPlane?.SetActive(true);
        StartBtnObj?.SetActive(true);
        DoneAndPlayBtnObj?.SetActive(false);
        ShowPosesDone(false);
        int n = CurrentCp?.NormalDatas.Count ?? 0;
        for (int i = 0; i < n; i++)
            if (NewSlot() is { } slot) ManualActionRectScript.Add(slot);
        RectUIUpDate();
        for (int i = 0, spares = SpareCount(n); i < spares; i++) NewSlot()?.SetLock();
        RectUIUpDate();
        RTCOpenStartDate = DeviceServices.UtcNow.UtcDateTime;
        _clockShown = null;
        ShowClock();
    }

    /// <summary>After the frame's input, replies and routines: the next press finds each button as the state now is.</summary>
    public void LateUpdate() => _refused.Show();

    public void Update()
    {
        if (!IsOpen) return;
        ShowClock();
        ShowStep();
    }

    /// <summary>
    /// The step the hint names, as the run goes: the robot's answer awaited, Start, the start pose
    /// under way, bend and check (the read checks the lit slot's pose), then play once every pose is
    /// taken; none while playing or while the conditions show.
    /// </summary>
    private void ShowStep()
    {
        bool allTaken = ManualActionRectScript.Count > 0 && ManualActionRectScript.TrueForAll(s => s.IsHaveData);
        string? hint = inExe || RTCTipPlane is { ActiveSelf: true } ? null
            : isInEditorBegin ? "ManualHintWaiting"
            : Scored ? "ChallengeHintScored"
            : allTaken ? PosingSettings.PlayHint(DoneAndPlayBtnObj)
            : StartShown ? "PosingHintStart"
            : _startPose is { IsDone: false } ? "PosingHintMoving"
            : "ChallengeHintBend";
        Guide.Show(hint, StartBtnObj is not { ActiveSelf: false }, _jointsFree && !inExe);
    }

    // What the clock shows: its text changes once a second, and is made only then.
    private (long Seconds, int Limit, bool Over, bool Scored)? _clockShown;

    /// <summary>
    /// The clock runs from the level's opening and is never paused; past the limit the third star is gone.
    /// Once the run is scored it says that it is the time since the opening, which a further playback scores.
    /// </summary>
    private void ShowClock()
    {
        if (GameClockText is null || CurrentCp is not { } level) return;
        double seconds = (DeviceServices.UtcNow.UtcDateTime - RTCOpenStartDate).TotalSeconds;
        var shown = (Seconds: (long)Math.Max(0, seconds), Limit: level.TimeLimit, Over: seconds > level.TimeLimit, Scored);
        if (_clockShown == shown) return;
        _clockShown = shown;
        GameClockText.Value = I18nTextDatas.Format(shown.Scored ? "GameClockSinceOpenText" : "GameClockText", shown.Seconds, shown.Limit);
        GameClockText.Color = shown.Over ? Palette.Warning : Palette.Text;
    }

    /// <summary>The run has been scored: its result shows until the level is left or opened again.</summary>
    private bool Scored => TotalPlane is { ActiveSelf: true };

    /// <summary>Locked slots that fill the last batch of 16; a whole batch when the poses fill theirs.</summary>
    public static int SpareCount(int poses) => PosingSettings.SlotBatch - poses % PosingSettings.SlotBatch;

    /// <summary>The answer is the zero pose, the vehicle pose and a 1-byte end: exactly three frames.</summary>
    public void App2BTCommandControl_InEditorStart(BLECommand command) => EditorMode.Take(command);

    // ---- The slot grid ----

    private OneManualActionRectScript? NewSlot()
    {
        if (Grid.NewSlotNode("GameActionRect" + ManualActionRectList.Count) is not { } node)
        {
            Log.Warning("Posing challenge: no slot template or grid.");
            return null;
        }
        ManualActionRectList.Add(node);
        var slot = node.GetComponent<OneManualActionRectScript>();
        // The challenge takes its poses by the read button alone: here a slot is no control.
        if (slot?.mButton is { } press) press.Enabled = false;
        return slot;
    }

    /// <summary>Columns by the markers, rows of 150, the content at least 600 high.</summary>
    public void RectUIUpDate() => Grid.LayOut(ManualActionRectList.Count, j => ManualActionRectList[j]);

    public void ClearShowRect()
    {
        foreach (var node in ManualActionRectList) PoseSlotGrid.Destroy(node);
        ManualActionRectList.Clear();
        ManualActionRectScript.Clear();
        ScrollTo(0);
        RectUIUpDate();
    }

    private void ScrollTo(float y) => Grid.ScrollTo(y);

    // ---- Posing ----

    public void StartBtnClick()
    {
        if (isInEditorBegin || inExe) return;
        StartBtnObj?.SetActive(false);
        PointHintAt(SyncBtnObj);
        ShowTipAndSetRobotNormalPos();
    }

    private void PointHintAt(Node? target)
    {
        if (BtnTipAnimPlane is null) return;
        BtnTipAnimPlane.SetActive(target is not null);
        if (target is not null) BtnTipAnimPlane.Rect.Position = target.Rect.Position;
    }

    /// <summary>Highlights the next pose to make and moves the robot to its start pose.</summary>
    public void ShowTipAndSetRobotNormalPos()
    {
        foreach (var slot in ManualActionRectScript) slot.CloseHLAnim();
        int n = ManualActionRectScript.Count;
        int a = ManualActionRectScript.FindIndex(s => s.IsError || !s.IsHaveData);
        if (a < 0) return;
        if (!ManualActionRectScript[a].IsHaveData) ManualActionRectScript[a].SetHLAndRunAnim();
        var target = StandardPose(a);
        var start = a == 0 ? new int[PosingSettings.JointCount] : StandardPose(a - 1);
        var mask = new byte[PosingSettings.JointCount];
        for (int j = 0; j < PosingSettings.JointCount; j++) mask[j] = start[j] == target[j] ? (byte)1 : (byte)0;
        StopRoutine(_startPose);
        _startPose = StartRoutine(SetRobotStartPose(start, mask, target));
    }

    /// <summary>The 24 joint values of standard pose <paramref name="index"/>.</summary>
    public int[] StandardPose(int index)
    {
        var record = CurrentCp?.NormalDatas[index] ?? new int[LevelPoseText.RecordLength];
        return record[..PosingSettings.JointCount];
    }

    /// <summary>Brings the robot to the level's start pose; the waiting panel shows for the routine's run, once no window is open.</summary>
    private IEnumerator SetRobotStartPose(int[] start, byte[] mask, int[] target)
    {
        EndStartPoseWait();
        _waiting = StartRoutine(ShowWaitingOverNoWindow());
        yield return Wait.Seconds(0.2);
        ShowOnModel(target);
        Send(BLECommand.CommandType.LockAllJoint, null);
        _jointsFree = false;
        yield return Wait.Seconds(0.5);
        exeOneActionDone = false;
        Send(BLECommand.CommandType.MoveJoint, PosingSettings.GetCommandData(start, NormalData));
        double sent = Time.Now;
        yield return Wait.Until(() => exeOneActionDone || Time.Now - sent > StartPoseTimeoutSeconds);
        exeOneActionDone = false;
        yield return Wait.Seconds(0.2);
        if (Reach.Robot.IsNewFirmware) Send(BLECommand.CommandType.JointLockControl, mask);
        else Send(BLECommand.CommandType.UnLockAllJoint, null);
        _jointsFree = true;
        EndStartPoseWait();
    }

    /// <summary>
    /// The waiting panel of a start pose, which lies over the messages' windows: while the window of a
    /// taken pose is open it waits, so that the window's button takes the tap, and it shows once the window closes.
    /// </summary>
    private IEnumerator ShowWaitingOverNoWindow()
    {
        var messages = ShowMsgCanvasScript.Instance;
        if (messages is null) yield break;
        while (messages.ShowWindowTipPlane is { ActiveSelf: true }) yield return null;
        _startPoseWait = messages.ShowWaiting();
    }

    /// <summary>Ends the start pose's hold on the waiting panel, or its wait for the window to close.</summary>
    private void EndStartPoseWait()
    {
        StopRoutine(_waiting);
        _waiting = null;
        _startPoseWait?.Close();
        _startPoseWait = null;
    }

    private static void ShowOnModel(int[] pose) => PoseReadBack.ShowOnModel(pose);

    public void ReadRobotDataBtnClick()
    {
        if (isInEditorBegin || inExe || StartShown) return;
        Send(BLECommand.CommandType.RobotUpJoint, null);
        foreach (var slot in ManualActionRectScript) slot.SetNormal();
    }

    /// <summary>A pose is being taken, or the robot moves to the next start pose: the waiting panel is up.</summary>
    private bool TakingPose => _accept is { IsDone: false } || _startPose is { IsDone: false };

    public void App2BTCommandControl_RobotUpJointData(BLECommand command)
    {
        if (!IsOpen || !PoseReadBack.IsReadBack(command)) return;
        // Only a read made before the pose was taken answers now: it is no second take, nor a try at the next pose.
        if (TakingPose)
        {
            Log.Info("Posing challenge: a read-back while a pose is taken or the robot goes to its start pose is left out.");
            return;
        }
        PoseReadBack.Fill(CurrentData, command.Data, NormalData);
        int index = ManualActionRectScript.FindIndex(s => s.IsHL);
        if (index < 0) return;
        if (!Matches(CurrentData, StandardPose(index)))
        {
            errorTimes++;
            ShowMsgCanvasScript.Instance?.ShowWindowTip("YourNeedMorePractice", false);
            Send(BLECommand.CommandType.PlayAudioControl, [(byte)'f']);
            return;
        }
        ShowMsgCanvasScript.Instance?.ShowWindowTip("Excellent", false);
        ManualActionRectClick(ManualActionRectScript[index]);
    }

    /// <summary>Legs, arms and covers (joints 0-19) each within tolerance: 17 for joints 0-4, 12 for the rest; 20-23 are not compared.</summary>
    public static bool Matches(int[] read, int[] target)
    {
        for (int j = 0; j < 20; j++)
            if (Math.Abs(read[j] - target[j]) > (j <= 4 ? LegAndArmTolerance : OtherTolerance)) return false;
        return true;
    }

    public void ManualActionRectClick(OneManualActionRectScript slot)
    {
        if (isInEditorBegin || inExe || slot.IsLock || StartShown || _accept is { IsDone: false }) return;
        _accept = StartRoutine(AcceptSlot(slot));
    }

    private IEnumerator AcceptSlot(OneManualActionRectScript slot)
    {
        yield return null;
        yield return Wait.EndOfFrame;
        if (slot.IsDestroyed) yield break;
        var view = RobotTexture ?? RobotModelView.RobotTexture;
        slot.SetValueData(new Texture2D(view.Width, view.Height, (byte[])view.Pixels.Clone(), "GameSnapshot"), (int[])CurrentData.Clone());
        slot.CloseHLAnim();
        ShowTipAndSetRobotNormalPos();
        if (ManualActionRectScript.Any(s => s.IsError || !s.IsHaveData))
        {
            Send(BLECommand.CommandType.PlayAudioControl, [(byte)'e']);
            yield break;
        }
        Send(BLECommand.CommandType.PlayAudioControl, [(byte)'g']);
        ShowPosesDone(true);
        StopRoutine(_playReady);
        _playReady = StartRoutine(PosingSettings.DelayedPlayButton(DoneAndPlayBtnObj, BtnTipAnimPlane, () => PointHintAt(DoneAndPlayBtnObj)));
    }

    /// <summary>
    /// Every pose taken: nothing is left to check, so the play button is the lit one, and the line under
    /// the controls says that the run ends, and is scored, with its playback.
    /// </summary>
    private void ShowPosesDone(bool done)
    {
        if (SyncBtnObj is not null) UiKit.SetPrimary(SyncBtnObj, !done);
        SyncBtnObj?.SetActive(true);
        RunEndTip?.Node.SetActive(done);
    }

    /// <summary>
    /// A scored run: no pose is left to start or check, so Start and the read button give way to Play,
    /// and the line under the controls says when the run was scored and that a further playback scores
    /// it again, with the time since the level's opening, as the level's Try again starts it afresh.
    /// </summary>
    private void ShowScored(int seconds)
    {
        StartBtnObj?.SetActive(false);
        SyncBtnObj?.SetActive(false);
        if (RunEndTip is null) return;
        RunEndTip.Value = I18nTextDatas.Format("GameScoredTip", seconds);
        RunEndTip.Node.SetActive(true);
    }

    // ---- Playback ----

    public void ExeManualEditorClick()
    {
        if (isInEditorBegin || inExe) return;
        inExe = true;
        StopRoutine(_playback);
        _playback = StartRoutine(PlayPoses());
    }

    private IEnumerator PlayPoses()
    {
        foreach (var slot in ManualActionRectScript) slot.SetNormal();
        ScrollTo(0);
        yield return Wait.Seconds(0.2);
        Send(BLECommand.CommandType.LockAllJoint, null);
        _jointsFree = false;
        yield return Wait.Seconds(0.5);
        // The flag is cleared right before each move, so that a late answer to an earlier move cannot end this wait.
        exeOneActionDone = false;
        Send(BLECommand.CommandType.MoveJoint, PosingSettings.GetCommandData(new int[PosingSettings.JointCount], NormalData));
        yield return Wait.Until(() => exeOneActionDone);
        exeOneActionDone = false;
        yield return Wait.Seconds(0.2);
        for (int i = 0; i < ManualActionRectScript.Count; i++)
        {
            var slot = ManualActionRectScript[i];
            if (slot.IsLock || !slot.IsHaveData) continue;
            int inGrid = ManualActionRectList.IndexOf(slot.Node);
            if (inGrid >= 0 && ManualActionRectList.Count - inGrid > PosingSettings.ScrollRowsFromEnd) Grid.ScrollToRowOf(inGrid);
            slot.OnRuning();
            exeOneActionDone = false;
            Send(BLECommand.CommandType.MoveJoint, PosingSettings.GetCommandData(slot.mData, NormalData));
            yield return Wait.Until(() => exeOneActionDone);
            exeOneActionDone = false;
            slot.SetNormal();
            yield return null;
        }
        inExe = false;
        ScrollTo(0);
        CalculationCurrentData();
        Send(BLECommand.CommandType.PlayAudioControl, [(byte)'h']);
        yield return Wait.Seconds(0.2);
        Send(BLECommand.CommandType.MoveJoint, PosingSettings.GetCommandData(new int[PosingSettings.JointCount], NormalData));
    }

    public void App2BTCommandControl_MoveJointDone(byte[] data) => exeOneActionDone = true;

    /// <summary>
    /// The robot link dropped: no move can be answered, so a playback stops unscored and can be played
    /// again; a pose under way starts again from Start.
    /// </summary>
    public void App2BTCommandControl_ConnectCut()
    {
        if (inExe)
        {
            Log.Info("Posing challenge: the robot link dropped; the playback is stopped.");
            StopRoutine(_playback);
            _playback = null;
            inExe = false;
            foreach (var slot in ManualActionRectScript) slot.SetNormal();
            ScrollTo(0);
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
        EndStartPoseWait();
        _jointsFree = false;
        foreach (var slot in ManualActionRectScript) slot.CloseHLAnim();
        PointHintAt(null);
        StartBtnObj?.SetActive(true);
        Log.Info($"Posing challenge: {why}; the pose starts again from Start.");
    }

    // ---- Preview ----

    public void ToTipPlaneClick()
    {
        RTCRuningBtnPlane?.SetActive(false);
        RTCTipPlane?.SetActive(true);
        RTCTipPlaneOkBtn?.SetActive(false);
        SwapShowTipTypeBtn?.SetActive(true);
        RTCTipPlaneCloseBtn?.SetActive(true);
        OpenRobotPosPreview();
    }

    public void OpenRobotPosPreview()
    {
        if (RTCTipPlaneSwapShowTypeBtnText is not null) RTCTipPlaneSwapShowTypeBtnText.Value = I18nTextDatas.GetTextStr("SplitPlay");
        currentRobotPosIndex = -1;
        foreach (var b in RTCTipPlaneChangeRobotPosBtn) b.SetActive(false);
        MoveModle.Instance?.SetRobotNormalState();
        if (CurrentCp is { NormalDatas.Count: > 0 } level) MoveModle.Instance?.RunLoopAnim(PosAnimateDirector.FromRows(level.NormalDatas));
    }

    private void SwapShowType()
    {
        if (currentRobotPosIndex >= 0)
        {
            OpenRobotPosPreview();
            return;
        }
        if (RTCTipPlaneSwapShowTypeBtnText is not null) RTCTipPlaneSwapShowTypeBtnText.Value = I18nTextDatas.GetTextStr("LoopPlay");
        currentRobotPosIndex = 0;
        MoveModle.Instance?.StopOtherAnim();
        StartRoutine(ShowSinglePose());
    }

    private IEnumerator ShowSinglePose()
    {
        yield return null;
        yield return Wait.Seconds(0.1);
        yield return null;
        MoveModle.Instance?.SetRobotNormalState();
        if (PoseCount > 0) ShowOnModel(StandardPose(0));
        foreach (var b in RTCTipPlaneChangeRobotPosBtn) b.SetActive(true);
    }

    private int PoseCount => CurrentCp?.NormalDatas.Count ?? 0;

    private void StepPreview(int step)
    {
        if (PoseCount == 0) return;
        if (step < 0) currentRobotPosIndex = currentRobotPosIndex < 1 ? PoseCount - 1 : currentRobotPosIndex - 1;
        else currentRobotPosIndex = currentRobotPosIndex + 1 >= PoseCount ? 0 : currentRobotPosIndex + 1;
        ShowOnModel(StandardPose(currentRobotPosIndex));
    }

    // ---- Return, close, next level, reset ----

    private bool PreviewShown => RTCTipPlane is { ActiveSelf: true } && RTCTipPlaneOkBtn is not { ActiveSelf: true };

    private void ReturnClick()
    {
        if (PreviewShown) ClosePreview();
        else Close();
    }

    /// <summary>Back from the preview to the run; a run under way takes up its current pose again.</summary>
    private void ClosePreview()
    {
        if (!PreviewShown) return;
        RTCTipPlane!.SetActive(false);
        RTCRuningBtnPlane?.SetActive(true);
        var model = MoveModle.Instance;
        model?.SetRobotNormalState();
        model?.ModleReset();
        if (currentRobotPosIndex < 0) model?.StopOtherAnim();
        // A run under way: the current pose again, with the robot back at its start pose.
        if (!StartShown) ShowTipAndSetRobotNormalPos();
    }

    protected override void OnClose()
    {
        inExe = false;
        _jointsFree = false;
        ClearShowRect();
        // A start pose cut short takes its waiting panel with it.
        StopAllRoutines();
        EndStartPoseWait();
        EditorMode.Leave();
        MoveModle.Instance?.StopOtherAnim();
        Reach.Robot.InEditor = false;
        BtnTipAnimPlane?.SetActive(false);
        ProgrammingCanvasScript.Instance?.ShowUnLockAnim();
    }

    private void NextLevelClick()
    {
        if (ProgrammingCanvasScript.Instance?.GetNextLevel(CurrentCp) is { NormalDatas.Count: > 0 } next) Open(next);
        else Close();
    }

    private void ResetClick()
    {
        // The robot leaves the editor mode; the level stays open.
        EditorMode.TakeRobotOut();
        _jointsFree = false;
        MoveModle.Instance?.ModleReset();
        StartBtnObj?.SetActive(true);
    }

    public void MBtnClick(Button item)
    {
        switch (item.Node.Name)
        {
            case "StartButton": StartBtnClick(); break;
            case "RTCReadRobotDataBtn": ReadRobotDataBtnClick(); break;
            case "RTCExeManualEditor": ExeManualEditorClick(); break;
            case "RTCOKButton": RTCOKBtnClick(); break;
            case "ToTipPlaneButton": ToTipPlaneClick(); break;
            case "ToSwapShowTypeBtn": SwapShowType(); break;
            case "ToLastPosBtn": StepPreview(-1); break;
            case "ToNextPosBtn": StepPreview(+1); break;
            case "ManualGameModleCanvasReturnBtn": ReturnClick(); break;
            case "RTCTipPlaneCloseBtn": ClosePreview(); break;
            case "NextLevelButton": NextLevelClick(); break;
            case "TryLevelAgainButton": if (CurrentCp is { } level) Open(level); break;
            case "TotalPlaneCloseBtn": Close(); break;
            case "RTCReset": ResetClick(); break;
        }
        Reach.Home.RestartClickSound();
    }

    private static void Send(BLECommand.CommandType type, byte[]? payload)
    {
        if (App2BTCommandControl.Instance is { } hub) hub.SendData(type, payload);
        else Log.Info($"Posing challenge: no link hub; {type} not sent.");
    }
}
