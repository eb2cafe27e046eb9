using System.Numerics;
using Companion.Actions;
using Companion.Foundation;
using Companion.Platform.Loop;
using Companion.Platform.Scene;
using Companion.Platform.Ui;
using Companion.Robot;

namespace Companion.Courses;

/// <summary>The programming hub. Here: its canvas, the mode chooser with the entries built so far, and its return.</summary>
public class ProgrammingCanvasScript : Behaviour
{
    /// <summary>Beneath the editors it opens, which stay over it.</summary>
    public const int SortingOrder = 120;

    public static ProgrammingCanvasScript? Instance;

    /// <summary>Enabled while the hub is open.</summary>
    public Canvas? mCanvas;

    public List<Button> Buttons = new();
    public List<Text> Texts = new();
    public Node? ChooseProgrammingPlane;

    protected override void Awake()
    {
        Instance = this;
        if (mCanvas is null) Layout();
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

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>0 the mode chooser; other kinds of opening come with the rest of the hub.</summary>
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
    }

    public void MBtnClick(Button item)
    {
        switch (item.Node.Name)
        {
            case "ToVoicelProgrammingButton": VioceCanvasMainScripts.Instance?.Open(); break;
            case "ProgrammingCanvasReturnButton": Close(); break;
        }
        MainScript.RestartClickSound();
    }

    /// <summary>The hub's nodes: the (closed) canvas and the mode chooser, one slot per way of programming.</summary>
    public void Layout()
    {
        mCanvas = UiKit.Screen(Node, SortingOrder, "ProgrammingCanvasReturnButton", "ProgrammingCanvasTitleText", out var back, out var title, out _);
        ChooseProgrammingPlane = UiKit.Holder("ChooseProgrammingPlane", Node);
        // Three slots of 480 x 360 from the left: blocks, posing by hand, voice.
        static Vector2 Slot(int i) => new((i - 1) * (480 + 48), -60);
        var voice = UiKit.Button("ToVoicelProgrammingButton", ChooseProgrammingPlane, "ToVoicelProgrammingButtonText", primary: true, new Vector2(0.5f, 0.5f), Slot(2), new Vector2(480, 360));
        Buttons = [back, voice];
        Texts = [title, voice.Node.GetComponentInChildren<Text>(includeInactive: true)!];
    }
}
