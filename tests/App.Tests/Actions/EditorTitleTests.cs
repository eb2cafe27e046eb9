using System.Numerics;
using Companion.Actions;
using Companion.App.Tests.Harness;
using Companion.Blocks;
using Companion.Foundation;
using Companion.Platform.Media;
using Companion.Platform.Ui;
using Companion.RobotLink;
using static Companion.App.Tests.Actions.ManualEditorSteps;

namespace Companion.App.Tests.Actions;

/// <summary>What the posing and block editors show of the file they hold, and where the tips of opening and playing stand.</summary>
public class EditorTitleTests
{
    /// <summary>
    /// An action opened from the library: the title names it, and the tip that offers to play it stands
    /// clear of the title (and of every slot it holds); a new action shows the screen's title until saved under a name.
    /// </summary>
    [Fact]
    public void An_action_opened_in_the_posing_editor_names_itself_in_the_title_which_the_play_tip_leaves_clear()
    {
        using var h = new AppHarness();
        StoreLargeAction(h, "Three.mad", 3);
        var entry = LibraryEntryOfTheOnlyAction(h);
        Assert.True(UiQuery.TryTap(entry.MainButton!.Node, out var why), why);
        h.RunUntil(() => !Editor.isInEditorBegin && Filled.Length == 3, 5, "the action in its slots");

        Assert.True(h.IsShown("ManualCanvasTitleText"));
        Assert.Equal("Three", h.Text("ManualCanvasTitleText"));
        Assert.True(h.IsShown("LoadTipPlane"));
        var tip = Editor.LoadTipPlane!.Rect.ScreenRect;
        Assert.False(Overlap(tip, UiQuery.Find("ManualCanvasTitleText")!.Rect.ScreenRect), "the tip lies on the title");
        foreach (int i in Filled) Assert.False(Overlap(tip, Editor.ManualActionRectList[i].Node.Rect.ScreenRect), $"the tip lies on slot {i}");

        // Closed and opened afresh from the hub: a new action, the screen's own title; saved as Wave, its name.
        h.Tap("LoadTipPlaneCloseButton");
        h.Tap("ManualCanvasReturnBtn");
        h.Advance(1);
        Editor.Open();
        h.Frame();
        Assert.Equal(I18nTextDatas.GetTextStr("ManualCanvasTitleText"), h.Text("ManualCanvasTitleText"));
        h.RunUntil(() => !Editor.isInEditorBegin, 5, "the editor mode");
        h.Tap("StartButton");
        Capture(h, 0, (10, 150));
        h.Tap("SaveDataBtn");
        h.Type("StringInputField", "Wave");
        h.Tap("InputStringPlaneConfirmButton");
        h.RunUntil(() => File.Exists(Path.Combine(ActionCanvasScript.manualPath, "Wave.mad")), 5, "the save");
        h.Frame();
        Assert.Equal("Wave", h.Text("ManualCanvasTitleText"));
    }

