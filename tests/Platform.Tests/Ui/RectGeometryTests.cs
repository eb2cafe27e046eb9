/*
 * Pins down the arithmetic that turns anchors, pivot, size, scale and rotation into screen
 * positions and back. The tests build nodes under a canvas from the fixture, read corners, boxes
 * or mapped points, and compare them with values worked out by hand. Screen coordinates run upward
 * from the bottom-left corner, so a node below the top edge has a negative anchored y. Where a
 * test sets a resolution, it does so before building the canvas; the others count on a 1920 x 1080
 * screen with its centre at (960, 540).
 */
using System.Numerics;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Platform.Tests.Ui;

public class RectGeometryTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no canvas or resolution work
    /// is shared through this field.
    /// </summary>
    private readonly UiFixture _ui = new();
    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// The corners come in the order bottom-left, top-left, top-right, bottom-right; the tests
    /// index into the array by that order.
    /// </summary>
    private static Vector2[] Corners(Node node)
    {
        var corners = new Vector2[4];
        node.Rect.GetWorldCorners(corners);
        return corners;
    }

    /// <summary>
    /// Compares by distance, since scaling and rotation leave float rounding that exact equality
    /// would reject.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual, float tolerance = 0.01f)
    {
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    [Theory]
    [InlineData(1920, 1080, 1.0)]
    [InlineData(960, 540, 0.5)]
    [InlineData(3840, 2160, 2.0)]
    public void Anchors_pivot_and_size_place_corners_and_the_scaler_scales_them_with_the_screen(int w, int h, double scale)
    {
        Screen.SetResolution(w, h);
        var canvas = UiFixture.Canvas();
        float s = (float)scale;

        // A top-left button 48 in and 120 down (below the top bar), 200 x 88.
        var topLeft = new Node("TopLeft", canvas);
        // With both anchors on the top-left corner the size is fixed. Top is 1080 - 120 = 960,
        // bottom 960 - 88 = 872, right 48 + 200 = 248, all times s.
        topLeft.Rect.AnchorMin = topLeft.Rect.AnchorMax = new Vector2(0, 1);
        topLeft.Rect.Pivot = new Vector2(0, 1);
        topLeft.Rect.AnchoredPosition = new Vector2(48, -120);
        topLeft.Rect.SizeDelta = new Vector2(200, 88);
        var c = Corners(topLeft);
        Near(new Vector2(48, 872) * s, c[0]);
        Near(new Vector2(48, 960) * s, c[1]);
        Near(new Vector2(248, 960) * s, c[2]);
        Near(new Vector2(248, 872) * s, c[3]);

        // The content area: stretched, 48 margins, below a 120 top bar.
        var content = new Node("Content", canvas);
        UiFixture.Stretch(content);
        // On stretched anchors SizeDelta is added to the parent's size: 1920 - 96 = 1824 and 1080
        // - 120 = 960. That leaves 60 free above and below, and the shift of -60 moves the whole
        // gap to the top.
        content.Rect.SizeDelta = new Vector2(-96, -120);
        content.Rect.AnchoredPosition = new Vector2(0, -60);
        c = Corners(content);
        Near(new Vector2(48, 0) * s, c[0]);
        Near(new Vector2(1872, 960) * s, c[2]);
        // Size stays in canvas units, so it is not multiplied by s as the corners are.
        Assert.Equal(new Vector2(1824, 960), content.Rect.Size);

        // Bottom-right corner, pivot at its own bottom-right.
        var corner = new Node("Corner", canvas);
        corner.Rect.AnchorMin = corner.Rect.AnchorMax = new Vector2(1, 0);
        corner.Rect.Pivot = new Vector2(1, 0);
        // Counted from the bottom-right corner: right 1920 - 24 = 1896, left 1896 - 100 = 1796,
        // top 24 + 50 = 74.
        corner.Rect.AnchoredPosition = new Vector2(-24, 24);
        corner.Rect.SizeDelta = new Vector2(100, 50);
        c = Corners(corner);
        Near(new Vector2(1796, 24) * s, c[0]);
        Near(new Vector2(1896, 74) * s, c[2]);
    }

    [Theory]
    [InlineData(2400, 1080)]
    [InlineData(1600, 1200)]
    public void On_other_aspect_ratios_edge_anchored_rectangles_stay_on_their_edges(int w, int h)
    {
        Screen.SetResolution(w, h);
        var canvas = UiFixture.Canvas();
        // Must be read after the resolution is set, because it depends on the screen.
        float s = CanvasScaler.DefaultScaleFactor;

        var topLeft = new Node("TopLeft", canvas);
        topLeft.Rect.AnchorMin = topLeft.Rect.AnchorMax = new Vector2(0, 1);
        topLeft.Rect.Pivot = new Vector2(0, 1);
        topLeft.Rect.AnchoredPosition = new Vector2(48, -120);
        topLeft.Rect.SizeDelta = new Vector2(200, 88);
        var box = topLeft.Rect.ScreenRect;
        Assert.Equal(48 * s, box.X, 2);
        Assert.Equal(h - 120 * s, box.YMax, 2);
        Assert.Equal(200 * s, box.Width, 2);

        var content = new Node("Content", canvas);
        UiFixture.Stretch(content);
        content.Rect.SizeDelta = new Vector2(-96, -120);
        content.Rect.AnchoredPosition = new Vector2(0, -60);
        box = content.Rect.ScreenRect;
        Assert.Equal(48 * s, box.X, 2);
        // The canvas is w / s units wide, so the stretched box is w - 96 * s pixels wide and keeps
        // a margin of 48 * s on both sides whatever the aspect ratio.
        Assert.Equal(w - 48 * s, box.XMax, 2);
        Assert.Equal(0, box.Y, 2);
        Assert.Equal(h - 120 * s, box.YMax, 2);
    }

    /// <summary>
    /// At 2400 x 1080 the ratios are 1.25 for width and 1 for height. Match 0 takes the first, 1
    /// the second, and 0.5 their geometric mean, sqrt(1.25) = 1.118, not the plain average 1.125.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 0.5, 1.0)]
    [InlineData(3840, 2160, 0.5, 2.0)]
    [InlineData(2400, 1080, 0.0, 1.25)]
    [InlineData(2400, 1080, 1.0, 1.0)]
    [InlineData(2400, 1080, 0.5, 1.1180340)]
    public void Scaler_blends_width_and_height_ratios_logarithmically(int w, int h, double match, double expected)
    {
        float s = CanvasScaler.Compute(new Vector2(1920, 1080), (float)match, w, h);
        Assert.Equal(expected, s, 4);
    }

    [Fact]
    public void Canvas_scaler_on_the_root_sets_the_reference_units()
    {
        Screen.SetResolution(2400, 1080);
        var canvas = UiFixture.Canvas();
        // Matching height alone gives 1080 / 1080 = 1, so units equal pixels; an even blend would
        // give a factor of 1.118 and a smaller canvas.
        canvas.AddComponent(new CanvasScaler { MatchWidthOrHeight = 1 });
        Assert.Equal(new Vector2(2400, 1080), canvas.Rect.Size);
        Assert.Equal(1f, canvas.GetComponent<Canvas>()!.ScaleFactor);
    }

    [Fact]
    public void Node_scale_and_rotation_apply_about_the_pivot_down_the_tree()
    {
        var canvas = UiFixture.Canvas();
        var scaled = UiFixture.Box("Scaled", canvas, 0, 0, 100, 100);
        scaled.LocalScale = new Vector3(2, 2, 1);
        var child = UiFixture.Box("Child", scaled, 10, 0, 50, 50);
        var box = child.Rect.ScreenRect;
        // The parent's scale doubles offset and size: the centre is 960 + 20 = 980 and the side
        // 100, so x runs from 930 to 1030. That puts 1025 inside and 1035 outside.
        Assert.Equal(new Rect(930, 490, 100, 100), box);
        Assert.True(child.Rect.ContainsScreenPoint(new Vector2(1025, 585)));
        Assert.False(child.Rect.ContainsScreenPoint(new Vector2(1035, 540)));

        var turned = UiFixture.Box("Turned", canvas, 0, 0, 200, 100);
        // A quarter turn takes the bottom-left offset (-100, -50) to (50, -100), which is (1010,
        // 440) on screen, and swaps width and height of the surrounding box.
        turned.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        var c = Corners(turned);
        Near(new Vector2(1010, 440), c[0], 0.05f); // bottom-left turned a quarter anticlockwise
        var aabb = turned.Rect.ScreenRect;
        Assert.Equal(100, aabb.Width, 2);
        Assert.Equal(200, aabb.Height, 2);
    }

    [Fact]
    public void Screen_points_go_to_local_space_and_back()
    {
        Screen.SetResolution(1280, 720);
        var canvas = UiFixture.Canvas();
        var parent = UiFixture.Box("Parent", canvas, -300, 120, 600, 400);
        // Uneven scale, rotation, a scaled canvas and an off-centre pivot are combined so that the
        // way back has to undo all of them.
        parent.LocalScale = new Vector3(1.5f, 0.75f, 1);
        parent.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f);
        var child = UiFixture.Box("Child", parent, 40, -30, 120, 80);
        child.Rect.Pivot = new Vector2(0, 1);

        // The last point lies outside the 120 x 80 box: the mapping covers the whole plane, not
        // just the rectangle.
        foreach (var local in new[] { Vector2.Zero, new Vector2(60, -40), new Vector2(-13.5f, 77) })
        {
            var screen = child.Rect.TransformPoint(local);
            Assert.True(child.Rect.ScreenPointToLocalPoint(screen, out var back));
            Near(local, back, 0.01f);
        }
        var centre = UiQuery.ScreenCenter(child);
        Assert.True(child.Rect.ContainsScreenPoint(centre));
        Assert.True(child.Rect.ScreenPointToLocalPoint(centre, out var centreLocal));
        Near(child.Rect.LocalRect.Center, centreLocal, 0.01f);
    }

    [Fact]
    public void Rectangle_scaled_to_nothing_has_no_local_point()
    {
        var canvas = UiFixture.Canvas();
        var flat = UiFixture.Box("Flat", canvas, 0, 0, 100, 100);
        // Zero width scale flattens the plane to a line, so there is no inverse; the calls report
        // false even for the point at the node's centre.
        flat.LocalScale = new Vector3(0, 1, 1);
        Assert.False(flat.Rect.ScreenPointToLocalPoint(new Vector2(960, 540), out _));
        Assert.False(flat.Rect.ContainsScreenPoint(new Vector2(960, 540)));
    }

    [Fact]
    public void Local_and_screen_positions_move_the_anchored_position()
    {
        var canvas = UiFixture.Canvas();
        var item = new Node("Item", canvas);
        item.Rect.AnchorMin = item.Rect.AnchorMax = new Vector2(0, 1);
        item.Rect.LocalPosition = new Vector2(100, -50);
        // LocalPosition counts from the parent's centre, AnchoredPosition from the top-left
        // anchor: x is 960 + 100 = 1060, y is 540 - 50 - 1080 = -590.
        Assert.Equal(new Vector2(1060, -590), item.Rect.AnchoredPosition);
        Assert.Equal(new Vector2(1060, 490), item.Rect.Position);

        item.Rect.Position = new Vector2(200, 300);
        Near(new Vector2(200, 300), item.Rect.Position);
        Near(new Vector2(200, -780), item.Rect.AnchoredPosition);
    }
}
