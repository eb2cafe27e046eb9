using System.Collections;
using System.Globalization;
using System.Numerics;
using Companion.Foundation;
using Companion.Platform.Device;
using Companion.Platform.Loop;
using Companion.Platform.Scene;
using Companion.Platform.Ui;
using Companion.RobotLink;

namespace Companion.Robot;

/// <summary>
/// The connect screen: asks for the scan permissions, switches Bluetooth on, scans, lists one button
/// per robot the driver lets through, connects to the one tapped and shows the connection's progress
/// until the driver reaches the ready phase and closes it. A tip shows when nothing was found in 90 s.
/// </summary>
public class ConnectCanvasScript : ScreenBehaviour<ConnectCanvasScript>
{
    protected override DrawLayer Layer => DrawLayer.Connect;

    public const float OneRectHeight = 120.0f;
    public const float ShowRectMinHeight = 300.0f;
    public const double NoDeviceSeconds = 90;
    public const string ReturnButtonName = "ConnectCanvasReturnButton";
    public const string NoDeviceCloseButtonName = "NoDeviceTipCloseButton";

    private static readonly string[] LocationPermissions =
        ["android.permission.ACCESS_FINE_LOCATION", "android.permission.ACCESS_COARSE_LOCATION"];
    private static readonly string[] BluetoothPermissions =
        ["android.permission.BLUETOOTH_SCAN", "android.permission.BLUETOOTH_CONNECT"];

    public Node? DevBtnPre;
    public List<Node> devBtnStandPos = new();
    public ScrollRect? devsScrollRect;
    public List<Node> devBtnObjList = new();
    public Text? ConnectingTip;
    public Text? devicesNumTipText;
    public List<Button> buttons = new();
    public Node? NoDeviceTipPlane;
    private Routine? checkScanHandle;

    public string[] AndroidNeedPermissions { get; private set; } =
        [.. LocationPermissions, .. BluetoothPermissions];

    protected override void MakeLayout() => Layout();

    protected override void WireButtons() => Wire(buttons, MBtnClick);

    private static bool OldAndroid => DeviceServices.AndroidApiLevel <= 30;

    // What the user was on the way to when the screen opened for a robot; run once one is connected from here.
    private Action? _whenConnected;

    /// <summary>
    /// Opens the screen for what needs the robot: scanning while there is no link, otherwise showing the
    /// connection under way. Once the robot is connected from here, <paramref name="whenConnected"/> takes
    /// the user on to what they tapped; leaving the screen with its return button drops it.
    /// </summary>
    public static void OpenForRobot(Action? whenConnected = null)
    {
        if (Instance is not { } connect)
        {
            Log.Info("Connect screen: not in this main scene; nothing opens.");
            return;
        }
        if ((MainScript.Instance?.InitializePhase ?? -1) == -1) connect.OpenAndStartScanDev(whenConnected);
        else connect.Open(whenConnected);
    }

    /// <summary>
    /// Opens empty and starts a fresh scan; once a robot is connected from here, <paramref name="whenConnected"/>
    /// takes the user on to where the robot was needed. Leaving the screen with its return button drops it.
    /// </summary>
    public void OpenAndStartScanDev(Action? whenConnected = null)
    {
        Open(whenConnected);
        SetTip(ConnectingTip, "");
        SetTip(devicesNumTipText, "");
        ClearDevs();
        NoDeviceTipPlane?.SetActive(false);
        StopTimer();
        checkScanHandle = StartRoutine(CheckScanDevice());

        if (OldAndroid) DeviceServices.StartLocationService();
        AndroidNeedPermissions = DeviceServices.AndroidApiLevel > 30 ? [.. BluetoothPermissions] : [.. LocationPermissions];
        RequestMissingPermissions();
        if (OldAndroid && !DeviceServices.LocationServiceEnabled) ShowMsgCanvasScript.ShowErrorOrMsg("OpenLocationServiceTip");

        App2BTCommandControl.OpenBluetooth();
        StartScan();
    }

    /// <summary>
    /// Shows the screen as it is, without scanning (a connection is up or being set up); once that connection
    /// is ready, <paramref name="whenConnected"/> takes the user on, as after <see cref="OpenAndStartScanDev"/>.
    /// </summary>
    public void Open(Action? whenConnected)
    {
        _whenConnected = whenConnected;
        Open();
    }

