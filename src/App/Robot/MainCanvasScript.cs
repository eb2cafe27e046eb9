using System.Collections;
using System.Globalization;
using System.Numerics;
using Companion.Account;
using Companion.Actions;
using Companion.Community;
using Companion.Courses;
using Companion.Foundation;
using Companion.Media;
using Companion.Net;
using Companion.Platform.Loop;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Space;
using Companion.Platform.Ui;
using Companion.RobotLink;

namespace Companion.Robot;

/// <summary>
/// The home screen, the main scene's first screen: the user's avatar and name, the unread-notice dot,
/// the robot's battery and volume once connected, and the 3D robot that reacts to taps. While the
/// robot is connected and no other screen is open it polls the robot's status; it sends volume
/// changes after a short pause; its buttons open every other screen behind their gates.
/// </summary>
public class MainCanvasScript : ScreenBehaviour<MainCanvasScript>, IUpdate, IFixedUpdate, ILateUpdate
{
    protected override DrawLayer Layer => DrawLayer.Base;

    public const double VersionDelay = 0.1;
    public const double StatusDelay = 0.3;
    public const double PollSeconds = 4;
    public const double VolumeDelay = VolumeSend.Delay;

    /// <summary>The node of the home robot that taps are counted on: the root of its model.</summary>
    public const string RobotColliderName = RobotAnimationScript.ModelRootName;

    public Slider? VolumeSlider;
    public Slider? PowerSlider;
    public Node? VolumePlane;
    public Node? PowerPlane;
    public Text? PowerText;
    public RawImage? UserIcon;
    public Text? UserName;
    public Texture2D? currentTexture;
    public Node? msgDian;

    public Node? ToConnectBtnObj;

    /// <summary>Under the robot while connected: which robot the app is linked to.</summary>
    public Text? ConnectedRobotText;
    public Vector3 touchPoition;
    public float time = 0.3f;
    public int count;
    public bool lastBusyMod;
    public Routine? AyncVolume => _volumeSend?.Pending;
    private VolumeSend? _volumeSend;
    public Routine? SelectRobotMsgHandle;
    public static readonly Vector2 AvatarSize = UiKit.TouchSquare;

    // The avatar being fetched or decoded; a picture set directly replaces what it would bring.
    private Routine? _avatarRoutine;

    /// <summary>When the polling last had a reason to wait, in seconds of the loop's clock.</summary>
    public double lastStopDate;

    public bool isBusy;

    /// <summary>The picture of the home robot, the surface its taps are cast through.</summary>
    public RawImage? RobotView;

    /// <summary>The events button; the event pop-up wires and shows it.</summary>
    public Node? ToCelebrationCanvasBtn;

    /// <summary>The connected look is showing.</summary>
    public bool ShowsConnected { get; private set; }

    /// <summary>The latest battery value the driver gave, unclamped.</summary>
    public int BatteryValue { get; private set; }

    public float VolumeValue => VolumeSlider?.Value ?? 0f;

    private static double Now => Time.Now;

    /// <summary>Home lies under every other screen: it is what they keep busy.</summary>
    public override bool KeepsHomeBusy => false;

    /// <summary>Its time counts as the home page's, under every screen that has no kind of its own; and while nothing keeps it busy, whatever closed before.</summary>
    public override UseTimeType? UsageKind => UseTimeType.Main;

    protected override void MakeLayout() => Layout();

    protected override void WireButtons() => Wire(Buttons, MBtnClick);

    // The buttons that wait for the version check only start it: they show switched off while it is under way.
    private readonly RefusedButtons _refused = new();

    /// <summary>After the frame's input and replies: the next tap finds each button as the state now is.</summary>
    public void LateUpdate() => _refused.Show();

    /// <summary>The user's name, up to 40 characters, on the one line its box has (cut with "…" where it is longer).</summary>
    public void ShowUserName(string name)
    {
        if (UserName is not null) UiKit.OneLine(UserName, name);
    }

