/*
 * Turns the link hub's events into a connection phase and passes each change on to whichever
 * screens exist at that moment. A new link climbs in a fixed order: connect done sends the
 * handshake, its reply starts the name download, and the end-of-names message copies the names to
 * AppConfigInfo and shows the screens as connected. A link loss resets everything from any phase.
 * The handlers share the phase, the two name lists, the download flag and the retry routine's
 * handle, and most of them ignore events that do not fit the present phase. The hub's events are
 * static, so the subscriptions made at start-up are undone when the driver is destroyed.
 */
using System.Collections;
using System.Globalization;
using Companion.Account;
using Companion.Actions;
using Companion.Blocks;
using Companion.Courses;
using Companion.Foundation;
using Companion.Platform.Data;
using Companion.Platform.Loop;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.RobotLink;
using Companion.Scenes;

namespace Companion.Robot;

/// <summary>
/// The main scene's driver. At the scene's start it wires the link hub's events, creates the hub the
/// first time and loads the 3D model scene; then it runs the connection phases (-1 no link, 0 link up
/// and handshake sent, 1 handshake answered and action names downloading, 3 ready), passes status and
/// link changes on to the screens, keeps the firmware flag, offers the one send that screens use and
/// owns the shared button click sound.
/// </summary>
public class MainScript : SceneSingleton<MainScript>
{
    /// <summary>
    /// Percent; the test is strict, so a battery of 14 shows the power warning and 15 closes it.
    /// </summary>
    public const int minPower = 15;
    public const double NameRetrySeconds = 5.5;
    public const int NameRetries = 3;
    /// <summary>
    /// Compared as a plain number, not part by part: "7.1" is 7.10 and counts as new, while "7.07"
    /// does not. As a decimal, 7.08 is held exactly, so that very version passes.
    /// </summary>
    public const decimal NewFirmwareVersion = 7.08m;

    /// <summary>
    /// -1 from the start, so scan results are accepted and IsConnected is false until a link comes
    /// up.
    /// </summary>
    private int initializePhase = -1;
    private readonly List<Action> _unwire = new();

    /// <summary>The connection phase: -1, 0, 1 or 3.</summary>
    public int InitializePhase
    {
        get => initializePhase;
        // Setting the phase tells no screen; whoever changes it must also call
        // SetConnectedValueOnView or SetSceneNormal where the look has to follow.
        set => initializePhase = value;
    }

    /// <summary>An editor screen that poses or plays on the robot is open.</summary>
    public static bool InEditor;

    /// <summary>
    /// Names gathered by the download under way. They reach AppConfigInfo only when the end message
    /// arrives, so a download that breaks off leaves the earlier lists there intact.
    /// </summary>
    public List<string> OffActionNames = new();
    public List<string> UserActionNames = new();

    /// <summary>Accepted device-name prefixes.</summary>
    public readonly List<string> DevKeyList = ["X5"];

    /// <summary>The shared button click sound.</summary>
    public AudioSource? AllBtnClickAudioPlayer;

    /// <summary>The robot finished a command (the handshake's model byte, or 0 from a finished status).</summary>
    public event Action<int>? InEditorDanceDone;

    /// <summary>
    /// True from the first name request until the end message or a link loss; the retry routine
    /// reads it after each wait to decide whether to ask again.
    /// </summary>
    public bool isGetUserActionNames;
    /// <summary>
    /// The running retry routine, or null once it has ended by itself, so that a link loss stops
    /// only one that is still going.
    /// </summary>
    public Routine? CheckGetNameHandle;

    // The language key the next link loss shows instead of "DisconnectedTip", when the app itself let the robot go.
    private string? disconnectReasonKey;

    /// <summary>The robot's firmware is 7.08 or later.</summary>
    public bool IsNewFirmware { get; set; }

    /// <summary>The first status of this connection has set the home volume.</summary>
    public bool SelectVolume;

    /// <summary>Ready: the gate of every screen that drives the robot.</summary>
    public bool IsConnected => InitializePhase == 3;

