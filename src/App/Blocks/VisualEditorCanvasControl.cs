using System.Collections;
using System.Numerics;
using Companion.Actions;
using Companion.Community;
using Companion.Courses;
using Companion.Foundation;
using Companion.Net;
using Companion.Platform.Data;
using Companion.Platform.Loop;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Ui;
using Companion.RobotLink;

namespace Companion.Blocks;

/// <summary>
/// The block editor screen: palettes in a side bar, the workspace, music, saving and loading, the
/// editor-mode handshake and pinch zoom. The runner is in VisualEditorCanvasControl.Runner.cs, the
/// built-in action palette in VisualEditorCanvasControl.Stars.cs, the layout in the Layout files.
/// </summary>
public partial class VisualEditorCanvasControl : ScreenBehaviour<VisualEditorCanvasControl>, ILateUpdate, IFixedUpdate
{
    protected override DrawLayer Layer => DrawLayer.Lesson;

    public const double InEditorResendSeconds = 2.0;
    public const float MinWorkSpaceScale = 0.2f;
    public const float MaxWorkSpaceScale = 1.5f;
    public const string TempAudioName = "tempaudio.wav";

    public List<Button> CourseButtons = new();

    public Node? AddBtnPlane;
    public Node? MotionBtnPlane;
    public Node? ActionBtnPlane;
    public ScrollRect? CommandRectAndPlane;
    public ScrollRect? MotionRect;
    public BtnLongLight? AddPalneBtn;

    /// <summary>The side bar's area: a palette entry dragged out of it becomes a block.</summary>
    public RectTransform? CeBianLanBoxCollider2D;

    public Node? CommandPre;
    public Node? CommandPreTempParentTran;
    public RectTransform? LeftSide;
    public RectTransform? RightSide;

    public Node? LoadTipPlane;
    public Node? PlayingTipObj;
    public Slider? ProgressSlider;
    public Node? ShowBgmPlane;
    public Text? BgmNameText;
    public AudioSource? mAudioSource;
    public List<Node> ShowAnimObjs = new();
    public List<Node> MotionObjs = new();

    // Lesson objects: the lesson mode fills and shows them.
    public Node? CoursePlane;
    public List<Node> CourseNotUseObjList = new();
    public Node? PlayVideoObj;
    public Node? CourseDoneTipPlane;
    public Node? ReturnTipPlane;
    public OneCourseRecord? CurrentRecord => Lesson?.CurrentRecord;

    /// <summary>The robot's editor mode, asked for while the editor is open; its answer gives both poses.</summary>
    public readonly EditorMode EditorMode;

    /// <summary>The editor-mode handshake is pending.</summary>
    public bool isInEditorBegin => EditorMode.Pending;

    public IReadOnlyList<BLECommand> InEditorCommand => EditorMode.Frames;
    public int[] NormalData = new int[24];
    public int[] CarJointData = new int[24];
    public string currentSaveFilePath = "";
    public string CurrentAudioFilePath = "";
    public string CurrentAudioFileKey = "";
    public AudioClip? EditorRunningBG;
    public string AudioFileTempPath = "/VisualTempAudioPath/";

    public readonly List<KeyValuePair<CommandType, bool>> CommandRectPreDataList =
        Enumerable.Range(0, 10).Select(i => new KeyValuePair<CommandType, bool>((CommandType)i, i <= 7)).ToList();

    public List<TempCommandUI> TempCommandList = new();
    public Vector2 CommandRecrMinSize = new(220, 140);
    public float doubleTouchDistance;
    public bool isOnCourse;
    /// <summary>The lesson counts as finished; the lesson's own flag.</summary>
    public bool CourseIsDone
    {
        get => Lesson?.CourseIsDone ?? false;
        set { if (Lesson is not null) Lesson.CourseIsDone = value; }
    }

    private Routine? _reveal;
    private Routine? _readReport;
    private bool _paletteBuilt;
    private readonly HashSet<int> _pinchFingers = new();