    protected override void OnStart()
    {
        _refused.While(() => VersionCheck.Running, Buttons, "ToVantrelHubButton", "ToMailButton", "ToUserInfoButton", "ToDownloadActionFileBtn");
        ShowUserName(AppConfigInfo.UserInfo.username ?? "");
        var user = AppConfigInfo.UserInfo;
        if (user.headImgbytes is { Length: > 0 } bytes) SetUserIcon(bytes);
        else if (!string.IsNullOrEmpty(user.icon_url))
        {
            if (WebAddress.IsWeb(user.icon_url))
                _avatarRoutine = StartRoutine(HalvexClientNetBase.ConnectAndWait(user.icon_url, null, null, AvatarDownloaded));
            else Log.Warning("Home: the avatar address is not an http or https address; it is not fetched.");
        }
        VolumeSlider?.OnValueChanged.AddListener(ChangeRobotVolume);
        Open();
        isBusy = false;
        if (AppConfigInfo.OnLine)
        {
            var body = TransmissionInfo.GetGeneralTransmissionInfo(user.user_id, user.app_token);
            ShowMsgCanvasScript.ShowWaitingFor(StartRoutine(HalvexClientNetBase.ConnectAndWait(NetUrls.GetUserMsgsUrl, body, NoticeListResult)));
        }
    }

    private void AvatarDownloaded(RawReply? reply)
    {
        _avatarRoutine = null;
        if (reply is null || reply.data.Length == 0) return;
        // Only a picture is kept: other screens decode the cached bytes again.
        ShowAvatar(reply.data, () => AppConfigInfo.UserInfo.headImgbytes = reply.data);
    }

    private void NoticeListResult(ResultInfo? result)
    {
        if (result is null)
        {
            ShowMsgCanvasScript.OtherNetError(HalvexClientNetBase.NoReplyCode);
            return;
        }
        if (result.code != HalvexClientNetBase.GetUserMsgSUCCESS)
        {
            ShowMsgCanvasScript.OtherNetError(result.code);
            return;
        }
        if (result.NoticeList is not { Count: > 0 } notices) return;
        string id = notices[0]?.notice_id ?? "";
        if (id == (AppConfigInfo.UserInfo.msg_id ?? "")) return;
        msgDian?.SetActive(true);
        AppConfigInfo.UserInfo.msg_id = id;
        AppConfigInfo.InfoInFile();
    }

    // ----- looks -----

    /// <summary>Disconnected look: the connect button, no battery or volume, no polling.</summary>
    public void SetViewNormal()
    {
        ShowsConnected = false;
        VolumePlane?.SetActive(false);
        PowerPlane?.SetActive(false);
        ToConnectBtnObj?.SetActive(true);
        ConnectedRobotText?.Node.SetActive(false);
        if (SelectRobotMsgHandle is not null)
        {
            StopRoutine(SelectRobotMsgHandle);
            SelectRobotMsgHandle = null;
        }
    }

    /// <summary>Connected look: battery and volume, the robot shown connected, and the status polling.</summary>
    public void SetViewConnected()
    {
        ShowsConnected = true;
        ToConnectBtnObj?.SetActive(false);
        RobotAnimationScript.Instance?.SetRobotAnimationState(true);
        VolumePlane?.SetActive(true);
        PowerPlane?.SetActive(true);
        ShowConnectedRobot();
        if (SelectRobotMsgHandle is not null) StopRoutine(SelectRobotMsgHandle);
        SelectRobotMsgHandle = StartRoutine(GetBattery());
    }

    /// <summary>The gauge takes the value as it came; the text is clamped to 0..100 %.</summary>
    public void SetBatteryValue(int value)
    {
        BatteryValue = value;
        if (PowerSlider is not null) PowerSlider.Value = value;
        if (PowerText is not null) PowerText.Value = BatteryText(value);
    }

    public static string BatteryText(int value) => Math.Clamp(value, 0, 100).ToString(CultureInfo.InvariantCulture) + "%";

    /// <summary>Moves the volume slider without sending it to the robot.</summary>
    public void SetVolumValue(float value)
    {
        if (VolumeSlider is null) return;
        VolumeSlider.OnValueChanged.RemoveAllListeners();
        VolumeSlider.Value = value;
        VolumeSlider.OnValueChanged.AddListener(ChangeRobotVolume);
    }

    /// <summary>The volume slider moved: in the ready phase the last value of a quick series is sent 0.5 s later.</summary>
    public void ChangeRobotVolume(float value)
    {
        if ((MainScript.Instance?.InitializePhase ?? -1) != 3) return;
        lastStopDate = Now;
        _volumeSend ??= new VolumeSend(this, volume => ControlCanvasScript.Instance?.SetVolumValue(volume));
        _volumeSend.Change(value);
    }

