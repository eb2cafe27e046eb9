using System.Collections;
using System.Globalization;
using System.Numerics;
using Companion.Account;
using Companion.Community;
using Companion.Foundation;
using Companion.Media;
using Companion.Platform.Data;
using Companion.Platform.Device;
using Companion.Platform.Loop;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Ui;
using Companion.RobotLink;

namespace Companion.Robot;

/// <summary>
/// The remote control: the joystick walks the robot in eight directions (sampled every 13th fixed
/// step, five stop frames after release), three press-and-hold buttons run its special moves, the
/// transform button switches it between robot and vehicle, a slider sets its volume, a gauge shows
/// its battery; the camera panel films the robot and hands the video to the upload form.
/// </summary>
public partial class ControlCanvasScript : ScreenBehaviour<ControlCanvasScript>, IFixedUpdate
{
    protected override DrawLayer Layer => DrawLayer.Screen;

    /// <summary>Its time counts as the remote control's.</summary>
    public override UseTimeType? UsageKind => UseTimeType.BleControl;

    public enum JoypadDirection { None = 0, Forward = 1, Backward = 5 }

    public const float AxisThreshold = 0.5f;
    public const double StopSpacing = 0.2;
    public const int StopFrames = 5;
    public const double TransformDelay = 0.2;
    public const double VolumeDelay = VolumeSend.Delay;
    public const string GalleryAlbum = RecordAlbum.Name;
    public const string StoragePermission = RecordAlbum.StoragePermission;

    public Image? TranBtnImg;
    public Texture2D? TranBtnRobotSprite;
    public Texture2D? TranBtnCarSprite;
    public Slider? VolumeSlider;
    public Slider? PowerSlider;
    public Text? PowerText;
    public Node? AnimObj;
    public Node? ChuangKouTran;
    public List<Node> OpenAnimObjList = new();
    public RawImage? ShowRecorePlane;
    public Node? OpenRecordBtn;
    public Node? RecordBtn;
    public Image? RecordBtnPregreeImg;
    public RectTransform? CanvasLD;
    public RectTransform? CanvasRU;
    public Node? RecordDoneTip;
    public Node? RecordDoneUseVideoTip;
    public Node? RecordDoneToHubTip;

    /// <summary>The last status received; kept, not read.</summary>
    public RobotStateMSG? CurrentState;

    public Routine? AyncVolume => _volumeSend?.Pending;
    private VolumeSend? _volumeSend;
    public string RecordVideoPath = "";
    public bool inRecording;
    public float lastVer;
    public float lastHor;
    public int JoystickCount;
    public int JoystickSkipVariable = 12;
    public JoypadDirection DirectionState;
    public List<Button> regularBtns = new();
    public List<AudioClip> audioClips = new();
    public bool inTransform;
    public AudioSource? audioPlayer;
    public Routine? JoystickStopRoutine;
    private Routine? _sendTransform;

    /// <summary>The transform button (on the node of <see cref="TranBtnImg"/>).</summary>
    public Button? TranBtn;

    private static bool RobotReady => MainScript.Instance is { IsConnected: true };

    protected override void MakeLayout() => Layout();

    protected override void WireButtons() => Wire(Buttons, MBtnsClick);

    protected override void OnStart()
    {
        TranBtn?.OnClick.AddListener(TransformBtnClick);
        VolumeSlider?.OnValueChanged.AddListener(ChangeRobotVolume);
        AnimObj?.SetActive(false);
        foreach (var o in OpenAnimObjList) o.SetActive(false);
        RecordDoneTip?.SetActive(false);
    }

    protected override void OnDestroyed() => RecordAlbum.Hold(this, "");

    // ----- open and close -----

    protected override void OnOpen()
    {
        inTransform = false;
        if (TranBtn is not null) TranBtn.Node.SetActive(true);
        if (TranBtnImg is not null) TranBtnImg.Sprite = TranBtnRobotSprite;
        _vehicle = false;
        RecordDoneTip?.SetActive(false);
        OpenRecordBtn?.SetActive(true);
        RecordBtn?.SetActive(false);
        if (RecordBtnPregreeImg is not null) RecordBtnPregreeImg.FillAmount = 0;
        inRecording = false;
        foreach (var o in OpenAnimObjList) o.SetActive(true);
        _walking = null;
        ShowPlaying(null);
        ShowStates();
        ShowTake(false);
        ShowPreviewHint(CameraOffKey);
    }