    /// <summary>Whether the editor-mode handshake is pending or a program runs: most buttons then do nothing.</summary>
    public bool IsBusy => isInEditorBegin || IsRunning;

    /// <summary>Leaving and opening another program go on once the program is auto-saved, or ask when it was not written.</summary>
    private readonly AutoSaveGate _autoSaveGate;

    /// <summary>The buttons refused while the handshake is pending or a program runs, shown switched off meanwhile.</summary>
    private readonly RefusedButtons _refused = new();

    public VisualEditorCanvasControl()
    {
        _autoSaveGate = new AutoSaveGate(this, "Block editor", () => IsOpen);
        EditorMode = EditorMode.AskedUntilAnswered(this, "Block editor", InEditorResendSeconds, EditorModeAnswer.WholeWithVehicle, poses =>
        {
            Array.Copy(poses.Zero, NormalData, EditorModeAnswer.PoseBytes);
            Array.Copy(poses.Vehicle!, CarJointData, EditorModeAnswer.PoseBytes);
        }, beforeExit: BLECommand.CommandType.StopMove);
    }

    public static void ResetStatics()
    {
        Instance = null;
        RunningDone = null;
    }

    protected override void MakeLayout() => Layout();

    protected override void WireButtons() => Wire(Buttons.Concat(CourseButtons), MBtnClick);

    protected override void OnStart()
    {
        AudioFileTempPath = PersistentData.Path + AudioFileTempPath;
        FileStore.CreateDirectory(AudioFileTempPath);
        LoadTipPlane?.SetActive(false);
        Reach.Robot.InEditorDanceDone += GetCommandRetuen;
        CoursePlane?.SetActive(false);
        BindFixedSpecialTemplates();
        if (MotionRect?.Content is { } motion) MotionObjs = motion.Node.Children.ToList();
        foreach (var o in ShowAnimObjs) o.SetActive(false);
        NoStarLockTipPlane?.SetActive(false);
        _refused.While(() => IsBusy, Buttons, "MotionButton", "ActionButton", "CommandButton", "ToGetBGMBtn", "DeleteBgmButton", "SaveDataBtn", "LoadDatabtn", "ToRecordingButton")
            .While(() => isInEditorBegin, Buttons, "ExeVisualEditorBtn", "LoadTipPlaneExeButton")
            .While(() => IsRunning, Buttons, "AddButton");
        StartRoutine(CreatActionBlockCreatBtn());
        StartRoutine(CreatCommandPalette());
    }

    // ----- opening and leaving -----

    /// <summary>Its time counts as the block editor's, and stays so once it closed, until another screen counts.</summary>
    public override UseTimeType? UsageKind => UseTimeType.Visual;

    protected override bool KeepsUsageAfterClosing => true;

    // The program file the opening under way loads; null: a new, empty program (a plain Open).
    private string? _opening;

    // Leaving with somewhere to go next: the editor does not show the library in its place.
    private bool _leavingForNext;

    /// <summary>The overlay's close after a lesson play, and the next-stage buttons.</summary>
    public void MoveStageNext() => Lesson?.MoveStageNext();

    /// <summary>Opens the editor on a stored program; a file that cannot be read leaves the workspace empty and says so.</summary>
    public void OpenAndLoad(string path)
    {
        _opening = path ?? "";
        Open();
    }

    /// <summary>Lesson mode: the editor with the course plane over it; the course's stages are asked for.</summary>
    public void OpenAndCourse(OneCourseInfo obj, bool isDone)
    {
        Open();
        isOnCourse = true;
        CourseIsDone = isDone;
        CoursePlane?.SetActive(true);
        foreach (var o in CourseNotUseObjList) o.SetActive(false);
        OpenLesson(obj, isDone);
    }

