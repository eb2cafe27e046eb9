/*
 * Checks which node a tap lands on and what is reported when a button cannot be tapped. The tests
 * build canvases and boxes with UiFixture, placed from the canvas centre, so a box at 0, 0 is hit
 * at screen point 960, 540. Two routes are compared: UiQuery.WhyNotTappable answers from the scene
 * as it stands, with null meaning tappable, while _ui.Tap sends a pointer through the input path
 * and ClickRecorder lists the names clicked. Where a test uses both, they have to agree. The
 * visibility and lookup tests ask UiQuery alone.
 */
using System.Numerics;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Platform.Tests.Ui;

public class HitTestTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case starts with its own
    /// fixture, and Dispose ends it before the next case in this class runs.
    /// </summary>
    private readonly UiFixture _ui = new();
    public void Dispose() => _ui.Dispose();

    [Fact]
    public void A_later_sibling_panel_covers_the_button_and_an_earlier_one_does_not()
    {
        // Siblings stack in the order they are made: Behind, Ok, Cover. All three contain the
        // canvas centre, so creation order alone decides which of them gets the tap.
        var canvas = UiFixture.Canvas();
        var behind = UiFixture.Box("Behind", canvas, 0, 0, 800, 600);
        var (_, clicks) = UiFixture.ClickRecorder(UiFixture.Box("Ok", canvas, 0, 0, 200, 88));
        var cover = UiFixture.Box("Cover", canvas, 0, 0, 400, 300);

        // The covering node is named by its path from the canvas. Only the start of the reason is
        // compared, so more text may follow it.
        Assert.StartsWith("covered by Canvas/Cover", UiQuery.WhyNotTappable("Ok"));
        _ui.Tap(new Vector2(960, 540));
        Assert.Empty(clicks);

        cover.SetActive(false);
        Assert.Null(UiQuery.WhyNotTappable("Ok"));
        // UiQuery.Tap only queues the press and lift; the click arrives when the next frame
        // handles them. _ui.Tap needs no such call after it.
        UiQuery.Tap("Ok");
        _ui.Frame();
        Assert.Equal(new[] { "Ok" }, clicks);
        Assert.False(behind.IsDestroyed);
    }

    [Fact]
    public void Root_canvases_stack_by_sorting_order_not_by_creation()
    {
        // The popup is made first but has the higher order. If creation order decided, Screen
        // would lie on top and the first tap would reach Ok.
        var top = UiFixture.Canvas("Popup", sortingOrder: 10);
        UiFixture.Box("Dim", top, 0, 0, 1920, 1080).GetComponent<Image>()!.Color = Palette.Dim;
        var screen = UiFixture.Canvas("Screen", sortingOrder: 0);
        var (_, clicks) = UiFixture.ClickRecorder(UiFixture.Box("Ok", screen, 0, 0, 200, 88));

        Assert.StartsWith("covered by Popup/Dim", UiQuery.WhyNotTappable("Ok"));
        _ui.Tap(new Vector2(960, 540));
        Assert.Empty(clicks);

        // Moving the popup below order 0 uncovers the button without rebuilding either canvas, so
        // the order must be read again for the next tap.
        top.GetComponent<Canvas>()!.SortingOrder = -1;
        _ui.Tap(new Vector2(960, 540));
        Assert.Single(clicks);
    }

    [Fact]
    public void A_child_draws_over_its_parent_and_the_click_goes_up_to_the_button()
    {
        var canvas = UiFixture.Canvas();
        var (_, clicks) = UiFixture.ClickRecorder(UiFixture.Box("Ok", canvas, 0, 0, 200, 88));
        var label = new Node("Label", canvas.Find("Ok")!);
        // The stretched label fills the button and is drawn over it, so it is the topmost node at
        // the tapped point. It has no click handler of its own, and the click is passed up to Ok,
        // which is the name recorded.
        UiFixture.Stretch(label);
        label.AddComponent(new Text { Value = "OK" });

        _ui.Tap(new Vector2(960, 540));
        Assert.Equal(new[] { "Ok" }, clicks);
    }

    /// <summary>
    /// Each row pairs a key for the switch in the test below with the start of the expected reason.
    /// The paths tell which node is to blame: the button itself, the panel around it or the canvas.
    /// A key without a case in the switch leaves the button tappable, so its row fails at the first
    /// assertion.
    /// </summary>
    public static TheoryData<string, string> Blockers => new()
    {
        { "inactive parent", "hidden: node Canvas/Panel inactive" },
        { "disabled canvas", "hidden: canvas Canvas disabled" },
        { "disabled nested canvas", "hidden: canvas Canvas/Panel disabled" },
        { "not interactable", "not interactable: Canvas/Panel/Ok" },
        { "group not interactable", "not interactable: canvas group Canvas/Panel" },
        { "group blocks no raycasts", "takes no input: canvas group Canvas/Panel blocks no raycasts" },
        { "button disabled", "not interactable: Button on Canvas/Panel/Ok disabled" },
        { "clipped by viewport", "clipped by Canvas/Panel" },
    };

    [Theory]
    [MemberData(nameof(Blockers))]
    public void A_hidden_or_blocked_button_takes_no_click_and_the_query_says_why(string blocker, string reason)
    {
        var canvas = UiFixture.Canvas();
        // The panel has no image, so the button's state comes from what the chosen case adds to
        // the panel and not from a picture lying there.
        var panel = UiFixture.Box("Panel", canvas, 0, 0, 800, 600, image: false);
        var ok = UiFixture.Box("Ok", panel, 0, 0, 200, 88);
        var (button, clicks) = UiFixture.ClickRecorder(ok);
        switch (blocker)
        {
            case "inactive parent": panel.SetActive(false); break;
            case "disabled canvas": canvas.GetComponent<Canvas>()!.Enabled = false; break;
            case "disabled nested canvas": panel.AddComponent<Canvas>().Enabled = false; break;
            case "not interactable": button.Interactable = false; break;
            case "group not interactable": panel.AddComponent(new CanvasGroup { Interactable = false }); break;
            case "group blocks no raycasts": panel.AddComponent(new CanvasGroup { BlocksRaycasts = false }); break;
            case "button disabled": button.Enabled = false; break;
            case "clipped by viewport":
                panel.AddComponent<RectMask>();
                // The panel reaches from -300 to 300 in height. The 88 high button moved to 400
                // spans 356 to 444, wholly outside the mask.
                ok.Rect.AnchoredPosition = new Vector2(0, 400);
                break;
        }

        Assert.StartsWith(reason, UiQuery.WhyNotTappable("Ok"));
        // UiQuery.Tap refuses by throwing, so it proves nothing about the hit test. The raw tap on
        // the button's centre goes round that check and shows that the input path refuses the
        // click as well.
        Assert.Throws<InvalidOperationException>(() => UiQuery.Tap("Ok"));
        _ui.Tap(UiQuery.ScreenCenter(ok));
        Assert.Empty(clicks);
    }

    /// <summary>
    /// The viewport spans -800 to 800 across and -300 to 300 in height, and the cell is 300 by 200.
    /// At y 280 the cell spans 180 to 380, so 120 units show. At y -400 it spans -500 to -300 and
    /// only touches the edge, which does not count. At x 1100 it starts at 950, past the right
    /// edge. The last two rows sit in the middle, so only the hidden state can make them false.
    /// </summary>
    [Theory]
    [InlineData("inside", 0, 0, true)]
    [InlineData("half out of the viewport", 0, 280, true)]
    [InlineData("below the viewport", 0, -400, false)]
    [InlineData("beside the viewport", 1100, 0, false)]
    [InlineData("inactive", 0, 0, false)]
    [InlineData("disabled canvas", 0, 0, false)]
    public void A_cell_is_in_view_when_some_of_it_shows_inside_every_clipping_area(string where, float x, float y, bool inView)
    {
        var canvas = UiFixture.Canvas();
        var viewport = UiFixture.Box("Viewport", canvas, 0, 0, 1600, 600);
        viewport.AddComponent<RectMask>();
        var cell = UiFixture.Box("Cell", viewport, x, y, 300, 200);
        if (where == "inactive") cell.SetActive(false);
        if (where == "disabled canvas") canvas.GetComponent<Canvas>()!.Enabled = false;

        Assert.Equal(inView, UiQuery.IsInView(cell));
    }

    [Fact]
    public void A_tap_on_a_list_of_2000_cells_finds_its_cell_looking_only_at_the_cells_under_the_finger()
    {
        var canvas = UiFixture.Canvas();
        var viewport = UiFixture.Box("Viewport", canvas, 0, 0, 1600, 800);
        viewport.AddComponent<RectMask>();
        var content = UiFixture.Box("Content", viewport, 0, 0, 1600, 800, image: false);
        var clicks = new List<string>();
        for (int i = 0; i < 2000; i++)
        {
            // Cells are 40 apart and 36 high, so they never overlap and a point lies in one cell
            // at most. Those from Cell20 on start below the viewport's lower edge at -400.
            var cell = UiFixture.Box($"Cell{i}", content, 0, 380 - i * 40, 1500, 36);
            var label = new Node("Label", cell);
            UiFixture.Stretch(label);
            label.AddComponent(new Text { Value = $"Pose {i}" });
            // The cell variable is declared inside the loop, so each listener keeps its own cell
            // and records that cell's name.
            cell.AddComponent<Button>().OnClick.AddListener(() => clicks.Add(cell.Name));
        }
        _ui.Tap(UiQuery.ScreenCenter(content.Find("Cell5")!));
        Assert.Equal(["Cell5"], clicks);

        // The content scrolled: the cells' kept boxes move with it, and the finger finds the cell under it now.
        content.Rect.AnchoredPosition = new Vector2(0, 420);
        // The counter keeps adding up, so the cost of one tap is the difference. Cell20 sits at
        // 380 - 800 = -420 and the shift of 420 brings it to the centre. The range allows 50 nodes
        // at most out of more than 4000, which a walk over the whole list would exceed; the lower
        // bound of 1 shows that the counter works at all.
        long before = UiRaycaster.NodesLookedAt;
        _ui.Tap(new Vector2(960, 540));
        Assert.Equal(["Cell5", "Cell20"], clicks);
        Assert.InRange(UiRaycaster.NodesLookedAt - before, 1, 50);
    }

    [Fact]
    public void A_picture_moved_over_a_button_after_a_hit_test_covers_it()
    {
        var canvas = UiFixture.Canvas();
        var (_, clicks) = UiFixture.ClickRecorder(UiFixture.Box("Ok", canvas, 0, 0, 200, 88));
        var group = UiFixture.Box("Group", canvas, 600, 0, 400, 400, image: false);
        var cover = UiFixture.Box("Cover", group, 0, 0, 300, 300);
        // This first tap makes the raycaster work out its boxes while the cover is still off to
        // the side. Without it, the later move could not show that stale boxes are dropped.
        _ui.Tap(new Vector2(960, 540));
        Assert.Single(clicks);

        // A leaf that takes no input moved: what it covers now takes no tap.
        cover.Rect.AnchoredPosition = new Vector2(-600, 0);
        _ui.Tap(new Vector2(960, 540));
        Assert.Single(clicks);
        Assert.StartsWith("covered by Canvas/Group/Cover", UiQuery.WhyNotTappable("Ok"));
    }

    [Fact]
    public void A_group_that_blocks_no_raycasts_lets_the_tap_through_to_what_is_behind()
    {
        var canvas = UiFixture.Canvas();
        var (_, clicks) = UiFixture.ClickRecorder(UiFixture.Box("Ok", canvas, 0, 0, 200, 88));
        var overlay = UiFixture.Box("Toast", canvas, 0, 0, 900, 120);
        // The toast is made after the button and lies over it, so it would take the tap if its
        // group did not let raycasts through.
        overlay.AddComponent(new CanvasGroup { BlocksRaycasts = false });

        Assert.Null(UiQuery.WhyNotTappable("Ok"));
        _ui.Tap(new Vector2(960, 540));
        Assert.Single(clicks);
    }

    [Fact]
    public void A_button_without_a_graphic_still_takes_hits_but_a_bare_container_does_not()
    {
        var canvas = UiFixture.Canvas();
        // With no image there is nothing to draw, so the Button component alone has to make the
        // node a target. The container has neither, and its reason is that it takes no input, not
        // that something covers it.
        var (_, clicks) = UiFixture.ClickRecorder(UiFixture.Box("Bare", canvas, 0, 0, 200, 88, image: false));
        UiFixture.Box("Container", canvas, 500, 0, 400, 400, image: false);

        _ui.Tap(new Vector2(960, 540));
        Assert.Single(clicks);
        Assert.StartsWith("takes no input", UiQuery.WhyNotTappable("Container"));
    }

    [Fact]
    public void Unknown_names_are_reported_and_a_shown_node_wins_over_a_hidden_one_of_the_same_name()
    {
        var canvas = UiFixture.Canvas();
        var hidden = UiFixture.Box("Row", canvas, 0, 0, 100, 100);
        hidden.SetActive(false);
        var shown = UiFixture.Box("Row", canvas, 0, 200, 100, 100);
        // The hidden row is made first, so taking the first match would return the wrong node. The
        // full path fits both rows too and does not settle the choice; being shown does. FindAll
        // still returns both.
        Assert.Same(shown, UiQuery.Find("Row"));
        Assert.Same(shown, UiQuery.Find("Canvas/Row"));
        Assert.Equal(2, UiQuery.FindAll("Row").Count);
        Assert.Equal("no element named 'Nope' in the loaded scenes", UiQuery.WhyNotTappable("Nope"));
        var e = Assert.Throws<InvalidOperationException>(() => UiQuery.Tap("Nope"));
        Assert.Contains("Nope", e.Message);
    }
}