    /// <summary>Shows an avatar from picture bytes (PNG or JPEG) once they are decoded; bytes that do not decode leave the avatar as it was.</summary>
    public void SetUserIcon(byte[] _imgdata)
    {
        if (_imgdata is null)
        {
            Log.Warning("Home: no avatar picture.");
            return;
        }
        ShowAvatar(_imgdata, null);
    }

    private void ShowAvatar(byte[] picture, Action? shown)
    {
        PictureDecode.Show(this, ref _avatarRoutine, picture, AvatarSize, "UserIcon", "Home: the avatar", texture =>
        {
            _avatarRoutine = null;
            currentTexture = null;
            SetUserIcon(texture);
            shown?.Invoke();
        });
    }

    public void SetUserIcon(Texture2D texture2D)
    {
        StopRoutine(_avatarRoutine);
        _avatarRoutine = null;
        if (UserIcon is not null)
        {
            UserIcon.Texture = texture2D;
            UserIcon.Color = Color.White;
        }
        currentTexture = texture2D;
    }

    protected override void OnLocalise()
    {
        if (ShowsConnected) ShowConnectedRobot();
    }

    private void ShowConnectedRobot()
    {
        if (ConnectedRobotText is null) return;
        UiKit.OneLine(ConnectedRobotText, I18nTextDatas.Format("ConnectedRobot", App2BTCommandControl.SelectDevice?.name ?? ""));
        ConnectedRobotText.Node.SetActive(true);
    }

    // ----- status polling -----

    /// <summary>The firmware version at 0.1 s, the status at 0.4 s, then every 4 s while idle and 4 s after the last reason to wait.</summary>
    public IEnumerator GetBattery()
    {
        lastStopDate = Now;
        yield return Wait.Seconds(VersionDelay);
        MainScript.Instance?.SendCommand(BLECommand.CommandType.GetRobotVersion, null);
        yield return Wait.Seconds(StatusDelay);
        MainScript.Instance?.SendCommand(BLECommand.CommandType.States, null);
        while (MainScript.Instance is { IsConnected: true })
        {
            yield return Wait.Seconds(PollSeconds);
            // A little slack: the frame loop resumes a wait at the first frame after it ran out.
            if (!isBusy && Now - lastStopDate >= PollSeconds - 1e-6) MainScript.Instance?.SendCommand(BLECommand.CommandType.States, null);
        }
        SelectRobotMsgHandle = null;
    }

    /// <summary>The busy test (an open screen that keeps home busy): each change between busy and idle restarts the polling's wait.</summary>
    public void FixedUpdate()
    {
        if (!OpenScreens.KeepHomeBusy())
        {
            isBusy = false;
            if (lastBusyMod)
            {
                lastBusyMod = false;
                lastStopDate = Now;
            }
        }
        else
        {
            isBusy = true;
            if (!lastBusyMod)
            {
                lastBusyMod = true;
                lastStopDate = Now;
            }
        }
    }

    // ----- keyboard shortcuts -----

    /// <summary>Whatever the state, A opens the action library and the space bar the programming hub; keys typed into a field are the field's.</summary>
    private static void KeyShortcuts()
    {
        if (Input.InputFieldFocused) return;
        if (Input.GetKeyDown(Key.A))
        {
            if (ActionCanvasScript.Instance is { } action) action.Open(0);
            else NotInScene("ActionCanvasScript");
        }
        if (Input.GetKeyDown(Key.Space))
        {
            if (ProgrammingCanvasScript.Instance is { } hub) hub.Open(0);
            else NotInScene("ProgrammingCanvasScript");
        }
    }

    // ----- taps on the robot -----

    public void Update()
    {
        KeyShortcuts();
        if (isBusy) return;
        if (!Input.GetMouseButtonDown(0) || Input.TouchCount < 1) return;
        var touch = Input.GetTouch(0);
        touchPoition = new Vector3(touch.Position, 0);
        if (!HitsRobot(touch.Position)) return;
        if (Input.TouchCount != 1 || touch.Phase != TouchPhase.Began) return;
        count++;
        StartRoutine(ReportTaps());
    }