    /// <summary>
    /// Every opening readies the workspace before the editor shows, so its blocks and palettes are texted
    /// once: a new, empty program, or the file <see cref="OpenAndLoad"/> names.
    /// </summary>
    protected override void OnOpening()
    {
        string? loadPath = _opening;
        _opening = null;
        bool showLoadTip = loadPath is not null;
        Reach.Robot.InEditor = true;
        LoadTipPlane?.SetActive(showLoadTip);
        if (showLoadTip) PlayingTipObj?.SetActive(false);
        // A program opened while open (the picker) has not run yet: no bar left from the one before.
        if (ProgressSlider is not null) ProgressSlider.Value = 0;
        UseUpStarTipPlane?.SetActive(false);
        ClearMusic();
        currentSaveFilePath = "";
        _autoSaveTarget.Forget();
        BlockManager.Instance?.ClearEditorUI();
        BlockManager.Instance?.Changes.Opened();
        AddBtnClick();
        // Opening a program while open (the picker) asks once more, with one request routine only.
        StopRoutine(_readReport);
        _readReport = null;
        EditorMode.Enter();
        if (loadPath is not null)
        {
            currentSaveFilePath = loadPath;
            if (BlockManager.Instance is { } manager)
            {
                manager.LoadAndShowBlockFromFile(loadPath, SetLoadAudio);
                _readReport = StartRoutine(ReportReadWhenBuilt(manager));
            }
        }
        CreatOffSpecialBlockBtnSort();
        ShowStarCounter();
    }

    protected override void OnOpen()
    {
        foreach (var o in ShowAnimObjs) o.SetActive(true);
    }

    /// <summary>Tells the user what a read refused, once the rebuild (which reports the links it drops) is through.</summary>
    private IEnumerator ReportReadWhenBuilt(BlockManager manager)
    {
        yield return null;
        while (manager.IsRebuilding) yield return null;
        _readReport = null;
        if (manager.LastReadReport is not { } report) yield break;
        if (report.Failed) ShowMsgCanvasScript.ShowErrorOrMsg("VadReadFailed");
        else if (report.Lines.Count > 0) ShowMsgCanvasScript.ShowErrorOrMsg("VadReadPartly");
    }

    /// <summary>Leaves the editor, auto-saving a changed program first; when that write fails the program stays until the user goes on without it.</summary>
    public void Leave() => Leave(next: null);

    /// <summary>
    /// <see cref="Leave()"/>, with <paramref name="next"/> run once the editor has closed in place of the
    /// screen it would show (the action library, outside a lesson and the hub).
    /// </summary>
    private void Leave(Action? next)
    {
        BlockManager.Instance?.EndDrags();
        _autoSaveGate.AfterSave(AutoSave(), () =>
        {
            _leavingForNext = next is not null;
            Close();
            _leavingForNext = false;
            next?.Invoke();
        });
    }

    /// <summary>Closing stops the run and the music, empties the workspace and ends a lesson; outside a lesson and the hub the library's programs show in its place.</summary>
    protected override void OnClose()
    {
        IsRunning = false;
        RunningDone = null;
        currentSaveFilePath = "";
        StopScreenRoutines();
        // A run cut short by leaving leaves no playing tip or progress for the next opening.
        PlayingTipObj?.SetActive(false);
        if (ProgressSlider is not null) ProgressSlider.Value = 0;
        EditorMode.Leave();
        BlockManager.Instance?.ClearEditorUI();
        ClearMusic();
        Reach.Robot.InEditor = false;
        CoursePlane?.SetActive(false);
        if (!_leavingForNext && !isOnCourse && ProgrammingCanvasScript.Instance is not { IsOpen: true })
            ActionCanvasScript.Instance?.Open(2);
        foreach (var o in CourseNotUseObjList) o.SetActive(true);
        foreach (var o in ShowAnimObjs) o.SetActive(false);
        isOnCourse = false;
        PlayVideoObj?.SetActive(false);
        CloseLesson();
    }

    /// <summary>The lesson's teardown; the lesson screens add theirs.</summary>
    private partial void CloseLesson();

    /// <summary>Stops the runner; the palette build and the leaving sequence go on.</summary>
    private void StopScreenRoutines()
    {
        StopRunner();
        StopRoutine(_reveal);
        _reveal = null;
        StopRoutine(_readReport);
        _readReport = null;
    }

    public void EditorCanvasReturnBtnClick() => ReturnBtnClick();

