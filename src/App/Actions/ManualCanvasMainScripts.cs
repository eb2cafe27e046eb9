using System.Collections;
using Companion.Foundation;
using Companion.Platform.Data;
using Companion.Platform.Loop;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Ui;
using Companion.RobotLink;

namespace Companion.Actions;

/// <summary>
/// The manual posing editor: the robot in its editor mode, freed joints bent by hand and read back
/// into pose slots, played back in loops with background music, saved as ".mad" files. This file holds
/// opening, the editor-mode entry, the joint controls, saving, loading, music, recording and leaving;
/// the slot list and playback are in the Poses part.
/// </summary>
public partial class ManualCanvasMainScripts : ScreenBehaviour<ManualCanvasMainScripts>, ILateUpdate
{
    protected override DrawLayer Layer => DrawLayer.Editor;

    public const string TempAudioFileName = "tempaudio.wav";
    public const double InEditorResendSeconds = 2.0;

    /// <summary>Raised when playback ends or is stopped.</summary>
    public static event Action? RunningDone;

    /// <summary>Both legs held (joints 0…9), the rest free.</summary>
    public static byte[] LegMask()
    {
        var mask = new byte[PosingSettings.JointCount];
        for (int j = 0; j < 10; j++) mask[j] = 1;
        return mask;
    }

    /// <summary>The robot's editor mode, asked for on opening until the whole answer comes.</summary>
    public readonly EditorMode EditorMode;

    /// <summary>The editor-mode entry is pending: the robot has not answered yet.</summary>
    public bool isInEditorBegin => EditorMode.Pending;

    public IReadOnlyList<BLECommand> InEditorCommand => EditorMode.Frames;

    /// <summary>The robot's zero pose; kept from one opening to the next until an answer replaces it.</summary>
    public int[] NormalData = new int[PosingSettings.JointCount];

    public int[] CurrentData = new int[PosingSettings.JointCount];
    public bool isLockLeg;
    public bool IsRunning { get; private set; }
    public bool exeOneActionDone;

    public string CurrentAudioFilePath { get => Music.FilePath; set => Music.FilePath = value ?? ""; }
    public string CurrentAudioFileKey { get => Music.Key; set => Music.Key = value ?? ""; }
    public string AudioFileTempPathBase = "/ManualTempAudioPath/";
    public string AudioFileTempPath = "";
    public string currentSaveFilePath = "";

    /// <summary>Whether the slots, the loop count or the music changed since the editor was opened or last saved.</summary>
    public readonly WorkChanges Changes = new();

    public AudioSource? mAudioSource;

    /// <summary>The chosen music, shared with the posing lesson.</summary>
    public PoseMusic Music = new();

    public Node? ShowBgmPlane => Music.ShowBgmPlane;
    public Text? BgmNameText => Music.BgmNameText;
    public Node? StartBtnObj;

    /// <summary>The hint under the model, the joints' state in Start's place and the slot lit for a read pose.</summary>
    public PosingGuide Guide = new();
    public Button? lockLegBtn;
    public Texture2D? offImage;
    public Texture2D? onImage;
    public Node? LoadTipPlane;
    private Text? _title;
    public Button? PlusBtn;
    public Button? SubtractBtn;
    public List<Node> ShowAnimObjs = new();

    private Routine? _load;

    /// <summary>What the pending entry and a playing action keep from working.</summary>
    private bool Busy => isInEditorBegin || IsRunning;

    /// <summary>Whether the robot is linked: what it would be sent otherwise goes nowhere.</summary>
    private static bool Linked => Reach.Robot.IsConnected;

    /// <summary>Leaving and loading another file wait for the poses' auto-save, and ask when it was not written.</summary>
    private readonly AutoSaveGate _autoSaveGate;

    /// <summary>The buttons refused while the robot's answer is awaited or an action plays, or that need the robot while it is not linked, shown switched off meanwhile.</summary>
    private readonly RefusedButtons _refused = new();

    public ManualCanvasMainScripts()
    {
        _autoSaveGate = new AutoSaveGate(this, "Manual editor", () => IsOpen);
        EditorMode = EditorMode.AskedUntilAnswered(this, "Manual editor", InEditorResendSeconds, EditorModeAnswer.Whole, poses =>
        {
            NormalData = poses.Zero;
            Log.Info("开始手掰。");
            ShowStep();
        }, beforeExit: BLECommand.CommandType.LockAllJoint);
    }

    protected override void MakeLayout() => Layout();

