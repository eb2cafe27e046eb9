using System.Collections;
using System.Numerics;
using Companion.Foundation;
using Companion.Platform.Data;
using Companion.Platform.Device;
using Companion.Platform.Loop;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Ui;
using Companion.RobotLink;
using CommandType = Companion.RobotLink.BLECommand.CommandType;

namespace Companion.Actions;

/// <summary>
/// The voice-action screen: the user holds the talk button and speaks; the dictated text shows the
/// start block ("开始编程"), adds a block per known phrase, or runs the program ("开始执行"), one
/// phrase per command on the robot, each waiting for the robot's report that it finished. Leaving
/// takes the robot out of its editor mode and saves a non-empty program as a ".vid" file.
/// </summary>
public partial class VioceCanvasMainScripts : ScreenBehaviour<VioceCanvasMainScripts>, ILateUpdate, IFixedUpdate
{
    protected override DrawLayer Layer => DrawLayer.Editor;

    public const string StartProgramming = "开始编程";
    public const string StartRunning = "开始执行";
    public const string RobotName = "银河使者";
    public const string RobotAnswer = "我在";
    public const string AddedSound = "滴";

    /// <summary>The drop from one block to the next.</summary>
    public const float BlockStep = 76;

    public const int RecordSeconds = 10;
    public const int RecordFrequency = 16000;
    public const float MinScale = 0.2f;
    public const float MaxScale = 1.5f;

    // Set with the screen (its layout).
    public Node? BG;
    public Node? stairBG;
    public List<Button> AcVioceBtns = new();
    public List<Texture2D> RecSprites = new();
    public List<AudioClip> VoiceClips = new();
    public Node? ActionVioceRect;
    public ScrollRect? AcVioceScrollView;
    public string ActionVioce = "";
    public Node? Record;
    public Node? Working;
    public Node? StartRect;
    public Node? ActionRect;
    public AudioSource? audioSource;

    /// <summary>"Playing…" over the workspace while the program runs.</summary>
    public Node? PlayingTipObj;

    // State.
    public List<List<OneVioceActionRectScript>> AcVioceList = new();
    public List<OneVioceActionRectScript> DirectionList = new();
    public List<OneVioceActionRectScript> EmotionList = new();
    public List<OneVioceActionRectScript> HandList = new();
    public List<OneVioceActionRectScript> ProtocolList = new();
    public List<OneVioceActionRectScript> FunnyList = new();
    public List<OneVioceActionRectScript> CombatList = new();
    public List<OneVioceActionRectScript> ActionList = new();
    public List<OneVioceActionRectScript> PerfromList = new();
    public List<string> currentDataList = new();
    public List<Node> currentRectList = new();
    public Node? ParentTransform;
    public Vector3 startRectInitPos;
    public Vector3 currentRectPos;
    public int RectSpriteIndex;
    public int currentShowAcVioceIndex = -1;
    public float doubleTouchDistance;
    public AudioClip? currentClip;
    public bool isRuning;
    private Routine? _run;

    /// <summary>The robot reported that it finished the current command.</summary>
    public bool exeOneActionDone;

    public string currentActionName = "";
    public bool isSave;

    /// <summary>It opens over the programming hub or the action library, which keep home busy.</summary>
    public override bool KeepsHomeBusy => false;

    protected override void MakeLayout() => Layout();

    /// <summary>The category buttons have a handler of their own: each shows its category's phrases.</summary>
    protected override void WireButtons()
    {
        Wire(Buttons, MBtnClick);
        Wire(AcVioceBtns, ActionBtnClick);
    }

    protected override void OnStart()
    {
        AcVioceList = [DirectionList, EmotionList, HandList, ProtocolList, FunnyList, CombatList, ActionList, PerfromList];
        ParentTransform = Working;
        if (StartRect is not null) startRectInitPos = currentRectPos = new Vector3(StartRect.Rect.AnchoredPosition, 0);
        InitAcVioceList();
        _refused.While(() => currentDataList.Count == 0 || currentRectList.Count == 0, Buttons, "ToRevocationButton");
    }

    /// <summary>Undo, shown switched off while there is no phrase to undo.</summary>
    private readonly RefusedButtons _refused = new();

    /// <summary>After the frame's input, replies and routines: the next press finds each button as the state now is.</summary>
    public void LateUpdate() => _refused.Show();

    // ---- Link events ----

    public void App2BTCommandControl_MoveJointDone(byte[] data) => exeOneActionDone = true;