    /// <summary>
    /// A source already assigned is kept with its own clip; only a missing one is created with a
    /// generated tone.
    /// </summary>
    protected override void OnAwake()
    {
        if (AllBtnClickAudioPlayer is null)
        {
            AllBtnClickAudioPlayer = Node.AddComponent<AudioSource>();
            AllBtnClickAudioPlayer.Clip = AudioClip.Tone("BtnClick", 0.08, 1200);
        }
    }

    protected override void Start() => StartRoutine(StartUp());

    /// <summary>
    /// Static hub events would otherwise keep this driver reachable and go on calling it after its
    /// scene is gone.
    /// </summary>
    protected override void OnDestroyed() => UnwireEvents();

    /// <summary>Restarts the shared click sound; every main-scene button dispatcher calls it after its action.</summary>
    public static void RestartClickSound()
    {
        var player = Instance?.AllBtnClickAudioPlayer;
        if (player is null) return;
        if (player.IsPlaying) player.Stop();
        player.Play();
    }

    /// <summary>The one send of the screens.</summary>
    public void SendCommand(BLECommand.CommandType commandType, byte[]? datas) => App2BTCommandControl.Send(commandType, datas);

    /// <summary>
    /// Runs over several frames: reset look, wiring, hub creation or take-over, then the model
    /// scene. The wiring comes before Init, so that a newly created hub finds its listeners in
    /// place.
    /// </summary>
    private IEnumerator StartUp()
    {
        MainCanvasScript.Instance?.SetViewNormal();
        yield return null;
        // Has to come before WireEvents; clearing afterwards would remove the subscriptions just
        // made.
        App2BTCommandControl.EventClear();
        WireEvents();
        if (App2BTCommandControl.Instance is null)
        {
            yield return Wait.Seconds(0.2);
            App2BTCommandControl.Init();
        }
        else if (App2BTCommandControl.Instance.IsConnected)
        {
            // Back in the main scene with the robot still linked: ready at once, names as downloaded before.
            InitializePhase = 3;
            // No handshake or name request is sent on this path, so the lists in AppConfigInfo
            // from the earlier download stay in use. The home screen's polling starts here, and
            // its first status sets the volume slider, as SelectVolume is still false in a new
            // driver.
            SetConnectedValueOnView();
        }
        for (int i = 0; i < 5; i++) yield return null;
        var scenes = AppLoop.Current.Scenes;
        // Loaded additively so that the main scene stays; the checks skip a scene that is not
        // registered or is already loaded, which would otherwise appear twice.
        if (scenes.IsRegistered(SceneNames.RobotModel) && scenes.GetLoaded(SceneNames.RobotModel) is null)
            scenes.LoadAsync(SceneNames.RobotModel, LoadMode.Additive);
    }