    protected override void OnClose()
    {
        StopMoving();
        foreach (var o in OpenAnimObjList) o.SetActive(false);
        CloseRecord();
        StopSound();
        CloseDonePanel();
    }

    // ----- robot values -----

    public void SetCurrentState(RobotStateMSG state)
    {
        CurrentState = state;
        SetVolumValue(state.volume);
        SetBatteryValue(state.battery);
    }

    /// <summary>Moves the volume slider without sending: every listener goes, the sender comes back as the only one.</summary>
    public void SetVolumValue(float value)
    {
        if (VolumeSlider is null) return;
        VolumeSlider.OnValueChanged.RemoveAllListeners();
        VolumeSlider.Value = value;
        VolumeSlider.OnValueChanged.AddListener(ChangeRobotVolume);
    }

    public void SetBatteryValue(int value)
    {
        if (PowerSlider is not null) PowerSlider.Value = value;
        if (PowerText is not null) PowerText.Value = Math.Clamp(value, 0, 100).ToString(CultureInfo.InvariantCulture) + "%";
    }

    /// <summary>While connected, the last value of a quick series goes out 0.5 s after it.</summary>
    public void ChangeRobotVolume(float value)
    {
        if (!RobotReady) return;
        _volumeSend ??= new VolumeSend(this, volume => MainCanvasScript.Instance?.SetVolumValue(volume));
        _volumeSend.Change(value);
    }

    // ----- joystick and special moves -----

    public void FixedUpdate()
    {
        if (!RobotReady || inTransform || !IsOpen)
        {
            ShowIdle();
            return;
        }
        if (JoystickCount == 0) Sample();
        JoystickCount = JoystickCount + 1 > JoystickSkipVariable ? 0 : JoystickCount + 1;
    }

    private void Sample()
    {
        float h = Input.GetAxis(JoystickPad.HorizontalAxis);
        float v = Input.GetAxis(JoystickPad.VerticalAxis);
        if (Direction(h, v, out var command, out var direction))
        {
            MainScript.Instance?.SendCommand(command, null);
            DirectionState = direction;
            _walking = command;
            // The stick overrides a held special move.
            SetRegularButtons(false);
            RegularMoves.RegularChoose = null;
            RegularMoves.isSendStop = false;
            StopSound();
            ShowPlaying(null);
        }
        if (h == 0 && v == 0 && (lastHor != 0 || lastVer != 0))
        {
            DirectionState = JoypadDirection.None;
            _walking = null;
            if (JoystickStopRoutine is not null) StopRoutine(JoystickStopRoutine);
            JoystickStopRoutine = StartRoutine(JoySendStop());
        }
        lastVer = v;
        lastHor = h;
        ShowDirection(h, v);

        if (RegularMoves.RegularChoose is { } held)
        {
            MainScript.Instance?.SendCommand(BLECommand.CommandType.RegularMoves, [(byte)held.Type]);
            ShowPlaying(held);
            if (RegularMoves.isBeginAnim)
            {
                RegularMoves.isBeginAnim = false;
                int clip = (int)held.Type;
                if (audioPlayer is not null && clip < audioClips.Count)
                {
                    audioPlayer.Clip = audioClips[clip];
                    audioPlayer.Play();
                }
            }
        }
        else if (RegularMoves.isSendStop)
        {
            RegularMoves.isSendStop = false;
            MainScript.Instance?.SendCommand(BLECommand.CommandType.StopMove, null);
            StopSound();
            if (PlayingMove is null) TellHoldMove();
            ShowPlaying(null);
        }
        ShowStates();
    }

