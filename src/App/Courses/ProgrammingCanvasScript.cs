using System.Numerics;
using Companion.Actions;
using Companion.Foundation;
using Companion.Net;
using Companion.Platform.Loop;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Courses;

/// <summary>The programming hub: the mode chooser, the posing sub-menu and the challenge's level map, and the star account.</summary>
public partial class ProgrammingCanvasScript : ScreenBehaviour<ProgrammingCanvasScript>
{
    protected override DrawLayer Layer => DrawLayer.Screen;

    /// <summary>The hub counts no usage time.</summary>
    public override UseTimeType? UsageKind => UseTimeType.None;

    public Node? ChooseProgrammingPlane;
    public Node? ManualChoosePlane;

    protected override void MakeLayout() => Layout();

    protected override void WireButtons() => Wire(Buttons, MBtnClick);

    protected override void OnStart()
    {
        ChooseProgrammingPlane?.SetActive(false);
        ChainLevels();
        if (AppConfigInfo.OnLine) GetUserStarSaves();
    }

    /// <summary>0 the mode chooser (fetching the star record once), 1 the posing sub-menu; any other value only shows the hub.</summary>
    public void Open(int openType)
    {
        Open();
        if (openType == 1) ToManualProgramming();
        else if (openType == 0)
        {
            ShowPlane(ChooseProgrammingPlane);
            if (!isGetSaves) GetUserStarSaves();
        }
    }

    /// <summary>The title over what shows and the levels' names, which the texts' keys do not give.</summary>
    protected override void OnLocalise()
    {
        ShowTitle();
        foreach (var level in AllManualCheckPoint) level.SetCurrentNameText();
    }

    protected override void OnClose()
    {
        ChooseProgrammingPlane?.SetActive(false);
        ManualChoosePlane?.SetActive(false);
        ManualCheckPointPlane?.SetActive(false);
    }

    /// <summary>Shows the chooser or the sub-menu and hides the other and the level map.</summary>
    private void ShowPlane(Node? plane)
    {
        ChooseProgrammingPlane?.SetActive(plane == ChooseProgrammingPlane);
        ManualChoosePlane?.SetActive(plane == ManualChoosePlane);
        ManualCheckPointPlane?.SetActive(false);
        ShowTitle();
    }

    /// <summary>The top bar names what shows: the challenge over its level map, the hub otherwise.</summary>
    private void ShowTitle()
    {
        if (_title is not null) _title.Value = I18nTextDatas.GetTextStr(ManualCheckPointPlane is { ActiveSelf: true } ? "ToManualGameText" : _title.Node.Name);
    }

    private Text? _title;

    private void ToManualProgramming()
    {
        if (!isGetSaves) GetUserStarSaves();
        ShowPlane(ManualChoosePlane);
    }

    public void MBtnClick(Button item)
    {
        switch (item.Node.Name)
        {
            case "ToManualProgrammingButton": ToManualProgramming(); break;
            case "ToManualGame":
                if (!isGetSaves) GetUserStarSaves();
                ShowLevelMap();
                break;
            case "Class1Button": ShowClass(1); break;
            case "Class2Button": ShowClass(2); break;
            case "Class3Button": ShowClass(3); break;
            case "ToManualEditor":
                if (ManualCanvasMainScripts.Instance is { } editor) editor.Open();
                else Log.Warning("Programming hub: no manual editor in the scene.");
                break;
            case "ToVoicelProgrammingButton":
                if (VioceCanvasMainScripts.Instance is { } voice) voice.Open();
                else Log.Warning("Programming hub: no voice-action screen in the scene.");
                break;
            case VisualButtonName: ToVisualProgrammingBtnClick(); break;
            case "ProgrammingCanvasReturnButton": ReturnStep(); break;
        }
        Reach.Home.RestartClickSound();
    }

    public void Layout()
    {
        var root = Node;
        (_, var back, var title) = UiKit.Screen(root, "ProgrammingCanvasReturnButton", "ProgrammingCanvasTitleText");
        _title = title;
        ChooseProgrammingPlane = Plane("ChooseProgrammingPlane", root);
        var manual = UiKit.Button("ToManualProgrammingButton", ChooseProgrammingPlane, "ToManualProgrammingButtonText", primary: true, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(360, 240));
        ManualChoosePlane = Plane("ManualChoosePlane", root);
        var editor = UiKit.Button("ToManualEditor", ManualChoosePlane, "ToManualEditorText", primary: true, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(360, 240));
        // The voice entry at the right of the chooser's middle, the block entry at its left.
        var voice = UiKit.Button("ToVoicelProgrammingButton", ChooseProgrammingPlane, "ToVoicelProgrammingButtonText", primary: true, new Vector2(0.5f, 0.5f), new Vector2(360 + 48, 0), new Vector2(360, 240));
        UiKit.TilePicture(manual, Icons.Figure);
        UiKit.TilePicture(voice, Icons.Microphone);
        ChooseProgrammingPlane.SetActive(false);
        ManualChoosePlane.SetActive(false);
        Buttons = [back, manual, editor, voice];
        Texts = [title, manual.Caption, editor.Caption, voice.Caption];
        LayoutBlockEditorEntry(ChooseProgrammingPlane);
        LayoutLevelMap(root, ManualChoosePlane);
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
