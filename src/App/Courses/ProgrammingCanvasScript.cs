using System.Numerics;
using Companion.Foundation;
using Companion.Platform.Loop;
using Companion.Platform.Scene;
using Companion.Platform.Ui;
using Companion.Robot;

namespace Companion.Courses;

/// <summary>The programming hub. Here: the mode chooser with the block editor's entry (ProgrammingCanvasScript.BlockEditor.cs).</summary>
public partial class ProgrammingCanvasScript : Behaviour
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

    /// <summary>0 the mode chooser; 1 (the posing sub-menu) is not built in this version.</summary>
    public void Open(int openType)
    {
        if (mCanvas is not null) mCanvas.Enabled = true;
        ChooseProgrammingPlane?.SetActive(true);
        if (openType == 1) Log.Info("ProgrammingCanvasScript.Open(1): the posing sub-menu is not built in this version.");
        foreach (var text in Texts) text.Value = I18nTextDatas.GetTextStr(text.Node.Name);
        Account.UserUseRecordScript.CurrentRecordType = Account.UserUseRecordScript.UseTimeType.None;
    }

    public void Close()
    {
        if (mCanvas is not null) mCanvas.Enabled = false;
        Account.UserUseRecordScript.CurrentRecordType = Account.UserUseRecordScript.UseTimeType.Main;
        ChooseProgrammingPlane?.SetActive(false);
    }

    public void MBtnClick(Button item)
    {
        switch (item.Node.Name)
        {
            case VisualButtonName: ToVisualProgrammingBtnClick(); break;
            case "ProgrammingCanvasReturnButton": Close(); break;
        }
        MainScript.RestartClickSound();
    }

    public void Layout()
    {
        var root = Node;
        mCanvas = UiKit.Screen(root, 100, "ProgrammingCanvasReturnButton", "ProgrammingCanvasTitleText", out var back, out var title, out _);
        ChooseProgrammingPlane = Plane("ChooseProgrammingPlane", root);
        ChooseProgrammingPlane.SetActive(false);
        Buttons = [back];
        Texts = [title];
        LayoutBlockEditorEntry(ChooseProgrammingPlane);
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