    /// <summary>Whether the nearest part under the screen point belongs to the home robot.</summary>
    private bool HitsRobot(Vector2 screenPoint)
    {
        var camera = RobotAnimationScript.Instance?.ModelCamera;
        var view = RobotView;
        if (camera is null || view is null || !UiQuery.IsShown(view.Node)) return false;
        var hits = camera.FromScreenPoint(view, screenPoint);
        if (hits.Count == 0) return false;
        for (var n = hits[0].Node; n is not null; n = n.Parent)
            if (n.Name == RobotColliderName) return true;
        return false;
    }

    /// <summary>Every tap waits its own 0.3 s: one tap reports 1, two report 2 (the second finds 0), three report nothing.</summary>
    private IEnumerator ReportTaps()
    {
        yield return Wait.Seconds(time);
        if (count == 1) RobotAnimationScript.Instance?.OnCollisionRobot(1);
        else if (count == 2) RobotAnimationScript.Instance?.OnCollisionRobot(2);
        count = 0;
    }

    // ----- buttons and gates -----

    public void MBtnClick(Button button)
    {
        switch (button.Node.Name)
        {
            case "ToConnectButton": ToConnectBtnClick(); break;
            case "ToActionButton": ToActionBtnClick(); break;
            case "ToBTControlButton": ToBTControlBtnClick(); break;
            case "ToProgrammingButton": ToProgrammingBtnClick(); break;
            case "ToMyCourseButton": ToMyCourseBtnClick(); break;
            case "ToVantrelHubButton": ToVantrelHubBtnClick(); break;
            case "ToMailButton": ToMailButtonClick(); break;
            case "ToUserInfoButton": ToUserInfoBtnClick(); break;
            case "ToDownloadActionFileBtn": ToDownloadActionFileBtnClick(); break;
            case "ToSettingButton": ToSettingBtnClick(); break;
        }
        MainScript.RestartClickSound();
    }

    /// <summary>The connect screen: scanning when there is no link, otherwise showing the connection under way.</summary>
    public void ToConnectBtnClick() => ConnectCanvasScript.OpenForRobot();

    public void ToActionBtnClick()
    {
        if (!RobotGate(ToActionBtnClick)) return;
        if (ActionCanvasScript.Instance is { } action) action.Open(0);
        else NotInScene("ActionCanvasScript");
    }

    public void ToBTControlBtnClick()
    {
        if (!RobotGate(ToBTControlBtnClick)) return;
        ControlCanvasScript.Instance?.Open();
    }

    public void ToProgrammingBtnClick()
    {
        if (!RobotGate(ToProgrammingBtnClick)) return;
        if (ProgrammingCanvasScript.Instance is { } hub) hub.Open(0);
        else NotInScene("ProgrammingCanvasScript");
    }

    public void ToMyCourseBtnClick()
    {
        if (!SignInGate()) return;
        if (AppConfigInfo.NowServices != ServicesType.Chinese)
        {
            ShowMsgCanvasScript.Instance?.ShowWindowTip("ComingSoon", false);
            return;
        }
        if (CourseCanvasScript.Instance is { } courses) courses.Open();
        else NotInScene("CourseCanvasScript");
    }

    public void ToVantrelHubBtnClick()
    {
        if (!VersionGate() || !SignInGate()) return;
        if (WorldCanvasScripts.Instance is { } world) world.OpenNormal();
        else NotInScene("WorldCanvasScripts");
    }

    public void ToMailButtonClick()
    {
        if (!VersionGate() || !SignInGate()) return;
        if (UperDetailsCanvasScript.Instance is { } zone) zone.OpenMail();
        else NotInScene("UperDetailsCanvasScript");
    }

    public void ToUserInfoBtnClick()
    {
        if (!VersionGate() || !SignInGate()) return;
        if (UserInfoCanvasScript.Instance is { } profile) profile.Open();
        else NotInScene("UserInfoCanvasScript");
    }

    public void ToDownloadActionFileBtnClick()
    {
        if (!VersionGate() || !SignInGate() || !RobotGate(ToDownloadActionFileBtnClick)) return;
        if (DownloadActionFileCanvasScript.Instance is { } downloads) downloads.Open();
        else NotInScene("DownloadActionFileCanvasScript");
    }