    protected override void WireButtons() => Wire(Buttons, MBtnClick);

    internal static void ResetStatics() => RunningDone = null;

    protected override void OnStart()
    {
        AudioFileTempPath = PersistentData.Path.TrimEnd('/') + AudioFileTempPathBase;
        FileStore.CreateDirectory(AudioFileTempPath);
        CirculateSlider?.OnValueChanged.AddListener(CirculateSliderValueChanged);
        lockLegBtn?.OnClick.AddListener(LockLegBtnClick);
        ShowLoadTip(false);
        foreach (var obj in ShowAnimObjs) obj.SetActive(false);
        _refused.While(() => Busy, Buttons, "SaveDataBtn", "LoadDatabtn", "ToGetBGMBtn", "ToRecordingButton")
            .While(() => Busy || !Linked, Buttons, "StartButton", "ReadRobotDataBtn")
            .While(() => !Linked, Buttons, "Reset")
            // A playing action stops on its button; with no robot none starts, as no move would be answered.
            .While(() => isInEditorBegin || !Linked && !IsRunning, Buttons, "ExeManualEditor", "LoadTipPlaneExeButton");
    }

    /// <summary>After the frame's input, replies and routines: the next press finds each button as the state now is.</summary>
    public void LateUpdate() => _refused.Show();

    private void ShowLoadTip(bool shown) => LoadTipPlane?.SetActive(shown);

    /// <summary>The title names the action the editor holds, once opened or saved under a name.</summary>
    private void ShowTitle() => EditorTitle.Show(_title, "ManualCanvasTitleText", currentSaveFilePath);

    protected override void OnLocalise() => ShowTitle();

    // ---- Opening ----

    /// <summary>Its time counts as the manual editor's.</summary>
    public override UseTimeType? UsageKind => UseTimeType.Manual;

    // The file the opening under way loads; null: a new, empty action (a plain Open).
    private string? _opening;

    /// <summary>Opens the editor and loads the ".mad" file at the path; the load sets the loop count, the music and the slots.</summary>
    public void OpenAndLoad(string path)
    {
        _opening = path ?? "";
        Open();
    }

    /// <summary>Every opening counts as a new one for the auto-save and its changes, then holds a new, empty action or the file <see cref="OpenAndLoad"/> names.</summary>
    protected override void OnOpen()
    {
        string? path = _opening;
        _opening = null;
        _openings++;
        _faultyReadPath = "";
        _autoSaveTarget.Forget();
        Changes.Opened();
        Reach.Robot.InEditor = true;
        if (path is null) OpenEmpty();
        else OpenFile(path);
        foreach (var obj in ShowAnimObjs) obj.SetActive(true);
    }

    private void OpenEmpty()
    {
        ClearShowRect();
        ForgetTrack();
        currentSaveFilePath = "";
        ShowTitle();
        ShowStart(true);
        CurrentData = new int[PosingSettings.JointCount];
        ShowLoopCount(1);
        MoveModle.Instance?.ModleReset();
        EditorMode.Enter();
        ResetLegLock();
        SetSetupControls(false);
        ShowLoadTip(false);
        CreatManualActionRect(PosingSettings.SlotBatch);
        ShowStep();
    }

    private void OpenFile(string path)
    {
        ClearShowRect();
        currentSaveFilePath = path;
        ShowTitle();
        ForgetTrack();
        ShowStart(true);
        CurrentData = new int[PosingSettings.JointCount];
        MoveModle.Instance?.SetRobotNormalState();
        MoveModle.Instance?.ModleReset();
        EditorMode.Enter();
        ResetLegLock();
        SetSetupControls(false);
        ShowLoadTip(true);
        PlayingTipObj?.SetActive(false);
        StopRoutine(_load);
        _load = StartRoutine(LoadManualData(currentSaveFilePath));
        ShowStep();
    }

    private void ForgetTrack() => Music.Forget();

    private void ResetLegLock()
    {
        isLockLeg = false;
        ShowLegLock();
        lockLegBtn?.Node.SetActive(Reach.Robot.IsNewFirmware);
    }

    private void ShowLegLock()
    {
        if (lockLegBtn?.Node.GetComponent<Image>() is { } picture) picture.Sprite = isLockLeg ? onImage : offImage;
    }

    private void SetSetupControls(bool on)
    {
        if (lockLegBtn is not null) lockLegBtn.Interactable = on;
        if (CirculateSlider is not null)
        {
            CirculateSlider.Interactable = on;
            SliderSteps.Show(CirculateSlider, SubtractBtn, PlusBtn);
        }
    }