    public void EditorExeBtnClick()
    {
        if (!isInEditorBegin) ExeListBeginRun();
    }

    public void ReturnBtnClick()
    {
        BlockManager.Instance?.EndDrags();
        if (isOnCourse)
        {
            CourseReturn();
            return;
        }
        Leave();
    }

    private static void Send(BLECommand.CommandType type, byte[]? data) => App2BTCommandControl.Instance?.SendData(type, data);

    private bool HasProgram => BlockManager.Instance?.startBlockUI is { } start && start.childBlocks.Count > 0;

    /// <summary>A program the auto-save keeps: a lesson's practice belongs to the course and is never written into the user's programs.</summary>
    private bool HasProgramToKeep => !isOnCourse && HasProgram;

    /// <summary>
    /// Auto-saves a program changed since it was opened or last saved; true when it was written or there
    /// was nothing to write (unchanged work is in its file already, or was never made).
    /// </summary>
    private bool AutoSave()
    {
        if (!HasProgramToKeep || BlockManager.Instance is not { Changes.Changed: true } manager) return true;
        var report = manager.LastReadReport;
        bool damaged = report is not null && report.Source == currentSaveFilePath && (report.Failed || report.Lines.Count > 0);
        if (_autoSaveTarget.Name(currentSaveFilePath, shownWhole: !damaged && !manager.IsRebuilding) is { } name) return SaveCurrentUIData(name, isAuto: true);
        ShowMsgCanvasScript.ShowErrorOrMsg("ActionFileError");
        return false;
    }

    public void App2BTCommandControl_InEditorStart(BLECommand command) => EditorMode.Take(command);

    // ----- buttons -----

    public void MBtnClick(Button item)
    {
        switch (item.Node.Name)
        {
            case "AddButton": AddBtnClick(); break;
            case "MotionButton": MotionBtnClick(); break;
            case "ActionButton": ActionBtnClick(); break;
            case "CommandButton": OpenCommandPlaneBtnClick(); break;
            case "ToGetBGMBtn": GetBGMBtnClick(); break;
            case "DeleteBgmButton": DeleteBgmBtnClick(); break;
            case "SaveDataBtn": SaveBtnClick(); break;
            case "LoadDatabtn": LoadBtnClick(); break;
            case "ExeVisualEditorBtn": if (!isInEditorBegin) ExeListBeginRun(); break;
            case "LoadTipPlaneExeButton": LoadTipPlaneExeBtnClick(); break;
            case "LoadTipPlaneCloseButton": LoadTipPlaneCloseBtnClick(); break;
            case "ToRecordingButton": ToRecordingButtonClick(); break;
            case "UseUpStarPlaneConfirmButton": ConfirmUnLockAction(); break;
            case "UseUpStarPlaneCloseBtn": UseUpStarPlaneCloseBtnClick(); break;
            case "NoStarLockTipPlaneCloseBtn": NoStarLockTipPlaneCloseBtnClick(); break;
            case "ToProgrammingCanvasBtn": ToProgrammingCanvasBtnClick(); break;
            case "VisualEditorCanvasButton": ReturnBtnClick(); break;
            case "CloseEditorButton": Leave(); break;
            default: LessonBtnClick(item.Node.Name); break;
        }
        Reach.Home.RestartClickSound();
    }

    public void AddBtnClick()
    {
        if (IsRunning) return;
        ShowPalette(AddBtnPlane);
        AddPalneBtn?.OnClick();
    }

    public void MotionBtnClick()
    {
        if (IsBusy || MotionBtnPlane is { ActiveSelf: true }) return;
        ShowPalette(MotionBtnPlane);
        if (MotionRect is not null) MotionRect.NormalizedPosition = new Vector2(0, 1);
        RevealOneByOne(MotionObjs);
    }

    public void ActionBtnClick()
    {
        if (IsBusy || ActionBtnPlane is { ActiveSelf: true }) return;
        ShowPalette(ActionBtnPlane);
        if (OffActionsScrollRect is not null) OffActionsScrollRect.NormalizedPosition = new Vector2(0, 1);
        RevealOneByOne(AllCreatActionsBtnList);
    }