    public void App2BTCommandControl_Transform() => exeOneActionDone = true;

    public void SetCurrentState(RobotStateMSG state)
    {
        if (state.playProgress == 100) exeOneActionDone = true;
    }

    // ---- Phrase lists ----

    /// <summary>
    /// The phrase list split into eight categories: lines end in CR LF, a line holding "//" starts the
    /// next category, every other line (an empty one too) is a phrase. Lines after an eighth "//" stay
    /// in the last category.
    /// </summary>
    public static List<List<string>> ParsePhrases(string text)
    {
        var categories = Enumerable.Range(0, 8).Select(_ => new List<string>()).ToList();
        var lines = text.Split('\n');
        int index = 0;
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i];
            if (line.Contains("//", StringComparison.Ordinal))
            {
                if (index < categories.Count - 1) index++;
                else Log.Warning("Voice phrases: more than eight categories; the rest stay in the last one.");
                continue;
            }
            bool last = i == lines.Length - 1;
            categories[index].Add(!last && line.Length > 0 ? line[..^1] : line);
        }
        return categories;
    }

    public void InitAcVioceList()
    {
        var categories = ParsePhrases(ActionVioce);
        var content = AcVioceScrollView?.Content?.Node ?? Node;
        for (int c = 0; c < categories.Count && c < AcVioceList.Count; c++)
            foreach (var phrase in categories[c])
            {
                if (ActionVioceRect is null) break;
                var row = Node.Instantiate(ActionVioceRect, content);
                row.Name = "VioceRow:" + phrase;
                var script = row.GetComponent<OneVioceActionRectScript>()!;
                script.Init(phrase, GetVoiceClip(phrase));
                row.SetActive(false);
                AcVioceList[c].Add(script);
            }
    }

    /// <summary>The first sample whose name without its last two characters is the phrase.</summary>
    public AudioClip? GetVoiceClip(string name) =>
        VoiceClips.FirstOrDefault(c => (c.Name.Length >= 2 ? c.Name[..^2] : "") == name);

    public void ActionBtnClick(Button button)
    {
        int index = AcVioceBtns.IndexOf(button);
        if (index < 0) return;
        OpenBG(true);
        SetAcVioceShow(index);
    }

    public void SetAcVioceShow(int index)
    {
        OpenBG(true);
        if (currentShowAcVioceIndex >= 0 && currentShowAcVioceIndex < AcVioceList.Count)
            foreach (var row in AcVioceList[currentShowAcVioceIndex]) row.Node.SetActive(false);
        if (index == currentShowAcVioceIndex)
        {
            OpenBG(false);
            currentShowAcVioceIndex = -1;
            ShowOpenCategory();
            return;
        }
        if (index < 0 || index >= AcVioceList.Count) return;
        var rows = AcVioceList[index];
        for (int i = 0; i < rows.Count; i++)
        {
            rows[i].Node.SetActive(true);
            rows[i].Node.Rect.AnchoredPosition = new Vector2(0, -i * PhraseRowHeight);
        }
        if (AcVioceScrollView?.Content is { } content)
        {
            content.SizeDelta = new Vector2(content.SizeDelta.X, rows.Count * PhraseRowHeight);
            content.AnchoredPosition = Vector2.Zero;
        }
        currentShowAcVioceIndex = index;
        ShowOpenCategory();
    }

    /// <summary>The how-to in a line under the lists, shown while a category's phrases stand in the how-to's place.</summary>
    public Text? HowToLine;

    public void OpenBG(bool isOpen)
    {
        BG?.SetActive(isOpen);
        stairBG?.SetActive(!isOpen);
        HowToLine?.Node.SetActive(isOpen);
    }

    /// <summary>The open category's button lit, the others not.</summary>
    private void ShowOpenCategory()
    {
        for (int i = 0; i < AcVioceBtns.Count; i++) UiKit.SetPrimary(AcVioceBtns[i].Node, i == currentShowAcVioceIndex);
    }

    public void SetVioceRectActive()
    {
        foreach (var list in AcVioceList)
            foreach (var row in list) row.Node.SetActive(false);
    }

    // The rows were made when the screen started; the language may have changed since.
    protected override void OnLocalise()
    {
        foreach (var row in AcVioceList.SelectMany(c => c)) row.ShowMeaning();
    }

    // ---- Buttons ----

    public void MBtnClick(Button button)
    {
        switch (button.Node.Name)
        {
            case "ToRevocationButton": ToRevocationButtonClick(); break;
            case "ToFolderButton": ToFolderButtonClick(); break;
            case "VioceCanvasReturnBtn": VioceCanvasReturnBtnClick(); break;
            case "VioceAction": ActionCanvasScript.Instance?.ShowVioceActionBtnClick(); break;
            case "VioceActionAddNewBtn": ActionCanvasScript.Instance?.VioceActionAddNewBtnClick(); break;
        }
    }

    /// <summary>To the library's voice list, once the program is saved or the user goes on without it.</summary>
    public void ToFolderButtonClick() => _autoSaveGate.AfterSave(SaveProgram(), () =>
    {
        Close();
        ActionCanvasScript.Instance?.Open(3);
        Reach.Courses.CloseHub();
    });

    /// <summary>The talk button: a press starts a 10 s recording, a release sends it to dictation.</summary>
    public void ToVioceButton(bool isDown)
    {
        var microphone = DeviceServices.Microphone;
        if (isDown)
        {
            currentClip = microphone.Start(null, false, RecordSeconds, RecordFrequency);
            Record?.SetActive(currentClip is not null);
            // Nothing records: the user is told now, not left talking to it.
            if (currentClip is null) ShowMsgCanvasScript.ShowErrorOrMsg("NoMicrophone");
            return;
        }
        Record?.SetActive(false);
        microphone.End(null);
        if (currentClip is null) return;
        Log.Info("currentClip不为空");
        if (WebSocket.InProgress)
        {
            Log.Info("Voice actions: a dictation is still under way; this recording is not sent.");
            return;
        }
        int opening = _openings;
        WebSocket.Tasker(WavCodec.Encode(currentClip), text =>
        {
            if (opening == _openings) GetAudioResult(text);
            // Spoken to an earlier opening of the screen: the program it meant is gone.
            else Log.Info("Voice actions: a dictation result from before the screen was reopened; ignored.");
        });
    }

    // ---- Dictation result ----

    /// <summary>A dictation's text; the dictation's waiting panel has gone with its end.</summary>
    public void GetAudioResult(string jsonData)
    {
        if (string.IsNullOrEmpty(jsonData)) return;
        if (!IsOpen)
        {
            // The screen was left while the service listened: the program it would change is gone.
            Log.Info("Voice actions: a dictation result arrived after the screen closed; ignored.");
            return;
        }
        Log.Info("当前语音识别结果为：" + Log.Quote(jsonData));
        if (jsonData == RobotName)
        {
            Send(CommandType.OfficialMoves, TextEncodings.GB18030.GetBytes(RobotAnswer));
            return;
        }
        if (jsonData == StartProgramming)
        {
            if (StartRect is { ActiveSelf: false }) StartRect.SetActive(true);
            return;
        }
        if (StartRect is not { ActiveSelf: true }) return;
        if (jsonData == StartRunning)
        {
            ExeVoiceAction();
            return;
        }
        foreach (var category in AcVioceList)
            foreach (var row in category)
                if (row.Name == jsonData)
                {
                    CreateActionRect(jsonData);
                    ShowMsgCanvasScript.Instance?.ShowMsg(row.Name);
                    currentDataList.Add(jsonData);
                    return;
                }
        ShowMsgCanvasScript.ShowErrorOrMsg("VioceSorryHint");
    }

    public void CreateActionRect(string name)
    {
        if (ActionRect is null || Working is null) return;
        var block = Node.Instantiate(ActionRect, Working);
        block.Name = "VioceBlock" + currentRectList.Count;
        block.SetActive(true);
        currentRectList.Add(block);
        currentRectPos = new Vector3(currentRectPos.X, currentRectPos.Y - BlockStep, 0);
        block.Rect.AnchoredPosition = new Vector2(currentRectPos.X, currentRectPos.Y);
        var script = block.GetComponent<OneVioceActionRectScript>()!;
        script.SetImage(GetActionRectTexture());
        script.Init(name, null);
        Send(CommandType.OfficialMoves, TextEncodings.GB18030.GetBytes(AddedSound));
    }

    public Texture2D? GetActionRectTexture()
    {
        if (RecSprites.Count == 0) return null;
        if (RectSpriteIndex >= RecSprites.Count) RectSpriteIndex = 0;
        return RecSprites[RectSpriteIndex++];
    }

    public void ToRevocationButtonClick()
    {
        if (currentDataList.Count == 0 || currentRectList.Count == 0) return;
        currentDataList.RemoveAt(currentDataList.Count - 1);
        var last = currentRectList[^1];
        currentRectList.RemoveAt(currentRectList.Count - 1);
        Node.Destroy(last);
        var at = currentRectList.Count > 0 ? currentRectList[^1].Rect.AnchoredPosition : StartRect?.Rect.AnchoredPosition ?? Vector2.Zero;
        currentRectPos = new Vector3(at, 0);
    }

    // ---- Running ----

    public void ExeVoiceAction()
    {
        if (isRuning || currentDataList.Count == 0) return;
        isRuning = true;
        PlayingTipObj?.SetActive(true);
        _run = StartRoutine(ExeTheList());
    }

    /// <summary>The robot link dropped: no command can be reported finished, so a run ends where it is.</summary>
    public void App2BTCommandControl_ConnectCut()
    {
        if (!isRuning) return;
        Log.Info("Voice actions: the robot link dropped; the run is stopped.");
        StopRoutine(_run);
        _run = null;
        EndRun();
    }

    /// <summary>The block of the step that runs, lit; every other unlit (an undo may have taken it meanwhile).</summary>
    private void LightStep(int step)
    {
        for (int i = 0; i < currentRectList.Count; i++)
            if (!currentRectList[i].IsDestroyed) currentRectList[i].GetComponent<OneVioceActionRectScript>()?.SetRunning(i == step);
    }

    private void EndRun()
    {
        isRuning = false;
        LightStep(-1);
        PlayingTipObj?.SetActive(false);
    }

    public IEnumerator ExeTheList()
    {
        int position = -1;
        var names = AppConfigInfo.UserActionNames;
        for (int i = 0; i < currentDataList.Count; i++)
        {
            string phrase = currentDataList[i];
            LightStep(i);
            CommandType type;
            byte[]? data;
            switch (phrase)
            {
                case "前进": (type, data) = (CommandType.Advance, Steps(4)); break;
                case "后退": (type, data) = (CommandType.Retreat, Steps(4)); break;
                case "左移": (type, data) = (CommandType.LeftShift, Steps(4)); break;
                case "右移": (type, data) = (CommandType.RightShift, Steps(4)); break;
                case "左转": (type, data) = (CommandType.TurnLeft, Steps(2)); break;
                case "右转": (type, data) = (CommandType.TurnRight, Steps(2)); break;
                case "转弯": (type, data) = (DeviceServices.RandomRange(0, 2) == 0 ? CommandType.TurnLeft : CommandType.TurnRight, Steps(2)); break;
                case "变形": (type, data) = (CommandType.Transform, [0]); break;
                case "跳个舞":
                    if (names.Count == 0)
                    {
                        Log.Info("Voice actions: the robot has no actions of its own to dance; the run ends.");
                        EndRun();
                        yield break;
                    }
                    position = DeviceServices.RandomRange(0, names.Count);
                    ShowMsgCanvasScript.Instance?.ShowMsg(names[position]);
                    (type, data) = (CommandType.InstructMoves, TextEncodings.GB18030.GetBytes(names[position]));
                    break;
                case "跳下一个":
                    if (names.Count == 0)
                    {
                        Log.Info("Voice actions: the robot has no actions of its own to play; the run ends.");
                        EndRun();
                        yield break;
                    }
                    position = position + 1 >= names.Count ? 0 : position + 1;
                    (type, data) = (CommandType.InstructMoves, TextEncodings.GB18030.GetBytes(names[position]));
                    break;
                case "打招呼":
                    // The greeting has no payload of its own: nothing is sent and nothing awaited.
                    continue;
                default: (type, data) = (CommandType.OfficialMoves, TextEncodings.GB18030.GetBytes(phrase)); break;
            }
            yield return NormalExeVoiceAction(type, data);
            yield return null;
        }
        EndRun();
    }

    public IEnumerator NormalExeVoiceAction(CommandType type, byte[]? data)
    {
        Send(type, data);
        exeOneActionDone = false;
        yield return Wait.Until(() => exeOneActionDone);
        exeOneActionDone = false;
    }

    private static byte[] Steps(int count) => BitConverter.GetBytes(count);

    private static void Send(CommandType type, byte[]? data)
    {
        if (App2BTCommandControl.Instance is { } hub) hub.SendData(type, data);
        else Log.Info($"No link hub yet: {type} not sent.");
    }

    // ---- Pinch zoom ----

    /// <summary>Whether the previous fixed step saw two fingers: a frame's "began" can fall between fixed steps.</summary>
    private bool _pinching;

    public void FixedUpdate()
    {
        bool two = IsOpen && Input.TouchCount == 2;
        if (two) PinchStep();
        _pinching = two;
    }

    public void PinchStep()
    {
        var a = Input.GetTouch(0);
        var b = Input.GetTouch(1);
        float distance = Vector2.Distance(a.Position, b.Position);
        if (!_pinching || a.Phase == TouchPhase.Began || b.Phase == TouchPhase.Began)
        {
            doubleTouchDistance = distance;
            return;
        }
        bool moved = a.Phase == TouchPhase.Moved || b.Phase == TouchPhase.Moved || distance != doubleTouchDistance;
        if (!moved) return;
        // Fingers that began on one point give no ratio to scale by.
        if (doubleTouchDistance > 0) SetWorkSpaceScale(distance / doubleTouchDistance);
        doubleTouchDistance = distance;
    }

    public void SetWorkSpaceScale(float Scale)
    {
        if (Working is null || !float.IsFinite(Scale)) return;
        float scale = Math.Clamp(Scale - 1 + Working.LocalScale.X, MinScale, MaxScale);
        Working.LocalScale = new Vector3(scale, scale, 1);
    }

    // ---- Opening and leaving ----

    /// <summary>The robot's editor mode: asked for once on opening, its answer not read.</summary>
    public readonly EditorMode EditorMode;

    /// <summary>Leaving goes on once the program is saved, or asks when it was not written.</summary>
    private readonly AutoSaveGate _autoSaveGate;

    public VioceCanvasMainScripts()
    {
        EditorMode = EditorMode.AskedOnce(this, "Voice actions", beforeExit: CommandType.StopMove);
        _autoSaveGate = new AutoSaveGate(this, "Voice actions", () => IsOpen);
    }

    /// <summary>Counts the openings, so a dictation knows whether the screen it was spoken to is still the one open.</summary>
    private int _openings;

    /// <summary>Every opening enters the robot's editor mode with a new, empty program; <see cref="OpenAndLoad"/> then fills it from a file.</summary>
    protected override void OnOpen()
    {
        _openings++;
        Reach.Robot.InEditor = true;
        EditorMode.Enter();
        StartRect?.SetActive(false);
        isSave = false;
    }

    public void OpenAndLoad(string path)
    {
        Open();
        isSave = true;
        currentActionName = Path.GetFileNameWithoutExtension(path);
        if (!FileStore.TryReadText(path, out var text) || !JsonRecords.TryFromText<TempData>(text, out var data))
        {
            // Nothing of the file is shown, and leaving must not overwrite what could not be read.
            Log.Warning($"Voice actions: \"{currentActionName}\" cannot be read; an empty program opens.");
            isSave = false;
            StartRect?.SetActive(false);
            ShowMsgCanvasScript.ShowErrorOrMsg("ActionFileDamaged");
            return;
        }
        currentDataList = (data.currentData ?? new()).Where(p => p is not null).ToList();
        if (StartRect is { ActiveSelf: false }) StartRect.SetActive(true);
        foreach (var phrase in currentDataList) CreateActionRect(phrase);
    }

    /// <summary>Leaves the screen, once a program that is not empty is saved or the user goes on without it.</summary>
    public void VioceCanvasReturnBtnClick() => _autoSaveGate.AfterSave(SaveProgram(), Close);

    /// <summary>Writes a program that is not empty: back into the file it came from, else as the next project. False when it was not written.</summary>
    private bool SaveProgram()
    {
        if (currentDataList.Count == 0) return true;
        string text = JsonRecords.ToText(new TempData { currentData = currentDataList.ToList() });
        if (ActionCanvasScript.Instance is not { } store)
        {
            Log.Warning("Voice actions: no action store in the scene; the program is not saved.");
            return false;
        }
        return isSave ? store.SaveVioceAction(currentActionName, text) : store.AutoSaveOneVioceAction(text);
    }

    protected override void OnClose()
    {
        Reach.Robot.InEditor = false;
        SetVioceRectActive();
        OpenBG(false);
        currentShowAcVioceIndex = -1;
        ShowOpenCategory();
        StopAllRoutines();
        EndRun();
        EditorMode.Leave();
        if (StartRect is not null) StartRect.Rect.AnchoredPosition = new Vector2(startRectInitPos.X, startRectInitPos.Y);
        currentRectPos = startRectInitPos;
        foreach (var block in currentRectList) Node.Destroy(block);
        currentRectList.Clear();
        currentDataList.Clear();
    }
}