    /// <summary>A block program opened from the library names itself in the block editor's title.</summary>
    [Fact]
    public void A_program_opened_in_the_block_editor_names_itself_in_the_title()
    {
        using var h = new AppHarness();
        string folder = Path.Combine(h.DataFolder, "VisualAction");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "Dance.vad"), "{\"startBmSaveData\":[{\"Id\":0}]}");
        h.StartMain();
        h.RunUntil(() => ActionCanvasScript.Instance is { IsListing: false }, 5, "the store's listing");
        h.SignIn();
        h.ConnectRobot();
        h.Advance(0.6);
        h.Tap("ToActionButton");
        h.Tap("VisualActionBtn");
        var entry = ActionCanvasScript.Instance!.visualActionBtnList.Single().GetComponent<MOrGActionBtnRect>()!;
        // The library fetches the star records first, as the editor's palette needs them; a second tap opens it.
        Assert.True(UiQuery.TryTap(entry.MainButton!.Node, out var why), why);
        h.RunUntil(() => Companion.Courses.ProgrammingCanvasScript.Instance!.IsGetSaves, 5, "the star records");
        if (!VisualEditorCanvasControl.Instance!.IsOpen) Assert.True(UiQuery.TryTap(entry.MainButton!.Node, out why), why);
        h.RunUntil(() => VisualEditorCanvasControl.Instance!.IsOpen && !BlockManager.Instance!.IsRebuilding, 5, "the block editor");
        h.Frame();
        Assert.Equal("Dance", h.Text("VisualEditorTitleText"));
    }

    /// <summary>While the posing editor plays, its tip stands clear of the model's figure (its head above all).</summary>
    [Fact]
    public void The_playing_tip_leaves_the_models_figure_clear()
    {
        using var h = new AppHarness();
        StoreLargeAction(h, "Three.mad", 3);
        var entry = LibraryEntryOfTheOnlyAction(h);
        Assert.True(UiQuery.TryTap(entry.MainButton!.Node, out var why), why);
        h.RunUntil(() => !Editor.isInEditorBegin && Filled.Length == 3, 5, "the action in its slots");
        h.Tap("LoadTipPlaneExeButton");
        h.Advance(0.3);
        Assert.True(h.IsShown("PlayingTipObj"));
        var figure = Figure(UiQuery.Find("RobotModelImage")!.Rect.ScreenRect, RobotModelView.RobotTexture);
        Assert.True(figure.Width > 0 && figure.Height > 0, "no figure in the model's picture");
        Assert.False(Overlap(Editor.PlayingTipObj!.Rect.ScreenRect, figure), $"the playing tip {Editor.PlayingTipObj.Rect.ScreenRect} lies on the model {figure}");
    }

    /// <summary>Where the picture's figure shows on the screen: the box of its pixels unlike its corner's, the picture stretched over <paramref name="view"/>.</summary>
    private static Rect Figure(Rect view, Texture2D picture)
    {
        var p = picture.Pixels;
        int w = picture.Width, h = picture.Height;
        int Index(int x, int y) => (y * w + x) * 4;
        bool Ground(int x, int y)
        {
            int i = Index(x, y), c = Index(0, 0);
            return Math.Abs(p[i] - p[c]) + Math.Abs(p[i + 1] - p[c + 1]) + Math.Abs(p[i + 2] - p[c + 2]) + Math.Abs(p[i + 3] - p[c + 3]) < 24;
        }
        int x0 = w, x1 = -1, y0 = h, y1 = -1;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                if (!Ground(x, y)) (x0, x1, y0, y1) = (Math.Min(x0, x), Math.Max(x1, x), Math.Min(y0, y), Math.Max(y1, y));
        if (x1 < 0) return new Rect(0, 0, 0, 0);
        // Picture rows run from the bottom up, as the screen's y does.
        return Rect.MinMax(view.XMin + view.Width * x0 / w, view.YMin + view.Height * y0 / h, view.XMin + view.Width * (x1 + 1) / w, view.YMin + view.Height * (y1 + 1) / h);
    }

    private static bool Overlap(Rect a, Rect b)
    {
        var both = Rect.Intersect(a, b);
        return both.Width > 1 && both.Height > 1;
    }
}

/// <summary>Posed actions in the library and in the posing editor's Open, each shown by a picture of its first pose.</summary>
public class FirstPosePictureTests
{
    /// <summary>The picture a card shows of its action: its pixels, or null while it shows none.</summary>
    private static byte[]? Picture(Companion.Platform.Scene.Node card) =>
        card.FindDeep("FirstPoseImg") is { } img && UiQuery.IsShown(img) && img.GetComponent<RawImage>()!.Texture is { } t ? t.Pixels : null;

    [Fact]
    public void A_posed_action_shows_its_first_pose_in_the_library_and_in_the_editors_Open()
    {
        using var h = new AppHarness();
        StoreLargeAction(h, "Three.mad", 3);
        string folder = Path.Combine(h.DataFolder, "ManualAction");
        File.WriteAllText(Path.Combine(folder, "Bare.mad"), "{\"ManualSaveInfo\":[]}");
        File.WriteAllText(Path.Combine(folder, "Cut.mad"), "{\"BgAudioData\":[],\"ManualSaveInfo\":[{\"JointData\":[1],\"PicData\":[137,80,");
        var first = Companion.Actions.OneManualActionRectScript.PrepareThumbnail(
            ManulDataInfo.ReadFile(Path.Combine(folder, "Three.mad"))!.ManualSaveInfo[0].PicData).Picture!.Pixels;

        var entry = LibraryEntry(h, "Three");
        h.Frame();
        Assert.Equal(first, Picture(entry.Node));
        var bare = ActionCanvasScript.Instance!.manualActionBtnList.Single(e => e.GetComponent<MOrGActionBtnRect>()!.ActionNameText!.Value == "Bare");
        Assert.Null(Picture(bare));
        Assert.Null(Picture(ActionCanvasScript.Instance.manualActionBtnList.Single(e => e.GetComponent<MOrGActionBtnRect>()!.ActionNameText!.Value == "Cut")));

        // The editor's Open lists the same, each by its first pose.
        Assert.True(UiQuery.TryTap(entry.MainButton!.Node, out var why), why);
        h.RunUntil(() => !Editor.isInEditorBegin && Filled.Length == 3, 5, "the action in its slots");
        h.Tap("LoadTipPlaneCloseButton");
        h.Tap("LoadDatabtn");
        h.RunUntil(() => h.IsShown("ActionFile:Three") && Picture(UiQuery.Find("ActionFile:Three")!) is not null, 5, "the picker's cards");
        Assert.Equal(first, Picture(UiQuery.Find("ActionFile:Three")!));
        Assert.Null(Picture(UiQuery.Find("ActionFile:Bare")!));
    }
}