    /// <summary>Collects the answer: zero pose, vehicle pose, then a 1-byte frame that closes it.</summary>
    public void App2BTCommandControl_InEditorStart(BLECommand command) => EditorMode.Take(command);

    // ---- Joints ----

    public void StartBtnClick()
    {
        SetSetupControls(true);
        if (Busy) return;
        if (isLockLeg) Send(BLECommand.CommandType.JointLockControl, LegMask());
        else Send(BLECommand.CommandType.UnLockAllJoint, null);
        ShowStart(false);
    }

    /// <summary>Start shown or hidden; the joints' state takes its place while it is hidden, and the hint follows.</summary>
    private void ShowStart(bool shown)
    {
        StartBtnObj?.SetActive(shown);
        ShowStep();
    }

    private void ShowStep() => Guide.Show(StartBtnObj is not { ActiveSelf: false }, IsRunning, isInEditorBegin, lockLegBtn is { Node.ActiveSelf: true });

    public void LockLegBtnClick()
    {
        Send(BLECommand.CommandType.JointLockControl, isLockLeg ? new byte[PosingSettings.JointCount] : LegMask());
        isLockLeg = !isLockLeg;
        ShowLegLock();
    }

    public void ResetBtnClick()
    {
        // The hold goes at once, the exit half a second later; the screen stays open out of the editor mode.
        EditorMode.TakeRobotOut(firstWait: 0);
        MoveModle.Instance?.ModleReset();
        ShowStart(true);
        Send(BLECommand.CommandType.JointLockControl, isLockLeg ? LegMask() : new byte[PosingSettings.JointCount]);
    }

    private static void Send(BLECommand.CommandType type, byte[]? payload)
    {
        if (App2BTCommandControl.Instance is { } hub) hub.SendData(type, payload);
        else Log.Info($"Manual editor: no link hub; {type} not sent.");
    }

    // ---- Saving ----

    public void SaveDataBtnClick()
    {
        if (Busy) return;
        if (ViewToolsCanvasScript.Instance is { } tools) tools.OpenAndGetString(SaveDataNameResult, "");
        else Log.Warning("Manual editor: no pop-up tools; cannot ask for a name.");
    }

    /// <summary>Counts the openings, so a save that ends after the editor was left or opened again leaves it alone.</summary>
    private int _openings;

    public void SaveDataNameResult(string name)
    {
        name = (name ?? "").Trim();
        if (name.Length == 0) return;
        if (ActionCanvasScript.Instance is not { } store)
        {
            Log.Warning("Manual editor: no action store in the scene; the action is not saved.");
            return;
        }
        int opening = _openings;
        int revision = Changes.Revision;
        store.SaveAndAddOneManualAction(name, RecordWriter(), path =>
        {
            if (opening != _openings) return;
            if (path.Length > 0)
            {
                currentSaveFilePath = path;
                ShowTitle();
                _autoSaveTarget.Forget();
                Changes.Saved(revision);
            }
            // Nothing was written, so leaving still keeps the work as the auto-save.
            else Log.Warning($"Manual editor: the action was not saved as '{name}'.");
        });
    }

    /// <summary>The record of the screen as it stands: loop count, track and the filled slots in order.</summary>
    public ManulDataInfo BuildRecord()
    {
        var record = PosesRecord();
        AddTrack(record, CurrentAudioFilePath, CurrentAudioFileKey);
        return record;
    }

    /// <summary>
    /// The ".mad" of the screen as it stands, written into a stream when called: the poses are taken now,
    /// the track's file is read and the text written by the caller, off the loop.
    /// </summary>
    private Action<Stream> RecordWriter()
    {
        var record = PosesRecord();
        string path = CurrentAudioFilePath, key = CurrentAudioFileKey;
        return stream =>
        {
            AddTrack(record, path, key);
            JsonRecords.WriteTo(stream, record, bom: true);
        };
    }

    /// <summary>Loop count and the filled slots in order (each slot keeps its thumbnail's PNG, so this is cheap).</summary>
    private ManulDataInfo PosesRecord()
    {
        var record = new ManulDataInfo { CycleIndex = CycleIndex };
        foreach (var slot in ManualActionRectList)
            if (slot.IsHaveData) record.ManualSaveInfo.Add(slot.GetSaveData());
        return record;
    }