    public void ToSettingBtnClick()
    {
        if (UserSettingCanvasScript.Instance is { } settings) settings.Open(0);
        else NotInScene("UserSettingCanvasScript");
    }

    private static void NotInScene(string screen) => Log.Info($"Home: {screen} is not in this main scene; nothing opens.");

    /// <summary>The robot must be ready; otherwise the connect screen opens, and the tap goes on once the robot is connected there.</summary>
    private static bool RobotGate(Action tapAgain)
    {
        if ((MainScript.Instance?.InitializePhase ?? -1) == 3) return true;
        ConnectCanvasScript.OpenForRobot(tapAgain);
        return false;
    }

    /// <summary>The app version must have been checked and not be frozen; an unchecked version is asked again.</summary>
    private bool VersionGate()
    {
        if (!AppConfigInfo.isCheckUseWebAPIVersion)
        {
            CheckUseWebAPI();
            return false;
        }
        if (AppConfigInfo.isFrozen)
        {
            ShowMsgCanvasScript.ShowErrorOrMsg("UpDateApp");
            return false;
        }
        return true;
    }

    /// <summary>A user must be signed in; otherwise a window offers the sign-in scene.</summary>
    private bool SignInGate()
    {
        if (AppConfigInfo.OnLine) return true;
        ShowMsgCanvasScript.Instance?.ShowSpecialWindowTip("ForcedToLogin", LoadScenes);
        return false;
    }

    /// <summary>Asks the web API for the current app version, without the waiting panel.</summary>
    public void CheckUseWebAPI() => VersionCheck.Start(this);

    /// <summary>Loads the region's login scene alone.</summary>
    public void LoadScenes() => AppLoop.Current.Scenes.Load(AppConfigInfo.LoginSceneName);

    // ----- layout -----