    /// <summary>Closing stops the scan; closed on a connection, it goes on to where the robot was needed.</summary>
    protected override void OnClose()
    {
        if (App2BTCommandControl.Instance is { } hub) hub.StopScanDevs();
        else Log.Info("Connect screen: no link hub to stop scanning.");
        ClearDevs();
        StopTimer();
        NoDeviceTipPlane?.SetActive(false);
        if (OldAndroid) DeviceServices.StopLocationService();
        var then = _whenConnected;
        _whenConnected = null;
        if (then is not null && MainScript.Instance is { IsConnected: true }) then();
    }

    /// <summary>Adds a button for a robot the scan found; a robot reported twice gets two.</summary>
    public void AddOneBleDev(BTDevice bTDevice)
    {
        if (DevBtnPre is null || devsScrollRect?.Content is not { } content) return;
        var button = Node.Instantiate(DevBtnPre, content.Node);
        button.Name = "Device:" + bTDevice.name.Replace('/', '_');
        button.SetActive(true);
        var caption = button.GetComponentInChildren<Text>();
        if (caption is not null) caption.Value = bTDevice.name;
        button.GetComponent<Button>()?.OnClick.AddListener(() => DevBtnClick(bTDevice));
        devBtnObjList.Add(button);
        RectUIUpdate();
        SetTip(devicesNumTipText, string.Format(CultureInfo.InvariantCulture, I18nTextDatas.GetTextStr("DeviceNumTip"), devBtnObjList.Count));
        if (checkScanHandle is not null)
        {
            StopTimer();
            NoDeviceTipPlane?.SetActive(false);
        }
    }

    /// <summary>The tap on a robot: stop scanning and connect to it.</summary>
    public void DevBtnClick(BTDevice bTDevice)
    {
        var hub = App2BTCommandControl.Instance;
        if (hub is null)
        {
            Log.Warning("Connect screen: no link hub to connect with.");
            return;
        }
        hub.StopScanDevs();
        App2BTCommandControl.SelectDevice = bTDevice;
        hub.ConnectDev();
        ClearDevs();
        SetTip(ConnectingTip, "");
        SetTip(devicesNumTipText, "");
        BeginConnect();
    }

    public void BeginConnect() =>
        SetTip(ConnectingTip, (App2BTCommandControl.SelectDevice?.name ?? "") + "\n" + I18nTextDatas.GetTextStr("BeginConnect"));

    /// <summary>The robot answered the handshake.</summary>
    public void OnBleReceive() =>
        SetTip(ConnectingTip, (App2BTCommandControl.SelectDevice?.name ?? "") + "\n" + I18nTextDatas.GetTextStr("ConnectReceive"));

    /// <summary>The link dropped: an open screen starts over with a new scan.</summary>
    public void OnDisconnect()
    {
        if (!IsOpen) return;
        SetTip(ConnectingTip, "");
        SetTip(devicesNumTipText, "");
        Localise();
        ClearDevs();
        RequestMissingPermissions();
        StartScan();
        NoDeviceTipPlane?.SetActive(false);
        StopTimer();
        checkScanHandle = StartRoutine(CheckScanDevice());
    }

    public void NoDeviceTipCloseBtnClick() => NoDeviceTipPlane?.SetActive(false);

    public void MBtnClick(Button button)
    {
        switch (button.Node.Name)
        {
            case ReturnButtonName:
                _whenConnected = null;
                Close();
                break;
            case NoDeviceCloseButtonName:
                NoDeviceTipCloseBtnClick();
                break;
        }
        MainScript.RestartClickSound();
    }

    public void ClearDevs()
    {
        foreach (var button in devBtnObjList) Node.Destroy(button);
        devBtnObjList.Clear();
    }

    /// <summary>
    /// Lays the buttons out on the columns of the markers, rows of 120 from the top; one button sits
    /// on the middle column, two between the columns.
    /// </summary>
    public void RectUIUpdate()
    {
        if (devsScrollRect?.Content is not { } content || devBtnStandPos.Count == 0) return;
        int n = devBtnStandPos.Count;
        int k = devBtnObjList.Count;
        float X(int i) => devBtnStandPos[Math.Min(i, n - 1)].Rect.AnchoredPosition.X;
        float height = ShowRectMinHeight;
        if (k == 1) Put(devBtnObjList[0], X(1), -60);
        else if (k == 2)
        {
            Put(devBtnObjList[0], (X(0) + X(1)) / 2, -60);
            Put(devBtnObjList[1], (X(1) + X(2)) / 2, -60);
        }
        else if (k >= 3)
        {
            int rows = (k + n - 1) / n;
            height = Math.Max(rows * OneRectHeight, ShowRectMinHeight);
            for (int j = 0; j < k; j++) Put(devBtnObjList[j], X(j % n), -((j / n) * OneRectHeight + OneRectHeight / 2));
        }
        content.SizeDelta = new Vector2(content.SizeDelta.X, height);
    }

