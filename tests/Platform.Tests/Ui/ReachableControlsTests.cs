/*
 * Checks two things that work on the node trees: the scenes' TreeVersion counter, which is
 * compared before and after a single change, and ReachableControls.Under, which lists the screen
 * boxes of the controls drawn below a node within a column of x. The walk's results are compared
 * with boxes read from the nodes, and its cost with bounds on NodesVisited. That counter adds up
 * over a walker's life, so later walks are measured by difference. A frame runs after a tree is
 * built, before the first version or walk is read.
 */
using System.Numerics;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Platform.Tests.Ui;

/// <summary>
/// The trees' version, which moves only with what can change the controls a finger reaches, and the
/// walk that finds the controls under a node drawn over the screen.
/// </summary>
public class ReachableControlsTests : IDisposable
{
    private readonly UiFixture _ui = new();
    public void Dispose() => _ui.Dispose();

    private long Version => _ui.Engine.Loop.Scenes.TreeVersion;

    /// <summary>A screen: a panel holding a button, a progress bar's fill, a turning ring (with its hidden caption), a group; and a 3D node.</summary>
    private sealed class Parts
    {
        public readonly Node Canvas = UiFixture.Canvas("Screen");
        public readonly Node Panel, Button, Fill, Ring, Caption, Group, Model;

        /// <summary>
        /// Order matters here: Fill comes after Button in Panel, so making it the first sibling is
        /// a real change, and Model is the last root made, so putting it last is none.
        /// </summary>
        public Parts()
        {
            Panel = UiFixture.Box("Panel", Canvas, 0, 0, 800, 600);
            Button = UiFixture.Box("Ok", Panel, 0, -200, 200, 88);
            Button.AddComponent<Button>();
            Fill = UiFixture.Box("Fill", Panel, 0, 0, 400, 20);
            Ring = UiFixture.Box("Ring", Canvas, 0, 400, 48, 48);
            Caption = new Node("Caption", Ring);
            Caption.SetActive(false);
            Group = UiFixture.Box("Group", Canvas, 600, 0, 200, 200);
            Group.AddComponent<CanvasGroup>();
            Model = new Node("Model");
        }
    }

    /// <summary>
    /// Each name has to match a case in the test's switch letter for letter, since a name without a
    /// case changes nothing. The flag says whether the version must move.
    /// </summary>
    public static TheoryData<string, bool> Changes => new()
    {
        { "a node made", true },
        { "a node hidden", true },
        { "a node moved to another parent", true },
        { "a node moved among its siblings", true },
        { "a node destroyed", true },
        { "a component added", true },
        { "a control switched off", true },
        { "a control made not interactable", true },
        { "a group taking no taps", true },
        { "a group faded out", true },
        { "a canvas's order", true },
        { "a picture no longer taking taps", true },
        { "a panel moved", true },
        { "a button resized", true },
        { "a panel scaled", true },
        { "the same values set again", false },
        { "the last sibling put last", false },
        { "a bar's fill growing", false },
        { "a ring turning", false },
        { "a group half faded", false },
        { "a model's joint turning", false },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void The_trees_version_moves_with_what_can_change_the_controls_a_finger_reaches_and_with_nothing_else(string change, bool moves)
    {
        var s = new Parts();
        // Lets the new tree settle first, so that the version read next does not include the work
        // of building it.
        _ui.Frame();
        long before = Version;
        switch (change)
        {
            case "a node made": _ = new Node("New", s.Panel); break;
            case "a node hidden": s.Fill.SetActive(false); break;
            case "a node moved to another parent": s.Fill.SetParent(s.Canvas); break;
            case "a node moved among its siblings": s.Fill.SetAsFirstSibling(); break;
            case "a node destroyed": Node.DestroyImmediate(s.Fill); break;
            case "a component added": s.Fill.AddComponent<Button>(); break;
            case "a control switched off": s.Button.GetComponent<Button>()!.Enabled = false; break;
            case "a control made not interactable": s.Button.GetComponent<Button>()!.Interactable = false; break;
            case "a group taking no taps": s.Group.GetComponent<CanvasGroup>()!.BlocksRaycasts = false; break;
            case "a group faded out": s.Group.GetComponent<CanvasGroup>()!.Alpha = 0; break;
            case "a canvas's order": s.Canvas.GetComponent<Canvas>()!.SortingOrder = 5; break;
            case "a picture no longer taking taps": s.Panel.GetComponent<Image>()!.RaycastTarget = false; break;
            case "a panel moved": s.Panel.Rect.AnchoredPosition += new Vector2(0, 10); break;
            case "a button resized": s.Button.Rect.SizeDelta = new Vector2(240, 88); break;
            case "a panel scaled": s.Panel.LocalScale = new Vector3(1.05f, 1.05f, 1); break;
            // The values the parts already hold: setters must compare before they count a change.
            case "the same values set again":
                s.Panel.Rect.AnchoredPosition = s.Panel.Rect.AnchoredPosition;
                s.Panel.SetActive(true);
                s.Button.GetComponent<Button>()!.Interactable = true;
                s.Group.GetComponent<CanvasGroup>()!.Alpha = 1;
                break;
            case "the last sibling put last": s.Model.SetAsLastSibling(); break;
            // Fill holds no control, so its growth does not count. Hiding, moving or destroying it
            // does, because that alters the tree itself.
            case "a bar's fill growing": s.Fill.Rect.AnchorMax = new Vector2(0.7f, 1); break;
            case "a ring turning": s.Ring.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.1f); break;
            // Half faded, the group's content can still be tapped, so nothing changes for the
            // finger. An alpha of 0, tested above, does move the version.
            case "a group half faded": s.Group.GetComponent<CanvasGroup>()!.Alpha = 0.5f; break;
            case "a model's joint turning": s.Model.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f); break;
        }
        // Works in both directions: a version that stands still fails the true rows, one that
        // moves fails the false rows.
        Assert.Equal(moves, Version != before);

