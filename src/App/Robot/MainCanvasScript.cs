using System.Numerics;
using Companion.Foundation;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Robot;

/// <summary>
/// The home screen. Here: its disconnected and connected looks as far as the connect button goes,
/// the values the main-scene driver hands it, and the way to the connect screen.
/// </summary>
public class MainCanvasScript : Behaviour
{
    public static MainCanvasScript? Instance;

    public Canvas? mCanvas;
    public Node? ToConnectBtnObj;
    public List<Button> buttons = new();
    public List<Text> Texts = new();

    /// <summary>The latest battery and volume values shown.</summary>
    public int BatteryValue;
    public float VolumeValue;
    public bool ShowsConnected;

    protected override void Awake()
    {
        Instance = this;
        if (mCanvas is null) Layout();
    }

    protected override void Start()
    {
        foreach (var button in buttons)
        {
            var b = button;
            b.OnClick.AddListener(() => MBtnClick(b));
        }
        SetNormalText();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Disconnected look: the connect button shows.</summary>
    public void SetViewNormal()
    {
        ShowsConnected = false;
        ToConnectBtnObj?.SetActive(true);
    }

    /// <summary>Connected look: the connect button hides and the robot display shows it connected.</summary>
    public void SetViewConnected()
    {
        ShowsConnected = true;
        ToConnectBtnObj?.SetActive(false);
        RobotAnimationScript.Instance?.SetRobotAnimationState(true);
    }

    public void SetBatteryValue(int value) => BatteryValue = value;

    /// <summary>Moves the volume value without sending it to the robot.</summary>
    public void SetVolumValue(float value) => VolumeValue = value;

    /// <summary>The connect screen: scanning when there is no link, otherwise showing the connection under way.</summary>
    public void ToConnectBtnClick()
    {
        var connect = ConnectCanvasScript.Instance;
        if (connect is null) return;
        if ((MainScript.Instance?.InitializePhase ?? -1) == -1) connect.OpenAndStartScanDev();
        else connect.Open();
    }

    public void MBtnClick(Button button)
    {
        switch (button.Node.Name)
        {
            case "ToConnectButton":
                ToConnectBtnClick();
                break;
        }
        MainScript.RestartClickSound();
    }

    public void SetNormalText()
    {
        foreach (var text in Texts) text.Value = I18nTextDatas.GetTextStr(text.Node.Name);
    }

    /// <summary>Builds the screen's nodes under its own node, as the scene file would hold them.</summary>
    public void Layout()
    {
        var root = Node;
        RobotUi.Stretch(root);
        mCanvas = root.GetComponent<Canvas>() ?? root.AddComponent<Canvas>();
        mCanvas.SortingOrder = 0;
        RobotUi.Layer("MainCanvasBackground", root, Palette.Background).GetComponent<Image>()!.RaycastTarget = false;
        var connect = RobotUi.Button("ToConnectButton", root, "ToConnectButtonText", primary: true,
            new Vector2(1, 1), new Vector2(-RobotUi.Margin - 240, -60), new Vector2(480, 96));
        ToConnectBtnObj = connect.Node;
        buttons = [connect];
        Texts = [connect.Node.Find("ToConnectButtonText")!.GetComponent<Text>()!];
    }
}