    public void OpenCommandPlaneBtnClick()
    {
        if (IsBusy || CommandRectAndPlane is { Node.ActiveSelf: true }) return;
        ShowPalette(CommandRectAndPlane?.Node);
        if (CommandRectAndPlane is not null) CommandRectAndPlane.NormalizedPosition = new Vector2(0, 1);
    }

    private void ShowPalette(Node? shown)
    {
        foreach (var plane in new[] { AddBtnPlane, MotionBtnPlane, ActionBtnPlane, CommandRectAndPlane?.Node })
        {
            if (plane is null) continue;
            // An entry still held in a palette going out of sight goes home first: hidden, it would never hear the lift.
            if (plane != shown && plane.ActiveSelf) Input.CancelGestures(plane);
            plane.SetActive(plane == shown);
        }
    }

    private void RevealOneByOne(List<Node> objs)
    {
        StopRoutine(_reveal);
        _reveal = StartRoutine(ShowMotionOneByOne(objs));
    }

    public IEnumerator ShowMotionOneByOne(List<Node> objs)
    {
        var list = objs.ToList();
        foreach (var o in list) o.SetActive(false);
        yield return null;
        foreach (var o in list)
        {
            if (!o.IsDestroyed) o.SetActive(true);
            yield return Wait.Seconds(0.06);
        }
        _reveal = null;
    }

    public void LoadTipPlaneExeBtnClick()
    {
        if (!isInEditorBegin) ExeListBeginRun();
    }

    public void LoadTipPlaneCloseBtnClick()
    {
        StopRunning();
        LoadTipPlane?.SetActive(false);
    }

    public void ToRecordingButtonClick()
    {
        if (IsBusy) return;
        ViewToolsCanvasScript.Instance?.OpenAndRecord(RecordPlaneOpenType.VisualAction, RecordVideoResult, ExeListBeginRun, StopRunning, currentSaveFilePath);
    }

    public void RecordVideoResult(string RecordVideoPath) => UpLoadVideoCanvasScript.Instance?.Open(RecordVideoPath, currentSaveFilePath);

    // ----- music -----

    public void GetBGMBtnClick()
    {
        if (IsBusy) return;
        AutoSave();
        mAudioSource?.Stop();
        ChooseAudioCanvasScript.Instance?.Open(BGMResult);
    }

    public void DeleteBgmBtnClick()
    {
        if (IsBusy) return;
        ClearMusic();
        BlockManager.Edited();
    }

    private void ClearMusic()
    {
        if (mAudioSource is not null)
        {
            mAudioSource.Stop();
            mAudioSource.Clip = null;
        }
        EditorRunningBG = null;
        CurrentAudioFilePath = "";
        CurrentAudioFileKey = "";
        ShowBgmPlane?.SetActive(false);
    }

    public void BGMResult(AudioClip? audioClip, string? path, string? audioname)
    {
        EditorRunningBG = audioClip;
        CurrentAudioFilePath = path ?? "";
        CurrentAudioFileKey = audioname ?? "";
        ShowBgmPlane?.SetActive(true);
        ShowMusicName(CurrentAudioFilePath.Length == 0 ? I18nTextDatas.GetTextStr(CurrentAudioFileKey) : CurrentAudioFileKey);
        BlockManager.Edited();
        Log.Info($"Block editor music: {CurrentAudioFilePath} {CurrentAudioFileKey}");
    }