        // A frame that changes nothing moves nothing.
        before = Version;
        _ui.Frame();
        Assert.Equal(before, Version);
    }

    /// <summary>A toast's stand-in on a canvas over the screen: what the walk starts from.</summary>
    private static Node Toast()
    {
        // Order 100 puts this canvas above the other canvases of these tests. The toast covers x
        // 510 to 1410 and y 335 to 385.
        var top = UiFixture.Canvas("Messages", sortingOrder: 100);
        return UiFixture.Box("Toast", top, 0, -180, 900, 50);
    }

    private static Rect Box(Node node) => node.Rect.ScreenRect;

    [Fact]
    public void The_controls_under_are_those_drawn_before_that_take_taps_in_view_and_in_the_column()
    {
        var screen = UiFixture.Canvas("Screen");
        var ok = UiFixture.Box("Ok", screen, 0, 0, 200, 88);
        ok.AddComponent<Button>();
        var off = UiFixture.Box("Off", screen, 0, 100, 200, 88);
        off.AddComponent<Button>().Interactable = false;
        var closed = UiFixture.Box("Closed", screen, 0, -100, 400, 100, image: false);
        // Closes the whole group: the button inside is interactable itself, but must still be left
        // out.
        closed.AddComponent<CanvasGroup>().Interactable = false;
        UiFixture.Box("InClosed", closed, 0, 0, 200, 88).AddComponent<Button>();
        var beside = UiFixture.Box("Beside", screen, -800, 0, 100, 88);
        beside.AddComponent<Button>();
        // A clipped list: one cell in its view, one scrolled out of it.
        var view = UiFixture.Box("View", screen, 0, 300, 600, 120);
        view.AddComponent<RectMask>();
        var shown = UiFixture.Box("Shown", view, 0, 0, 200, 88);
        shown.AddComponent<Button>();
        UiFixture.Box("Scrolled", view, 0, 400, 200, 88).AddComponent<Button>();
        var toast = Toast();
        // Drawn after the toast: over it, not under it.
        UiFixture.Box("Later", toast.Parent!, 0, 0, 200, 88).AddComponent<Button>();
        _ui.Frame();

        var walker = new ReachableControls();
        // The column runs from x 490 to 1430. Beside ends at 210 and so falls outside it.
        var under = walker.Under(toast, 960 - 470, 960 + 470);
        // The box drawn last comes first: View was added after Ok. Neither box is level with the
        // toast, so the column limits the walk in x and not in height.
        Assert.Equal(new[] { Box(shown), Box(ok) }, under);
    }

    [Fact]
    public void A_layer_over_the_whole_screen_ends_the_walk_and_a_clip_beside_the_column_is_not_entered()
    {
        var screen = UiFixture.Canvas("Screen");
        for (int i = 0; i < 500; i++) UiFixture.Box("Behind" + i, screen, 0, 0, 100, 40).AddComponent<Button>();
        var side = UiFixture.Box("Side", screen, -800, 0, 200, 1000);
        side.AddComponent<RectMask>();
        for (int i = 0; i < 500; i++) UiFixture.Box("Row" + i, side, 0, 0, 180, 40).AddComponent<Button>();
        var popup = UiFixture.Canvas("Popup", sortingOrder: 10);
        // Covers the full 1920 by 1080, so nothing behind it can be reached and the walk may stop
        // here. Confirm is its child, drawn over it, and is still found.
        var dim = UiFixture.Box("Dim", popup, 0, 0, 1920, 1080);
        var confirm = UiFixture.Box("Confirm", dim, 0, 0, 300, 88);
        confirm.AddComponent<Button>();
        var toast = Toast();
        _ui.Frame();

        var walker = new ReachableControls();
        Assert.Equal(new[] { Box(confirm) }, walker.Under(toast, 960 - 470, 960 + 470));
        // The bound is far below the 1,000 buttons behind the pop-up, so walking them and dropping
        // them afterwards would fail.
        Assert.True(walker.NodesVisited < 20, $"{walker.NodesVisited} nodes looked at behind the pop-up");

        popup.SetActive(false);
        long before = walker.NodesVisited;
        Assert.Equal(500, walker.Under(toast, 960 - 470, 960 + 470).Count);
        long visited = walker.NodesVisited - before;
        // The 500 buttons in the column have to be looked at. The side list spans x 60 to 260,
        // outside the column, and entering its 500 rows as well would reach the bound.
        Assert.True(visited < 1000, $"{visited} nodes looked at, the side list's rows among them");
    }

    [Fact]
    public void A_list_scrolled_keeps_its_cells_boxes_and_enters_only_those_in_view()
    {
        var screen = UiFixture.Canvas("Screen");
        var view = UiFixture.Box("View", screen, 0, 0, 1200, 400);
        view.AddComponent<RectMask>();
        var content = UiFixture.Box("Content", view, 0, 0, 1200, 400, image: false);
        for (int i = 0; i < 1000; i++)
        {
            // Cells are 100 apart and 90 high. The view covers y 340 to 740, so cells 0 to 3,
            // centred at 690 down to 390, are in it, while Cell4 ends at 335, just below.
            var cell = UiFixture.Box("Cell" + i, content, 0, 150 - i * 100, 1100, 90);
            cell.AddComponent<Button>();
            for (int j = 0; j < 4; j++) UiFixture.Box("Part" + j, cell, -400 + j * 200, 0, 150, 80);
        }
        var toast = Toast();
        _ui.Frame();
        var walker = new ReachableControls();
        Assert.Equal(4, walker.Under(toast, 0, 1920).Count);

        for (int step = 1; step <= 5; step++)
        {
            // Each step moves the list up by 35, so a cell may enter at the bottom before another
            // has left at the top. At step 1, Cell4 reaches up to 370 while Cell0 still shows from
            // 680, which makes five.
            content.Rect.AnchoredPosition = new Vector2(0, step * 35);
            long before = walker.NodesVisited;
            var under = walker.Under(toast, 0, 1920);
            long visited = walker.NodesVisited - before;
            Assert.InRange(under.Count, 4, 5);
            Assert.All(under, b => Assert.True(b.Overlaps(Box(view))));
            // Leaves room to look at each of the 1,000 cells once, but not to enter them all, as
            // they hold 4,000 parts between them.
            Assert.True(visited < 1500, $"{visited} nodes looked at for the list's 5,000");
        }

        // What the walk keeps follows the list's changes: a cell's part moved out beyond it, a cell
        // taken out of the list (the others' places among their siblings shift), one put back first.
        var last = content.Children[^1];
        last.Children[0].AddComponent<Button>();
        // Cancels the cell's own offset (150 - 99900) and the 175 scrolled so far, which puts the
        // part at the view's centre, y 540, while its cell stays far below. A walk that skips a
        // cell by the cell's own box alone would miss it.
        last.Children[0].Rect.AnchoredPosition = new Vector2(0, 999 * 100 - 150 - 35 * 5);
        Assert.Equal(InView(), walker.Under(toast, 0, 1920).ToHashSet());
        var taken = content.Children[2];
        // Under the screen the cell is no longer clipped by the view, nor found by InView, so the
        // expected set names its box separately.
        taken.SetParent(screen);
        taken.SetAsFirstSibling();
        Assert.Equal([.. InView(), Box(taken)], walker.Under(toast, 0, 1920).ToHashSet());
        taken.SetParent(content);
        taken.SetAsFirstSibling();
        // With the list scrolled by 175, this centres the cell at 540 + 175 - 150 = 565, inside
        // the view. Being first again, it shifts the places of its siblings once more.
        taken.Rect.AnchoredPosition = new Vector2(0, -150);
        // Compared as sets, because InView lists the boxes in tree order and the walk starts from
        // the front.
        Assert.Equal(InView(), walker.Under(toast, 0, 1920).ToHashSet());

        // Every control of the list whose box shows in the view, found the long way.
        HashSet<Rect> InView() => content.GetComponentsInChildren<Button>()
            .Select(b => Box(b.Node)).Where(b => b.Overlaps(Box(view))).ToHashSet();
    }
}