    /// <summary>The walking command of a stick reading, and the transform direction it sets; false when neither axis is past ±0.5.</summary>
    public static bool Direction(float h, float v, out BLECommand.CommandType command, out JoypadDirection direction)
    {
        int x = h > AxisThreshold ? 1 : h < -AxisThreshold ? -1 : 0;
        int y = v > AxisThreshold ? 1 : v < -AxisThreshold ? -1 : 0;
        direction = JoypadDirection.None;
        command = default;
        switch (x, y)
        {
            case (0, 0): return false;
            case (0, 1): command = BLECommand.CommandType.MoveNorth; direction = JoypadDirection.Forward; break;
            case (0, -1): command = BLECommand.CommandType.MoveSouth; direction = JoypadDirection.Backward; break;
            case (1, 0): command = BLECommand.CommandType.MoveEast; break;
            case (-1, 0): command = BLECommand.CommandType.MoveWest; break;
            case (1, 1): command = BLECommand.CommandType.MoveNE; break;
            case (-1, 1): command = BLECommand.CommandType.MoveNW; break;
            case (1, -1): command = BLECommand.CommandType.MoveSE; break;
            default: command = BLECommand.CommandType.MoveSW; break;
        }
        return true;
    }

    private void ShowDirection(float h, float v)
    {
        if (ChuangKouTran is null) return;
        if (v > 0)
        {
            float scale = 1 - 0.3f * v;
            ChuangKouTran.LocalScale = new Vector3(scale, scale, scale);
            ChuangKouTran.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.Atan2(h, v));
            AnimObj?.SetActive(true);
        }
        else
        {
            ChuangKouTran.LocalScale = Vector3.One;
            ChuangKouTran.LocalRotation = Quaternion.Identity;
            AnimObj?.SetActive(false);
        }
    }

    /// <summary>
    /// A walk or a held special move when the screen goes: the robot gets the stop sequence now, since no
    /// screen is left to send it at the release (the hidden screen samples nothing).
    /// </summary>
    private void StopMoving()
    {
        bool moving = _walking is not null || lastHor != 0 || lastVer != 0 || RegularMoves.RegularChoose is not null;
        RegularMoves.RegularChoose = null;
        RegularMoves.isSendStop = false;
        RegularMoves.isBeginAnim = false;
        lastHor = lastVer = 0;
        _walking = null;
        DirectionState = JoypadDirection.None;
        if (!moving || !RobotReady) return;
        if (JoystickStopRoutine is not null) StopRoutine(JoystickStopRoutine);
        JoystickStopRoutine = StartRoutine(JoySendStop());
    }

    /// <summary>Five <c>StopMove</c> frames 0.2 s apart, then 0.2 s more before a transform is taken again.</summary>
    public IEnumerator JoySendStop()
    {
        for (int i = 0; i < StopFrames; i++)
        {
            MainScript.Instance?.SendCommand(BLECommand.CommandType.StopMove, null);
            yield return Wait.Seconds(StopSpacing);
        }
        JoystickStopRoutine = null;
        ShowStates();
    }

    /// <summary>The special moves take presses only while the robot can play them: linked, not transforming, the stick at rest.</summary>
    private void SetRegularButtons(bool usable)
    {
        foreach (var button in regularBtns)
        {
            if (!usable && !button.Interactable) continue;
            button.Interactable = usable;
            if (button.GetComponent<Image>() is { } image) image.RaycastTarget = usable;
        }
    }

    private void StopSound()
    {
        if (audioPlayer is null || audioPlayer.Clip is null) return;
        audioPlayer.Stop();
        audioPlayer.Clip = null;
    }

    // ----- transform -----

    /// <summary>
    /// Transform in the stick's last straight direction, 0.2 s after the tap; the sampler rests until the
    /// robot reports the end. The button keeps its place meanwhile, dimmed and taking no tap.
    /// </summary>
    public void TransformBtnClick()
    {
        if (JoystickStopRoutine is not null || inTransform) return;
        var direction = DirectionState;
        inTransform = true;
        _sendTransform = StartRoutine(SendTransform(direction));
        if (TranBtnImg is not null)
            TranBtnImg.Sprite = ReferenceEquals(TranBtnImg.Sprite, TranBtnCarSprite) ? TranBtnRobotSprite : TranBtnCarSprite;
        ShowStates();
        if (audioPlayer is not null && audioClips.Count > 3)
        {
            audioPlayer.Clip = audioClips[3];
            audioPlayer.Play();
        }
    }

    private IEnumerator SendTransform(JoypadDirection direction)
    {
        yield return Wait.Seconds(TransformDelay);
        _sendTransform = null;
        MainScript.Instance?.SendCommand(BLECommand.CommandType.Transform, [(byte)direction]);
    }

    /// <summary>The robot finished transforming: the screen says what it now is, the button takes taps again and the sampler runs again.</summary>
    public void OnRobotTranDone()
    {
        if (inTransform) _vehicle = ReferenceEquals(TranBtnImg?.Sprite, TranBtnCarSprite);
        EndTransform();
    }

    private void EndTransform()
    {
        inTransform = false;
        StopSound();
        ShowStates();
    }

    /// <summary>
    /// The link is lost: no answer to a transform can come, so its wait ends as the robot's answer ends
    /// it; one not sent yet is not sent, and none starts until the link is back. While the link holds, a
    /// transform waits without a time-out.
    /// </summary>
    public void OnLinkLost()
    {
        StopRoutine(_sendTransform);
        _sendTransform = null;
        if (inTransform) EndTransform();
        else ShowStates();
    }

    /// <summary>The link is ready again: the transform takes taps again.</summary>
    public void OnLinkReady() => ShowStates();

    // ----- buttons -----

    public void MBtnsClick(Button item)
    {
        string name = item.Node.Name;
        switch (name)
        {
            case "ControlCanvasReturnBtn": Close(); break;
            case "ToSettingButton": ToSettingBtnClick(); break;
            case "OpenRecordButton": OpenRecordBtnClick(); break;
            case "RecordButton": RecordBtnClick(); break;
            case "RecordConfirmButton": RecordConfirmBtnClick(); break;
            case "RecordCancelButton": RecordAgainBtnClick(); break;
            case "RecordReturnButton":
            case "RecordDoneTipPlaneCloseBtn":
            case "RecordDoneConfirmButton":
                RecordCancelBtnClick();
                break;
            case "ToUploadVantrelHubButton": ToUploadVantrelHubBtnClick(); break;
            default: Log.Info("未定义按钮:" + name); break;
        }
        MainScript.RestartClickSound();
    }

    /// <summary>The settings on the device tab over this screen, which stays open; the screen's sound stops.</summary>
    public void ToSettingBtnClick()
    {
        if (UserSettingCanvasScript.Instance is { } settings) settings.Open(0);
        else Log.Info("Remote control: UserSettingCanvasScript is not in this main scene; nothing opens.");
        StopSound();
    }

    // ----- recording -----

    /// <summary>Camera on when it is off (the preview's alpha below 0.1), otherwise everything off.</summary>
    public void OpenRecordBtnClick()
    {
        RecordVideoPath = "";
        if (ShowRecorePlane is null || ShowRecorePlane.Color.A < 0.1f) OpenCamera();
        else CloseRecord();
    }

    private void OpenCamera()
    {
        SetCameraButtonUsable(false);
        ShowPreviewHint(CameraStartingKey);
        if (VideoRecoderManager.Instance is { } recorder) recorder.RecordInit(WCTResult);
        else Log.Warning("Remote control: there is no recorder in this main scene.");
        if (RecordBtnPregreeImg is not null) RecordBtnPregreeImg.FillAmount = 0;
    }

    /// <summary>The camera runs.</summary>
    public void WCTResult(Texture2D picture)
    {
        SetCameraButtonUsable(true);
        if (ShowRecorePlane is not null) ShowRecorePlane.Color = Color.White;
        ShowPreviewHint(null);
        RecordBtn?.SetActive(true);
        if (RecordBtnPregreeImg is not null) RecordBtnPregreeImg.FillAmount = 0;
    }

    public void RecordBtnClick()
    {
        var recorder = VideoRecoderManager.Instance;
        if (inRecording)
        {
            recorder?.StopRecodering();
            RecordBtn?.SetActive(false);
            ShowSaving();
            return;
        }
        inRecording = true;
        if (RecordBtnPregreeImg is not null) RecordBtnPregreeImg.FillAmount = 0;
        recorder?.StartRecodering(RecordDone, Pressed);
        OpenRecordBtn?.SetActive(false);
        ShowTake(true);
    }

    /// <summary>Recording progress: the fraction of the longest recording, and the take's time; its last report comes once the take ended.</summary>
    public void Pressed(float pressed, float duration)
    {
        if (RecordBtnPregreeImg is not null) RecordBtnPregreeImg.FillAmount = pressed;
        if (VideoRecoderManager.Instance is { IsRecording: false }) ShowSaving();
        else ShowTakeTime(duration);
    }

    /// <summary>
    /// A recording finished: the file goes to the gallery, the done panel opens on its first page, and
    /// the album and name the take went to show once the panel is closed. For a take without a file (the
    /// recorder tells the user what became of it), the camera opens for another.
    /// </summary>
    public void RecordDone(string path, Texture2D? endTexture)
    {
        ShowTake(false);
        if (string.IsNullOrEmpty(path))
        {
            inRecording = false;
            OpenRecordBtn?.SetActive(true);
            OpenCamera();
            return;
        }
        RecordVideoPath = path ?? "";
        RecordBtn?.SetActive(true);
        OpenRecordBtn?.SetActive(true);
        inRecording = false;
        RecordDoneTip?.SetActive(true);
        RecordDoneUseVideoTip?.SetActive(true);
        RecordDoneToHubTip?.SetActive(false);
        // The done panel holds the take's file until it closes.
        RecordAlbum.Hold(this, RecordVideoPath);
        RecordAlbum.Keep(RecordVideoPath, TellAlbum);
    }

    public void RecordConfirmBtnClick()
    {
        RecordDoneUseVideoTip?.SetActive(false);
        RecordDoneToHubTip?.SetActive(true);
    }

    /// <summary>Every way out of the done panel but the upload: panel hidden, camera off.</summary>
    public void RecordCancelBtnClick()
    {
        CloseDonePanel();
        OpenRecordBtnClick();
    }

    /// <summary>
    /// "Record again": the panel's way out, which turns the camera off as every other does, then the
    /// camera on for the next take. The take stays in the album, as the panel said.
    /// </summary>
    public void RecordAgainBtnClick()
    {
        RecordCancelBtnClick();
        if (ShowRecorePlane is null || ShowRecorePlane.Color.A < 0.1f) OpenCamera();
    }

    public void RecordReturnBtnClick() => RecordCancelBtnClick();

    public void RecordDoneTipPlaneCloseBtnClick() => RecordCancelBtnClick();

    public void RecordDoneConfirmBtnClick() => RecordCancelBtnClick();

    /// <summary>The upload form with the recorded video and no action file, then the camera off.</summary>
    public void ToUploadVantrelHubBtnClick()
    {
        // The form takes the take before the panel lets it go.
        if (UpLoadVideoCanvasScript.Instance is { } form) form.Open(RecordVideoPath, null);
        else Log.Warning("Remote control: there is no upload form in this main scene.");
        CloseDonePanel();
        CloseRecord();
    }

    public void CloseRecord()
    {
        if (VideoRecoderManager.Instance is { } recorder)
        {
            recorder.CloseRecord();
            recorder.StopRecodering();
        }
        inRecording = false;
        if (ShowRecorePlane is not null)
        {
            ShowRecorePlane.Color = Color.Clear;
            ShowRecorePlane.Texture = null;
        }
        SetCameraButtonUsable(true);
        RecordBtn?.SetActive(false);
        ShowTake(false);
        ShowPreviewHint(CameraOffKey);
    }

    private void SetCameraButtonUsable(bool usable)
    {
        if (OpenRecordBtn?.GetComponent<Button>() is { } button) button.Interactable = usable;
    }
}