    /// <summary>The music of a program being opened: embedded bytes, a built-in key, or none.</summary>
    public void SetLoadAudio(string filePath, byte[]? BgAudioData, string? BgAudioKey)
    {
        string key = BgAudioKey ?? "";
        if (BgAudioData is { Length: > 0 })
        {
            string temp = AudioFileTempPath + TempAudioName;
            if (!Companion.Platform.Data.FileStore.WriteBytes(temp, BgAudioData))
            {
                Log.Warning("Block editor: the program's music could not be written to " + temp);
                ClearMusic();
                return;
            }
            var clip = WavCodec.ReadFile(temp, key);
            if (clip is null)
            {
                // Not a WAV: play nothing, but keep the bytes with the program when it is saved again.
                Log.Info("Block editor: the program's music is no WAV file; it is kept but not played.");
                EditorRunningBG = null;
                CurrentAudioFilePath = temp;
                CurrentAudioFileKey = key;
                ShowBgmPlane?.SetActive(false);
                return;
            }
            CurrentAudioFilePath = temp;
            CurrentAudioFileKey = key;
            EditorRunningBG = clip;
            ShowBgmPlane?.SetActive(true);
            ShowMusicName(key);
            return;
        }
        if (key.Length == 0)
        {
            ClearMusic();
            return;
        }
        CurrentAudioFilePath = "";
        var builtIn = ChooseAudioCanvasScript.Instance?.GetNormalAudioClip(key);
        if (builtIn is null)
        {
            ClearMusic();
            return;
        }
        CurrentAudioFileKey = key;
        EditorRunningBG = builtIn;
        ShowBgmPlane?.SetActive(true);
        ShowMusicName(I18nTextDatas.GetTextStr(key));
    }

    // The music's name stands on one line beside its buttons: a long one (a recording's) is cut with "…".
    private void ShowMusicName(string name)
    {
        if (BgmNameText is not null) UiKit.OneLine(BgmNameText, name);
    }

    // ----- saving -----

    public void SaveBtnClick()
    {
        if (IsBusy) return;
        ViewToolsCanvasScript.Instance?.OpenAndGetString(SaveDataNameResult, "");
    }

    public void SaveDataNameResult(string? _SaveName)
    {
        string name = (_SaveName ?? "").Trim();
        if (name.Length == 0) return;
        SaveCurrentUIData(name, isAuto: false);
    }

    public void LoadBtnClick()
    {
        if (IsBusy) return;
        BlockManager.Instance?.EndDrags();
        _autoSaveGate.AfterSave(AutoSave(), OpenLoadPicker);
    }

    private static void OpenLoadPicker() => ViewToolsCanvasScript.Instance?.OpenAndSelectActionPlane(SelectActionOpenType.LoadVisual, null);

    /// <summary>The file this opening's auto-saves write: the program's own, or a free name.</summary>
    private readonly AutoSaveTarget _autoSaveTarget = new(() => ActionCanvasScript.visualPath, ActionCanvasScript.visualExtension);