    /// <summary>
    /// Must run once per driver, since a second call would subscribe every handler twice. The
    /// driver's own handlers are added ahead of the screens'. Each pair has to name the same event
    /// and the same method, because -= finds a handler by its target and method.
    /// </summary>
    private void WireEvents()
    {
        Wire(() => App2BTCommandControl.ScanDevice += App2BTCommandControl_ScanDevice, () => App2BTCommandControl.ScanDevice -= App2BTCommandControl_ScanDevice);
        Wire(() => App2BTCommandControl.ConnectDone += App2BTCommandControl_ConnectDone, () => App2BTCommandControl.ConnectDone -= App2BTCommandControl_ConnectDone);
        Wire(() => App2BTCommandControl.ConnectCut += App2BTCommandControl_ConnectCut, () => App2BTCommandControl.ConnectCut -= App2BTCommandControl_ConnectCut);
        Wire(() => App2BTCommandControl.ReciveHandShake += App2BTCommandControl_ReciveHandShake, () => App2BTCommandControl.ReciveHandShake -= App2BTCommandControl_ReciveHandShake);
        Wire(() => App2BTCommandControl.ReciveFailureCommand += App2BTCommandControl_FailureCommand, () => App2BTCommandControl.ReciveFailureCommand -= App2BTCommandControl_FailureCommand);
        Wire(() => App2BTCommandControl.OffActionNameRecive += App2BTCommandControl_OffActionNameRecive, () => App2BTCommandControl.OffActionNameRecive -= App2BTCommandControl_OffActionNameRecive);
        Wire(() => App2BTCommandControl.UserActionNameRecive += App2BTCommandControl_UserActionNameRecive, () => App2BTCommandControl.UserActionNameRecive -= App2BTCommandControl_UserActionNameRecive);
        Wire(() => App2BTCommandControl.ActionNameReciveDone += App2BTCommandControl_ActionNameReciveDone, () => App2BTCommandControl.ActionNameReciveDone -= App2BTCommandControl_ActionNameReciveDone);
        Wire(() => App2BTCommandControl.RobotStates += App2BTCommandControl_RobotStates, () => App2BTCommandControl.RobotStates -= App2BTCommandControl_RobotStates);
        Wire(() => App2BTCommandControl.RobotTransformDone += App2BTCommandControl_RobotTransformDone, () => App2BTCommandControl.RobotTransformDone -= App2BTCommandControl_RobotTransformDone);
        Wire(() => App2BTCommandControl.ErrorEvent += App2BTCommandControl_ErrorEvent, () => App2BTCommandControl.ErrorEvent -= App2BTCommandControl_ErrorEvent);
        Wire(() => App2BTCommandControl.RobotVersion += App2BTCommandControl_RobotVersion, () => App2BTCommandControl.RobotVersion -= App2BTCommandControl_RobotVersion);

        // The pattern variable holds the screen found now, so the later unsubscribe reaches the
        // same object even if Instance has changed by then. A screen missing at this moment is not
        // wired later.
        if (VisualEditorCanvasControl.Instance is { } visual)
        {
            Wire(() => App2BTCommandControl.InEditorStart += visual.App2BTCommandControl_InEditorStart, () => App2BTCommandControl.InEditorStart -= visual.App2BTCommandControl_InEditorStart);
            Wire(() => App2BTCommandControl.MoveJointDone += visual.App2BTCommandControl_MoveJointDone, () => App2BTCommandControl.MoveJointDone -= visual.App2BTCommandControl_MoveJointDone);
            Wire(() => App2BTCommandControl.ConnectCut += visual.App2BTCommandControl_ConnectCut, () => App2BTCommandControl.ConnectCut -= visual.App2BTCommandControl_ConnectCut);
        }
        if (VioceCanvasMainScripts.Instance is { } voice)
        {
            Wire(() => App2BTCommandControl.MoveJointDone += voice.App2BTCommandControl_MoveJointDone, () => App2BTCommandControl.MoveJointDone -= voice.App2BTCommandControl_MoveJointDone);
            Wire(() => App2BTCommandControl.RobotTransformDone += voice.App2BTCommandControl_Transform, () => App2BTCommandControl.RobotTransformDone -= voice.App2BTCommandControl_Transform);
            Wire(() => App2BTCommandControl.ConnectCut += voice.App2BTCommandControl_ConnectCut, () => App2BTCommandControl.ConnectCut -= voice.App2BTCommandControl_ConnectCut);
        }
        if (ManualCanvasMainScripts.Instance is { } manual)
        {
            Wire(() => App2BTCommandControl.InEditorStart += manual.App2BTCommandControl_InEditorStart, () => App2BTCommandControl.InEditorStart -= manual.App2BTCommandControl_InEditorStart);
            Wire(() => App2BTCommandControl.RobotUpJointData += manual.App2BTCommandControl_RobotUpJointData, () => App2BTCommandControl.RobotUpJointData -= manual.App2BTCommandControl_RobotUpJointData);
            Wire(() => App2BTCommandControl.MoveJointDone += manual.App2BTCommandControl_MoveJointDone, () => App2BTCommandControl.MoveJointDone -= manual.App2BTCommandControl_MoveJointDone);
            Wire(() => App2BTCommandControl.ConnectCut += manual.App2BTCommandControl_ConnectCut, () => App2BTCommandControl.ConnectCut -= manual.App2BTCommandControl_ConnectCut);
        }
        if (ManualGameModleCanvasScript.Instance is { } game)
        {
            Wire(() => App2BTCommandControl.InEditorStart += game.App2BTCommandControl_InEditorStart, () => App2BTCommandControl.InEditorStart -= game.App2BTCommandControl_InEditorStart);
            Wire(() => App2BTCommandControl.RobotUpJointData += game.App2BTCommandControl_RobotUpJointData, () => App2BTCommandControl.RobotUpJointData -= game.App2BTCommandControl_RobotUpJointData);
            Wire(() => App2BTCommandControl.MoveJointDone += game.App2BTCommandControl_MoveJointDone, () => App2BTCommandControl.MoveJointDone -= game.App2BTCommandControl_MoveJointDone);
            Wire(() => App2BTCommandControl.ConnectCut += game.App2BTCommandControl_ConnectCut, () => App2BTCommandControl.ConnectCut -= game.App2BTCommandControl_ConnectCut);
        }
        if (ManualCourseModeCanvasScript.Instance is { } lesson)
        {
            Wire(() => App2BTCommandControl.InEditorStart += lesson.App2BTCommandControl_InEditorStart, () => App2BTCommandControl.InEditorStart -= lesson.App2BTCommandControl_InEditorStart);
            Wire(() => App2BTCommandControl.RobotUpJointData += lesson.App2BTCommandControl_RobotUpJointData, () => App2BTCommandControl.RobotUpJointData -= lesson.App2BTCommandControl_RobotUpJointData);
            Wire(() => App2BTCommandControl.MoveJointDone += lesson.App2BTCommandControl_MoveJointDone, () => App2BTCommandControl.MoveJointDone -= lesson.App2BTCommandControl_MoveJointDone);
            Wire(() => App2BTCommandControl.ConnectCut += lesson.App2BTCommandControl_ConnectCut, () => App2BTCommandControl.ConnectCut -= lesson.App2BTCommandControl_ConnectCut);
        }
    }