    /// <summary>Builds the screen's nodes under its own node, as the scene file would hold them.</summary>
    public void Layout()
    {
        var root = Node;
        UiKit.Layer("MainCanvasBackground", root, Palette.Background).GetComponent<Image>()!.RaycastTarget = false;
        var texts = new List<Text>();
        var all = new List<Button>();

        // The robot in the middle.
        var view = new Node("HomeRobotView", root);
        UiKit.Place(view, new Vector2(0.5f, 0.5f), new Vector2(0, 56), new Vector2(700, 700));
        RobotView = view.AddComponent<RawImage>();
        RobotView.Color = Color.White;
        RobotView.RaycastTarget = false;
        // The connected robot's name under it, above the row of screens.
        ConnectedRobotText = UiKit.PlacedLabel("ConnectedRobotText", root, 24, TextAnchor.MiddleCenter, new Vector2(0.5f, 0), new Vector2(0, 227), new Vector2(700, 32), Palette.Accent);
        ConnectedRobotText.Node.SetActive(false);

        // Top left: the avatar and name, which open the profile.
        var profile = UiKit.Box("ToUserInfoButton", root, Palette.Surface, new Vector2(0, 1), new Vector2(UiKit.Margin + 300, -60), new Vector2(600, 96));
        all.Add(profile.AddComponent<Button>());
        var icon = new Node("UserIcon", profile);
        UiKit.Place(icon, new Vector2(0, 0.5f), new Vector2(52, 0), AvatarSize);
        UserIcon = icon.AddComponent<RawImage>();
        UserIcon.Texture = Icons.Avatar.ToTexture();
        UserIcon.RaycastTarget = false;
        UserName = UiKit.PlacedLabel("UserName", profile, 30, TextAnchor.MiddleLeft, new Vector2(0, 0.5f), new Vector2(112 + 236, 0), new Vector2(472, UiKit.TouchTarget));

        // Top right: settings, mail with its dot, then the connect button or the robot's values.
        var right = UiKit.RowLeftward(new Vector2(1, 1), new Vector2(-UiKit.Margin, -60));
        var setting = UiKit.Button("ToSettingButton", root, "ToSettingButtonText", primary: false,
            right.Anchor, right.Next(200), new Vector2(200, UiKit.TouchTarget));
        var mail = UiKit.Button("ToMailButton", root, "ToMailButtonText", primary: false,
            right.Anchor, right.Next(200), new Vector2(200, UiKit.TouchTarget));
        msgDian = UiKit.IconBox("MsgDian", mail.Node, Icons.Dot, new Vector2(1, 1), new Vector2(-12, -12), new Vector2(24, 24), Palette.Danger);
        msgDian.GetComponent<Image>()!.RaycastTarget = false;
        msgDian.SetActive(false);
        var connect = UiKit.Button("ToConnectButton", root, "ToConnectButtonText", primary: true,
            right.Anchor, new Vector2(-right.Reach - UiKit.WideGap - 400 / 2, -60), new Vector2(400, UiKit.TouchTarget));
        ToConnectBtnObj = connect.Node;
        all.AddRange([setting, mail, connect]);
        texts.AddRange([setting.Caption, mail.Caption, connect.Caption]);

        // Once connected, the robot's volume and battery in the connect button's place.
        var values = UiKit.RowLeftward(right.Anchor, new Vector2(-right.Reach - UiKit.Gap, -60));
        VolumePlane = UiKit.Box("VolumePlane", root, Palette.Surface, values.Anchor, values.Next(420), new Vector2(420, UiKit.TouchTarget));
        var volume = UiKit.Row(new Vector2(0, 0.5f), new Vector2(UiKit.SmallGap, 0), UiKit.SmallGap);
        var volumeTitle = UiKit.PlacedLabel("VolumeTitleText", VolumePlane, 24, TextAnchor.MiddleLeft, volume.Anchor, volume.Next(120), new Vector2(120, UiKit.TouchTarget), Palette.TextSecondary);
        VolumeSlider = UiKit.Slider("VolumeSlider", VolumePlane, volume.Anchor, volume.Next(252), new Vector2(252, UiKit.TouchTarget), 0, 100, handle: true);
        PowerPlane = UiKit.Box("PowerPlane", root, Palette.Surface, values.Anchor, values.Next(300), new Vector2(300, UiKit.TouchTarget));
        // The title holds "Battery" on one line in every language (the Japanese is the longest).
        var power = UiKit.Row(new Vector2(0, 0.5f), new Vector2(UiKit.SmallGap, 0), 8);
        var powerTitle = UiKit.PlacedLabel("PowerTitleText", PowerPlane, 24, TextAnchor.MiddleLeft, power.Anchor, power.Next(128), new Vector2(128, UiKit.TouchTarget), Palette.TextSecondary);
        PowerSlider = UiKit.Slider("PowerSlider", PowerPlane, power.Anchor, power.Next(64), new Vector2(64, UiKit.TouchTarget), 0, 100, handle: false);
        PowerSlider.Interactable = false;
        PowerText = UiKit.PlacedLabel("PowerText", PowerPlane, 24, TextAnchor.MiddleRight, new Vector2(1, 0.5f), new Vector2(-UiKit.SmallGap - 36, 0), new Vector2(72, UiKit.TouchTarget));
        VolumePlane.SetActive(false);
        PowerPlane.SetActive(false);

        // The events button at the left edge; the event pop-up shows it when there are events.
        var events = UiKit.Button("ToCelebrationCanvasBtn", root, "ToCelebrationCanvasBtnText", primary: false,
            new Vector2(0, 0.5f), new Vector2(UiKit.Margin + 120, 56), new Vector2(240, 120));
        ToCelebrationCanvasBtn = events.Node;
        events.Node.SetActive(false);
        texts.Add(events.Caption);

        // The row of screens along the bottom.
        string[] row = ["ToActionButton", "ToBTControlButton", "ToProgrammingButton", "ToMyCourseButton", "ToVantrelHubButton", "ToDownloadActionFileBtn"];
        const float width = 280, gap = 24;
        float left = -(row.Length * width + (row.Length - 1) * gap) / 2 + width / 2;
        for (int i = 0; i < row.Length; i++)
        {
            // All alike: none of them is chosen, so none is filled as if it were.
            var b = UiKit.Button(row[i], root, row[i] + "Text", primary: false,
                new Vector2(0.5f, 0), new Vector2(left + i * (width + gap), UiKit.Margin + 80), new Vector2(width, 160));
            all.Add(b);
            texts.Add(b.Caption);
        }

        Buttons = all;
        texts.Add(volumeTitle);
        texts.Add(powerTitle);
        Texts = texts;
    }
}