    /// <summary>
    /// Writes the workspace as a program: a save under a name, or an automatic one into the name given.
    /// Once written the program counts as saved; false when nothing was written.
    /// </summary>
    public bool SaveCurrentUIData(string SaveName, bool isAuto)
    {
        byte[]? music = null;
        if (CurrentAudioFilePath.Length > 0)
        {
            try { music = File.ReadAllBytes(CurrentAudioFilePath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The program is worth more than its music: save it with the key and no bytes.
                Log.Warning($"Block editor: the music {CurrentAudioFilePath} could not be read: {e.Message}");
                music = [];
            }
        }
        if (BlockManager.Instance is not { } manager || ActionCanvasScript.Instance is not { } store) return false;
        int revision = manager.Changes.Revision;
        string text = manager.CreatSaveBlockModleStr(music, CurrentAudioFileKey);
        if (isAuto)
        {
            if (!store.AutoSaveOneVisualAction(SaveName, text)) return false;
        }
        else
        {
            string path = store.SaveAndAddOneVisualAction(SaveName, text);
            if (string.IsNullOrEmpty(path)) return false;
            currentSaveFilePath = path;
            ShowTitle();
            _autoSaveTarget.Forget();
        }
        manager.Changes.Saved(revision);
        return true;
    }

    // ----- blocks made at a screen point (nothing in the app calls these) -----

    public BlockUIBase? CreatActionBlock(Vector3 pos) => Creat(BlockType.ActionBlock, pos);

    /// <summary>A joint block for the joint, captioned with the joint's name.</summary>
    public BlockUIBase? CreatActionBlockChild(Vector3 pos, RobotJointName joint)
    {
        var view = Creat(BlockType.ActionBlockChild, pos);
        (view as ActionBlockChildUI)?.SetJoint(joint);
        return view;
    }

    public BlockUIBase? CreatLoopBlock(Vector3 pos) => Creat(BlockType.LoopBlock, pos);

    public BlockUIBase? CreatIfBlock(Vector3 pos) => Creat(BlockType.IfBlock, pos);

    private static BlockUIBase? Creat(BlockType kind, Vector3 pos)
    {
        var view = BlockManager.Instance?.CreatBlockUI(kind, pos);
        view?.CreatMSaveDataModel();
        return view;
    }

    // ----- pinch zoom -----

    /// <summary>After the frame's input, replies and routines: the next press finds each button as the state now is.</summary>
    public void LateUpdate() => _refused.Show();

    public void FixedUpdate()
    {
        if (!IsOpen || isInEditorBegin || IsRunning) return;
        if (Input.TouchCount != 2)
        {
            _pinchFingers.Clear();
            return;
        }
        var a = Input.GetTouch(0);
        var b = Input.GetTouch(1);
        // A pair is new when its fingers differ from the last pair seen; a frame may run no fixed step.
        bool fresh = !_pinchFingers.Contains(a.FingerId) || !_pinchFingers.Contains(b.FingerId) || a.Phase == TouchPhase.Began || b.Phase == TouchPhase.Began;
        float d = Vector2.Distance(a.Position, b.Position);
        if (fresh)
        {
            _pinchFingers.Clear();
            _pinchFingers.Add(a.FingerId);
            _pinchFingers.Add(b.FingerId);
            doubleTouchDistance = d;
            return;
        }
        if (a.Phase != TouchPhase.Moved && b.Phase != TouchPhase.Moved) return;
        if (doubleTouchDistance <= 0 || d <= 0)
        {
            doubleTouchDistance = d;
            return;
        }
        SetWorkSpaceScale(d / doubleTouchDistance);
        doubleTouchDistance = d;
    }

    public void SetWorkSpaceScale(float s)
    {
        if (BlockManager.Instance?.WorkSpaceRect is not { } workspace) return;
        float scale = Math.Clamp(s - 1 + workspace.Node.LocalScale.X, MinWorkSpaceScale, MaxWorkSpaceScale);
        workspace.Node.LocalScale = new Vector3(scale, scale, scale);
    }

    // ----- texts -----

    private Text? _title;

    /// <summary>The title names the program the editor holds, once opened or saved under a name.</summary>
    private void ShowTitle() => EditorTitle.Show(_title, "VisualEditorTitleText", currentSaveFilePath);

    // The palette's entries and the blocks on the workspace, wherever they are (dragged ones included); the title.
    protected override void OnLocalise()
    {
        foreach (var block in Node.GetComponentsInChildren<BlockUIBase>(includeInactive: true)) block.Retext();
        ShowTitle();
    }

    // ----- the command palette -----

    private IEnumerator CreatCommandPalette()
    {
        yield return null;
        if (CommandPre is null || CommandRectAndPlane?.Content is not { } content) yield break;
        foreach (var (type, useTime) in CommandRectPreDataList)
        {
            var copy = Node.Instantiate(CommandPre, content.Node);
            copy.SetActive(true);
            var entry = copy.GetComponent<TempCommandUI>()!;
            entry.SetValue(type, useTime, CommandPreTempParentTran);
            entry.SetNormalText();
            TempCommandList.Add(entry);
        }
        if (RightSide is not null && LeftSide is not null)
            ViewTool.RectViewToNormal(CommandRectAndPlane, TempCommandList.Select(t => t.Node), RightSide, LeftSide, CommandRecrMinSize, 540, reset: true);
        _paletteBuilt = true;
    }

    /// <summary>Whether both palettes built at start are complete.</summary>
    public bool PalettesBuilt => _paletteBuilt && _specialBuilt;
}