    /// <summary>Subscribes now and keeps the way back, so that a destroyed driver hears nothing of the hub.</summary>
    private void Wire(Action subscribe, Action unsubscribe)
    {
        subscribe();
        _unwire.Add(unsubscribe);
    }

    private void UnwireEvents()
    {
        // Emptying the list afterwards makes a second call do nothing.
        foreach (var unsubscribe in _unwire) unsubscribe();
        _unwire.Clear();
    }

    // ----- link handlers -----

    public void App2BTCommandControl_ScanDevice(string devAddress, string devname)
    {
        // Scan results that arrive once a link is up or being set up are dropped, as are devices
        // without a name.
        if (InitializePhase != -1 || devname is null) return;
        // Ordinal means case counts: "X5-01" is accepted, "x5-01" is not.
        if (!DevKeyList.Any(key => devname.StartsWith(key, StringComparison.Ordinal))) return;
        ConnectCanvasScript.Instance?.AddOneBleDev(new BTDevice(devAddress, devname));
    }

    public void App2BTCommandControl_ConnectDone()
    {
        // A reason left over from an earlier request must not label the loss of this new link.
        disconnectReasonKey = null;
        InitializePhase = 0;
        SendCommand(BLECommand.CommandType.HandShake, null);
    }

    public void App2BTCommandControl_FailureCommand()
    {
        // A failure during the handshake phase is answered by sending the handshake again; in the
        // other phases it is ignored here.
        if (InitializePhase == 0) SendCommand(BLECommand.CommandType.HandShake, null);
    }

    /// <summary>
    /// The same reply means two things: in phase 0 it answers the handshake and starts the name
    /// download, in phase 3 it reports a finished command. In phase 1 it is ignored, so a repeated
    /// reply cannot start a second retry routine.
    /// </summary>
    public void App2BTCommandControl_ReciveHandShake(int modle)
    {
        if (InitializePhase == 0)
        {
            InitializePhase = 1;
            ConnectCanvasScript.Instance?.OnBleReceive();
            OffActionNames.Clear();
            UserActionNames.Clear();
            SendCommand(BLECommand.CommandType.GetUserActionName, null);
            isGetUserActionNames = true;
            CheckGetNameHandle = StartRoutine(CheckGetNameIsDone());
        }
        else if (InitializePhase == 3)
        {
            RaiseDanceDone(modle);
            if (VioceCanvasMainScripts.Instance is { } voice) voice.exeOneActionDone = true;
        }
    }

