using System.Numerics;
using Companion.Actions;
using Companion.Foundation;
using Companion.Platform.Loop;
using Companion.Platform.Scene;
using Companion.Platform.Ui;
using Companion.Robot;

namespace Companion.Courses;

/// <summary>The programming hub. Here: the mode chooser's voice entry.</summary>
public class ProgrammingCanvasScript : Behaviour
{
    public static ProgrammingCanvasScript? Instance;

    /// <summary>Enabled while the hub is open.</summary>
    public Canvas? mCanvas;

    public Node? ChooseProgrammingPlane;
    public List<Button> Buttons = new();
    public List<Text> Texts = new();

    protected override void Awake()
    {
        Instance = this;
        if (mCanvas is null) Layout();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Start()
    {
        foreach (var button in Buttons)
        {
            var b = button;
            b.OnClick.AddListener(() => MBtnClick(b));
        }
        if (mCanvas is not null) mCanvas.Enabled = false;
    }

    /// <summary>0 the mode chooser; the posing sub-menu comes with the rest of the hub.</summary>
    public void Open(int openType)
    {
        if (mCanvas is not null) mCanvas.Enabled = true;
        if (openType == 0) ChooseProgrammingPlane?.SetActive(true);
        else Log.Info($"ProgrammingCanvasScript.Open({openType}): only the mode chooser is built in this version.");
        foreach (var text in Texts) text.Value = I18nTextDatas.GetTextStr(text.Node.Name);
    }

    public void Close()
    {
        if (mCanvas is not null) mCanvas.Enabled = false;
        ChooseProgrammingPlane?.SetActive(false);
    }

    public void MBtnClick(Button item)
    {
        switch (item.Node.Name)
        {
            case "ToVoicelProgrammingButton":
                if (VioceCanvasMainScripts.Instance is { } voice) voice.Open();
                else Log.Warning("Programming hub: no voice-action screen in the scene.");
                break;
            case "ProgrammingCanvasReturnButton": Close(); break;
        }
        MainScript.RestartClickSound();
    }

    public void Layout()
    {
        var root = Node;
        mCanvas = UiKit.Screen(root, 100, "ProgrammingCanvasReturnButton", "ProgrammingCanvasTitleText", out var back, out var title, out _);
        ChooseProgrammingPlane = Plane("ChooseProgrammingPlane", root);
        // The voice entry at the right of the chooser's middle.
        var voice = UiKit.Button("ToVoicelProgrammingButton", ChooseProgrammingPlane, "ToVoicelProgrammingButtonText", primary: true, new Vector2(0.5f, 0.5f), new Vector2(360 + 48, 0), new Vector2(360, 240));
        ChooseProgrammingPlane.SetActive(false);
        Buttons = [back, voice];
        Texts = [title, voice.Node.GetComponentInChildren<Text>(includeInactive: true)!];
    }

    private static Node Plane(string name, Node root)
    {
        var plane = new Node(name, root);
        plane.Rect.AnchorMin = Vector2.Zero;
        plane.Rect.AnchorMax = Vector2.One;
        plane.Rect.Pivot = new Vector2(0.5f, 1);
        plane.Rect.AnchoredPosition = new Vector2(0, -UiKit.TopBarHeight);
        plane.Rect.SizeDelta = new Vector2(0, -UiKit.TopBarHeight);
        return plane;
    }
}