    /// <summary>A recording's whole file with its name, or a built-in track's key; touches no scene object.</summary>
    private static void AddTrack(ManulDataInfo record, string path, string key)
    {
        if (path.Length > 0)
        {
            record.BgAudioKey = key;
            if (FileStore.TryReadBytes(path, out var bytes)) record.BgAudioData = bytes;
            else Log.Warning($"Manual editor: the track {path} cannot be read; saved by name only.");
        }
        else if (key.Length > 0) record.BgAudioKey = key;
    }

    private bool HasPoses => ManualActionRectList.Any(s => s.IsHaveData);

    /// <summary>The path of the file this opening loaded when it was refused or read only in part; "" otherwise.</summary>
    private string _faultyReadPath = "";

    /// <summary>The file this opening's auto-saves write: the action's own, or a free name.</summary>
    private readonly AutoSaveTarget _autoSaveTarget = new(() => ActionCanvasScript.manualPath, ActionCanvasScript.manualExtension);

    /// <summary>Whether the slots show the whole file being edited: read without fault, and read to its end.</summary>
    private bool ShowsFileWhole => _faultyReadPath != currentSaveFilePath && _load is not { IsDone: false };

    /// <summary>
    /// Auto-saves poses changed since the editor was opened or last saved, off the loop; <paramref name="done"/>
    /// hears whether they were written (true when there was nothing to write). Once written they count as
    /// saved, so the next auto-save writes only a further change, into the same file.
    /// </summary>
    public void AutoSave(Action<bool>? done = null)
    {
        if (!HasPoses || !Changes.Changed)
        {
            done?.Invoke(true);
            return;
        }
        if (ActionCanvasScript.Instance is not { } store)
        {
            Log.Warning("Manual editor: no action store in the scene; the poses are not auto-saved.");
            done?.Invoke(false);
            return;
        }
        if (_autoSaveTarget.Name(currentSaveFilePath, ShowsFileWhole) is not { } name)
        {
            ShowMsgCanvasScript.ShowErrorOrMsg("ActionFileError");
            done?.Invoke(false);
            return;
        }
        int opening = _openings;
        int revision = Changes.Revision;
        store.AutoSaveOneManualAction(name, RecordWriter(), written =>
        {
            if (written && opening == _openings) Changes.Saved(revision);
            done?.Invoke(written);
        });
    }

    // ---- Loading ----

    public void LoadDatabtnClick()
    {
        if (Busy) return;
        _autoSaveGate.AfterSave(AutoSave, OpenLoadPicker);
    }

    private static void OpenLoadPicker() => ViewToolsCanvasScript.Instance?.OpenAndSelectActionPlane(SelectActionOpenType.LoadManual, null);

    /// <summary>Reads a ".mad" file into the editor, one step per frame.</summary>
    public IEnumerator LoadManualData(string path)
    {
        Log.Info("开始加载文件");
        ClearShowRect();
        yield return null;
        if (!FileStore.Exists(path)) yield break;
        yield return null;
        // Read, parsed and its pictures and track decoded off the loop, behind any save still being written.
        var reading = StoreWork.Run(() => ManualActionLoad.Read(path, AudioFileTempPath + TempAudioFileName));
        yield return reading;
        if (reading.Exception is { } e) Log.Warning($"Manual editor: {path} could not be read: {e.InnerException?.Message ?? e.Message}");
        var load = reading.IsCompletedSuccessfully ? reading.Result : null;
        var record = load?.Record;
        if (load is null || record is null)
        {
            _faultyReadPath = path;
            ShowLoadTip(false);
            ShowMsgCanvasScript.Instance?.ShowMsg(I18nTextDatas.GetTextStr("ActionFileDamaged"));
            yield break;
        }
        if (load.Skipped.Count > 0)
        {
            _faultyReadPath = path;
            ShowMsgCanvasScript.Instance?.ShowMsg(I18nTextDatas.GetTextStr("MadReadPartly"));
        }
        ShowLoopCount(record.CycleIndex);
        LoadTrack(record, load.Track);
        for (int i = 0; i < record.ManualSaveInfo.Count; i++)
        {
            var slot = NewSlot();
            if (slot is null) yield break;
            slot.SetValueData(load.Thumbnails[i], record.ManualSaveInfo[i].JointData);
            ManualActionRectList.Add(slot);
            RectUIUpDate();
            yield return null;
        }
        int n = record.ManualSaveInfo.Count;
        CreatManualActionRect(n % 16 != 0 ? 16 - n % 16 : 16);
    }