    public void App2BTCommandControl_UserActionNameRecive(byte[] OneName) => AddName(UserActionNames, OneName);

    public void App2BTCommandControl_OffActionNameRecive(byte[] OneName) => AddName(OffActionNames, OneName);

    /// <summary>
    /// Drops null, empty and repeated names and keeps the order of first arrival. The repeat check
    /// matters after a retry, when late names of the previous request can mix with those of the new
    /// one.
    /// </summary>
    private static void AddName(List<string> names, byte[] bytes)
    {
        if (bytes is null || bytes.Length == 0) return;
        string name = TextEncodings.GB18030.GetString(bytes);
        if (name.Length > 0 && !names.Contains(name)) names.Add(name);
    }

    public void App2BTCommandControl_ActionNameReciveDone(byte[] datas)
    {
        if (datas is null || datas.Length == 0) return;
        // Only a message starting with 0xFA during phase 1 ends the download; a repeated end
        // message finds phase 3 and does nothing.
        if (datas[0] != 0xFA || InitializePhase != 1) return;
        isGetUserActionNames = false;
        // Set before the screens are told, so that whatever tests IsConnected during the fan-out
        // already finds the robot ready.
        InitializePhase = 3;
        // The contents are replaced inside the existing lists, so code holding a reference to them
        // sees the new names. They outlive this driver, which lets a later one start with the
        // robot still linked.
        AppConfigInfo.OffActionNames.Clear();
        AppConfigInfo.OffActionNames.AddRange(OffActionNames);
        AppConfigInfo.UserActionNames.Clear();
        AppConfigInfo.UserActionNames.AddRange(UserActionNames);
        SetConnectedValueOnView();
        EditorMode.LinkReady();
    }

    /// <summary>Asks again for the names every 5.5 s until their end arrives; drops the link after the third retry.</summary>
    public IEnumerator CheckGetNameIsDone()
    {
        // With no end message, requests go out again 5.5, 11 and 16.5 s after the first one; the
        // third brings count to 3 and the link is dropped at once.
        int count = 0;
        while (true)
        {
            yield return Wait.Seconds(NameRetrySeconds);
            // The end message only clears the flag, so the routine lingers until its current wait
            // runs out, up to 5.5 s.
            if (!isGetUserActionNames) break;
            // The new request brings the names from the beginning, so the partial lists are thrown
            // away first.
            OffActionNames.Clear();
            UserActionNames.Clear();
            SendCommand(BLECommand.CommandType.GetUserActionName, null);
            isGetUserActionNames = true;
            count++;
            if (count >= NameRetries)
            {
                App2BTCommandControl.Instance?.DisConnect();
                break;
            }
        }
        CheckGetNameHandle = null;
    }

    public void App2BTCommandControl_RobotStates(RobotStateMSG state)
    {
        // Statuses that come before the names are complete are ignored, so screens get values only
        // from a ready robot.
        if (InitializePhase != 3) return;
        MainCanvasScript.Instance?.SetBatteryValue(state.battery);
        ControlCanvasScript.Instance?.SetCurrentState(state);
        UserSettingCanvasScript.Instance?.SetCurrentState(state);
        ActionCanvasScript.Instance?.SetCurrentState(state);
        // Only the first status moves the home slider; later ones leave it alone, so polling does
        // not overwrite what the user sets. SetSceneNormal clears the flag for the next
        // connection.
        if (!SelectVolume)
        {
            SelectVolume = true;
            MainCanvasScript.Instance?.SetVolumValue(state.volume);
        }
        if (state.battery < minPower) ShowMsgCanvasScript.Instance?.ShowPowerWoring();
        else ShowMsgCanvasScript.Instance?.ClosPowerWoring();
        // While an editor is open, a status with progress 100 also counts as a finished command;
        // each such status raises the event again.
        if (InEditor && state.playProgress == 100) RaiseDanceDone(0);
    }

    public void App2BTCommandControl_RobotTransformDone() => ControlCanvasScript.Instance?.OnRobotTranDone();

