/*
 * Builds small scenes from the kit's rows, lists and boxes and compares their screen rectangles
 * with sums worked out by hand. Boot registers a scene whose canvas the test fills through a
 * callback, and the callback hands its nodes back through captured variables. Each test runs a
 * frame before it reads a ScreenRect. Screen y grows upwards from the bottom edge, and the
 * expected numbers take the screen to be 1920 by 1080.
 */
using System.Numerics;
using Companion.App.Tests.Harness;
using Companion.Foundation;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.App.Tests.Foundation;

/// <summary>The kit's rows and lists put their boxes where a screen says, measured on the screen.</summary>
public class UiKitLayoutTests
{
    private const string SceneName = "Tests/Kit";

    private static AppHarness Boot(Action<Node> build)
    {
        var h = new AppHarness();
        // The scene has to be registered under its name before Boot asks for that name. The caller
        // owns the harness and disposes it.
        h.Loop.Scenes.Register(SceneName, _ =>
        {
            var canvas = new Node("KitCanvas");
            UiKit.CanvasNode(canvas, 0);
            build(canvas);
        });
        h.Boot(SceneName);
        return h;
    }

    /// <summary>The near edge of a box along the row's way (left, right or top), and its far edge.</summary>
    private static (float Near, float Far) Edges(Rect r, string way) => way switch
    {
        "rightwards" => (r.XMin, r.XMax),
        "leftwards" => (-r.XMax, -r.XMin),
        _ => (-r.YMax, -r.YMin),
    };

    [Theory]
    [InlineData("rightwards")]
    [InlineData("leftwards")]
    [InlineData("downwards")]
    public void A_row_lays_boxes_edge_to_edge_from_its_start_with_its_gaps(string way)
    {
        float[] lengths = [100, 240, UiKit.TouchTarget];
        var boxes = new List<Node>();
        Row? row = null;
        using var h = Boot(canvas =>
        {
            // From 200 inside the canvas's top-left or top-right corner.
            row = way switch
            {
                "rightwards" => UiKit.Row(new Vector2(0, 1), new Vector2(200, -300)),
                "leftwards" => UiKit.RowLeftward(new Vector2(1, 1), new Vector2(-200, -300)),
                _ => UiKit.Column(new Vector2(0, 1), new Vector2(300, -200)),
            };
            for (int i = 0; i < lengths.Length; i++)
            {
                // The last one after a wider gap, as where a new group begins.
                var at = i == 2 ? row.Next(lengths[i], UiKit.WideGap) : row.Next(lengths[i]);
                // The lengths run along the row's way, so a column takes them as heights and a row
                // as widths.
                var size = way == "downwards" ? new Vector2(UiKit.TouchTarget, lengths[i]) : new Vector2(lengths[i], UiKit.TouchTarget);
                boxes.Add(UiKit.Box("Box" + i, canvas, Palette.Surface, row.Anchor, at, size));
            }
        });
        h.Frame();

        var edges = boxes.Select(b => Edges(b.Rect.ScreenRect, way)).ToList();
        // Edges negates the coordinates that shrink along the way, so the start is negative there.
        // Leftwards, the first box's right edge is at 1920 - 200 = 1720, which reads as -1720;
        // downwards, its top is at 1080 - 200 = 880, which reads as -880.
        float start = way switch { "rightwards" => 200, "leftwards" => 200 - 1920, _ => 200 - 1080 };
        Assert.Equal(start, edges[0].Near, 3);
        for (int i = 0; i < lengths.Length; i++) Assert.Equal(lengths[i], edges[i].Far - edges[i].Near, 3);
        Assert.Equal(UiKit.Gap, edges[1].Near - edges[0].Far, 3);
        Assert.Equal(UiKit.WideGap, edges[2].Near - edges[1].Far, 3);
        // Reach counts from the canvas's edge, so it includes the 200 before the first box as well
        // as the three lengths and both gaps.
        Assert.Equal(200 + 100 + UiKit.Gap + 240 + UiKit.WideGap + UiKit.TouchTarget, row!.Reach, 3);
    }

    [Fact]
    public void A_list_fills_its_parent_less_its_insets_at_either_pivot_and_a_grid_in_it_starts_at_its_top_left()
    {
        ScrollList? top = null, middle = null;
        var cells = new List<Node>();
        RectTransform? left = null, right = null;
        using var h = Boot(canvas =>
        {
            top = UiKit.VerticalList("TopList", canvas, Placement.Inset(48, 120, 96, 24), 300, Palette.Background);
            middle = UiKit.VerticalList("MiddleList", canvas, Placement.Inset(48, 120, 96, 24, Placement.Middle), 300);
            left = Marker("Left", top.Content, 0);
            right = Marker("Right", top.Content, 1);
            for (int i = 0; i < 3; i++) cells.Add(UiKit.Box("Cell" + i, top.Content, Palette.Surface, new Vector2(0, 1), Vector2.Zero, new Vector2(300, 200)));
        });
        h.Frame();

        var view = top!.View.Rect.ScreenRect;
        // The insets go left, top, right, bottom, while the rectangle starts at its bottom left: x
        // 48, y 24, width 1776, height 936.
        Assert.Equal(new Rect(48, 24, 1920 - 48 - 96, 1080 - 120 - 24), view);
        Assert.Equal(view, middle!.View.Rect.ScreenRect);
        Assert.Equal(new Vector2(0.5f, 0.5f), middle.View.Rect.Pivot);

        // The grid places its cells from the content's pivot: a list's content has it at its top-left.
        ViewTool.RectViewToNormal(top.Scroll, cells, right!, left!, new Vector2(300, 200), 0, reset: true);
        h.Frame();
        var first = cells[0].Rect.ScreenRect;
        // As many whole cells of 300 as fit share the full width: 1776 / 300 gives 5 columns of
        // 355.2 each. A box of 300 is centred in its column, so the first starts at 48 + 27.6 =
        // 75.6.
        float cellWidth = view.Width / (int)(view.Width / 300);
        Assert.Equal(view.XMin + (cellWidth - 300) / 2, first.XMin, 2);
        Assert.Equal(view.YMax, first.YMax, 2);
        Assert.All(cells, c => Assert.True(c.Rect.ScreenRect.XMax <= view.XMax + 0.01f, c.Name + " stays in the view"));
    }

    private static RectTransform Marker(string name, Node content, float x)
    {
        // A point without size on the content's top edge, at the left corner for x 0 and the right
        // corner for x 1; the grid call takes the two as its sides.
        var marker = new Node(name, content);
        UiKit.Place(marker, new Vector2(x, 1), Vector2.Zero, Vector2.Zero);
        return marker.Rect;
    }
}