    /// <summary>The loaded track: an embedded one as the load wrote and decoded it (<paramref name="embedded"/>), else a built-in one by its key.</summary>
    private void LoadTrack(ManulDataInfo record, AudioClip? embedded)
    {
        ForgetTrack();
        if (record.BgAudioData is { Length: > 0 } data)
        {
            Log.Info("有音乐数据" + data.Length);
            if (embedded is null) return;
            if (mAudioSource is not null) mAudioSource.Clip = embedded;
            CurrentAudioFilePath = AudioFileTempPath + TempAudioFileName;
            CurrentAudioFileKey = record.BgAudioKey;
            ShowTrack(record.BgAudioKey);
        }
        else if (record.BgAudioKey.Length == 0) Log.Info("没有音乐");
        else
        {
            Log.Info("有默认音乐" + record.BgAudioKey);
            var clip = ChooseAudioCanvasScript.Instance?.GetNormalAudioClip(record.BgAudioKey);
            if (clip is null) return;
            if (mAudioSource is not null) mAudioSource.Clip = clip;
            CurrentAudioFileKey = record.BgAudioKey;
            ShowTrack(I18nTextDatas.GetTextStr(record.BgAudioKey));
        }
    }

    private void ShowTrack(string shown) => Music.Show(shown);

    // ---- Music ----

    public void ToGetBGMBtnClick()
    {
        if (Busy) return;
        AutoSave();
        Music.Choose(BGMResult, "Manual editor");
    }

    public void BGMResult(AudioClip? clip, string path, string name)
    {
        Music.Take(clip, path, name);
        Changes.Edited();
    }

    public void DeleteBgmBtnClick()
    {
        Music.Remove();
        Changes.Edited();
    }

    // ---- Recording a video ----

    public void ToRecordingButtonClick()
    {
        if (Busy) return;
        ViewToolsCanvasScript.Instance?.OpenAndRecord(RecordPlaneOpenType.ManualAction, RecordVideoResult, NormalExeCurrentActionBtnClick, StopRunning, currentSaveFilePath);
    }

    public void RecordVideoResult(string videoPath) =>
        Reach.Community.OpenUploadForm(videoPath, currentSaveFilePath);

    // ---- Leaving ----

    /// <summary>Leaves the editor, once poses changed since opening or the last save are auto-saved, or the user goes on without them.</summary>
    public void Leave() => _autoSaveGate.AfterSave(AutoSave, Close);

    /// <summary>Closing stops what plays, and goes back to the hub it came from, or else to the library's posed actions.</summary>
    protected override void OnClose()
    {
        IsRunning = false;
        RunningDone = null;
        StopAllRoutines();
        _load = _playback = null;
        EditorMode.Leave();
        currentSaveFilePath = "";
        ClearShowRect();
        mAudioSource?.Stop();
        if (mAudioSource is not null) mAudioSource.Clip = null;
        PlayingTipObj?.SetActive(false);
        MoveModle.Instance?.ModleReset();
        Reach.Robot.InEditor = false;
        if (!Reach.Courses.IsHubOpen) ActionCanvasScript.Instance?.Open(1);
        foreach (var obj in ShowAnimObjs) obj.SetActive(false);
    }

    // ---- Buttons ----

    public void MBtnClick(Button sender)
    {
        switch (sender.Node.Name)
        {
            case "StartButton": StartBtnClick(); break;
            case "ReadRobotDataBtn": ReadRobotDataBtnClick(); break;
            case "ExeManualEditor": NormalExeCurrentActionBtnClick(); break;
            case "PlusBtn": PlusBtnClick(); break;
            case "SubtractBtn": SubtractBtnClick(); break;
            case "LoadTipPlaneExeButton": LoadTipPlaneExeBtnClick(); break;
            case "LoadTipPlaneCloseButton": LoadTipPlaneCloseBtnClick(); break;
            case "SaveDataBtn": SaveDataBtnClick(); break;
            case "LoadDatabtn": LoadDatabtnClick(); break;
            case "ToGetBGMBtn": ToGetBGMBtnClick(); break;
            case "DeleteBgmButton": DeleteBgmBtnClick(); break;
            case "ToRecordingButton": ToRecordingButtonClick(); break;
            case "Reset": ResetBtnClick(); break;
            case "ManualCanvasReturnBtn":
            case "CloseEditorButton": Leave(); break;
        }
        Reach.Home.RestartClickSound();
    }
}