    /// <summary>Sets <see cref="IsNewFirmware"/> from the number after the version text's last ':'.</summary>
    public void App2BTCommandControl_RobotVersion(byte[] data)
    {
        string text = TextEncodings.GB18030.GetString(data ?? []);
        Log.Info("Robot firmware version: " + text);
        // Without a ':' LastIndexOf gives -1, so the slice starts at 0 and takes the whole text.
        // "Ver:7.10" yields "7.10", which makes the firmware new; null data yields an empty text,
        // which fails to parse below.
        string last = text[(text.LastIndexOf(':') + 1)..];
        const NumberStyles style = NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite |
                                   NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint;
        // The invariant culture makes '.' the decimal point whatever the phone's language;
        // letters, exponents and thousands separators make the parse fail.
        if (!decimal.TryParse(last, style, CultureInfo.InvariantCulture, out var number))
        {
            Log.Info("Robot firmware version: no number after the last ':'; the firmware flag stays as it was.");
            return;
        }
        Log.Info("Robot firmware number: " + number.ToString(CultureInfo.InvariantCulture));
        IsNewFirmware = number >= NewFirmwareVersion;
    }

    /// <summary>
    /// The phase falls first, so that the screens reset below already see the robot as gone.
    /// </summary>
    public void App2BTCommandControl_ConnectCut()
    {
        InitializePhase = -1;
        RobotAnimationScript.Instance?.SetRobotAnimationState(false);
        ShowMsgCanvasScript.ShowErrorOrMsg(disconnectReasonKey ?? "DisconnectedTip");
        // Used once: the next loss shows the ordinary tip unless a new reason is given.
        disconnectReasonKey = null;
        // Cleared because a version text without a number leaves the flag untouched, and the next
        // robot would otherwise inherit this one's.
        IsNewFirmware = false;
        SetSceneNormal();
    }

    /// <summary>
    /// Drops the robot link on the app's own account (<see cref="App2BTCommandControl.DisConnect"/>); the
    /// tip of that link loss is the text of <paramref name="reasonKey"/>, so the user learns why.
    /// </summary>
    public static void DisconnectOnPurpose(string reasonKey)
    {
        if (App2BTCommandControl.Instance is not { } hub) return;
        // The reason must be stored before DisConnect, since the link-loss handler reads it. It is
        // stored only while linked, as otherwise no loss would follow to use it up.
        if (hub.IsConnected && Instance is { } main) main.disconnectReasonKey = reasonKey;
        hub.DisConnect();
    }

    public void App2BTCommandControl_ErrorEvent(string error) => Log.Info("Bluetooth is error : " + error);

    // ----- fan-outs -----

    public void SetConnectedValueOnView()
    {
        ConnectCanvasScript.Instance?.Close();
        MainCanvasScript.Instance?.SetViewConnected();
        UserSettingCanvasScript.Instance?.SetConnectedView();
        ControlCanvasScript.Instance?.OnLinkReady();
    }

    /// <summary>
    /// Undoes what a connection set up, on the screens and in the shared move state. It leaves the
    /// phase alone; the caller has already set it to -1.
    /// </summary>
    public void SetSceneNormal()
    {
        isGetUserActionNames = false;
        ConnectCanvasScript.Instance?.OnDisconnect();
        MainCanvasScript.Instance?.SetViewNormal();
        UserSettingCanvasScript.Instance?.SetDisConnectedView();
        RegularMoves.RegularChoose = null;
        RegularMoves.isSendStop = false;
        RegularMoves.isBeginAnim = false;
        SelectVolume = false;
        ShowMsgCanvasScript.Instance?.ClosPowerWoring();
        ControlCanvasScript.Instance?.OnLinkLost();
        ActionCanvasScript.Instance?.OnLinkLost();
        // A routine left waiting could wake during the next connection, find the flag true again
        // and clear that download's names.
        if (CheckGetNameHandle is not null)
        {
            StopRoutine(CheckGetNameHandle);
            CheckGetNameHandle = null;
        }
    }

    private void RaiseDanceDone(int value) => Events.Raise(InEditorDanceDone, value);

    /// <summary>
    /// InEditor is static and outlives any one driver, so it needs its own reset; the instance
    /// fields start afresh with each driver.
    /// </summary>
    internal static void ResetStatics() => InEditor = false;
}