    private static void Put(Node button, float x, float y) => button.Rect.AnchoredPosition = new Vector2(x, y);

    /// <summary>The no-device timer: after 90 s without a device button the tip shows.</summary>
    public IEnumerator CheckScanDevice()
    {
        yield return Wait.Seconds(NoDeviceSeconds);
        // The handle stays kept: a robot found after the tip showed still hides it.
        if (devBtnObjList.Count == 0) NoDeviceTipPlane?.SetActive(true);
    }

    private void StopTimer()
    {
        if (checkScanHandle is null) return;
        StopRoutine(checkScanHandle);
        checkScanHandle = null;
    }

    private void RequestMissingPermissions()
    {
        var permissions = DeviceServices.Permissions;
        if (AndroidNeedPermissions.All(permissions.IsGranted)) return;
        foreach (var p in AndroidNeedPermissions) permissions.Request(p);
    }

    private void StartScan()
    {
        if (App2BTCommandControl.Instance is { } hub) hub.ScanDevs();
        else StartRoutine(ScanOnceTheHubIsUp());
    }

    // The hub is made a moment into the main scene: a screen opened before it scans as it comes.
    private IEnumerator ScanOnceTheHubIsUp()
    {
        Log.Info("Connect screen: no link hub yet; the scan starts once it is up.");
        while (App2BTCommandControl.Instance is null)
        {
            if (!IsOpen) yield break;
            yield return null;
        }
        if (IsOpen && !App2BTCommandControl.Instance.inScan) App2BTCommandControl.Instance.ScanDevs();
    }

    private static void SetTip(Text? text, string value)
    {
        if (text is not null) text.Value = value;
    }

    /// <summary>Builds the screen's nodes under its own node, as the scene file would hold them.</summary>
    public void Layout()
    {
        var root = Node;
        (_, var back, var title) = UiKit.Screen(root, ReturnButtonName, "ConnectCanvasTitleText");

        // Status lines under the top bar, the device grid under them.
        var lines = UiKit.Column(new Vector2(0.5f, 1), new Vector2(0, -UiKit.TopBarHeight - UiKit.Gap));
        var tip = new Node("ConnectingTip", root);
        UiKit.Place(tip, lines.Anchor, lines.Next(120), new Vector2(1824, 120));
        ConnectingTip = UiKit.Label("ConnectingTipText", tip, 36, TextAnchor.MiddleCenter);
        var count = new Node("DevicesNumTip", root);
        UiKit.Place(count, lines.Anchor, lines.Next(48), new Vector2(1824, 48));
        devicesNumTipText = UiKit.Label("DevicesNumTipText", count, 24, TextAnchor.MiddleCenter, Palette.TextSecondary);

        // The device grid: a scroll view whose content grows by rows of 120 from its top.
        var list = UiKit.VerticalList("DevsScrollRect", root, Placement.Inset(UiKit.Margin, lines.Reach + UiKit.Gap, UiKit.Margin, UiKit.Margin), ShowRectMinHeight);
        devsScrollRect = list.Scroll;
        var content = list.Content;

        devBtnStandPos = new List<Node>();
        for (int i = 0; i < 3; i++)
        {
            var marker = new Node($"DevBtnStandPos{i}", content);
            UiKit.Place(marker, new Vector2(0.5f, 1), new Vector2((i - 1) * 600, -60), new Vector2(1, 1));
            devBtnStandPos.Add(marker);
        }

        // The template of a device button, kept hidden.
        var template = UiKit.Button("DevBtnPre", root, "DevBtnText", primary: false, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(560, 96));
        template.Caption.Color = Palette.Text;
        template.Node.SetActive(false);
        DevBtnPre = template.Node;

        // The no-device tip.
        NoDeviceTipPlane = UiKit.Layer("NoDeviceTipPlane", root, Palette.Dim);
        var panel = UiKit.Box("NoDeviceTipPanel", NoDeviceTipPlane, Palette.Surface, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1200, 600));
        var tipText = UiKit.PlacedLabel("NoDeviceTipText", panel, 36, TextAnchor.MiddleCenter, new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(1104, 360));
        var close = UiKit.Button(NoDeviceCloseButtonName, panel, "NoDeviceTipCloseButtonText", primary: true,
            new Vector2(0.5f, 0), new Vector2(0, 72), new Vector2(480, 96));
        NoDeviceTipPlane.SetActive(false);

        buttons = [back, close];
        Texts = [title, tipText, close.Caption];
    }
}
