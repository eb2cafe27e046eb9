/*
 * Exercises the shared UI helpers by booting small hand-built scenes in AppHarness: grid layout
 * and texture resizing in ViewTool, the planes that ViewToolsCanvasScript opens, and panels fitted
 * to the safe area. A scene test registers a builder under SceneName, boots it, then steps frames
 * before it reads nodes, text or log lines. The plane and safe-area tests go through BootTools,
 * which supplies the message canvas and the tools canvas. ViewToolsCanvasScript.Instance, Screen
 * and SafeAreaManager.SafeAreaRects are static, so harnesses are disposed and Screen is reset to
 * keep one scene's state out of the next.
 */
using System.Numerics;
using Companion.Actions;
using Companion.App.Tests.Harness;
using Companion.Foundation;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.App.Tests.Foundation;

public class StartupToolsTests
{
    private const string SceneName = "Tests/Tools";

    /// <summary>A scene with the message screen and the tools canvas, as every app scene has.</summary>
    private static AppHarness BootTools(Action<Node>? more = null, IReadOnlyList<Func<Node, Node>>? planes = null)
    {
        // The builder has to be registered before Boot asks for the scene by name. The caller owns
        // the returned harness and disposes it; more receives a canvas of its own, apart from the
        // tools canvas.
        var h = new AppHarness();
        h.Loop.Scenes.Register(SceneName, _ =>
        {
            new Node("ShowMsgCanvas").AddComponent<ShowMsgCanvasScript>();
            // The foundation's own two planes, unless the test gives the scene's list.
            new Node("ViewToolsCanvas").AddComponent(planes is null ? new ViewToolsCanvasScript() : new ViewToolsCanvasScript { PlaneTemplates = planes });
            var canvas = new Node("TestCanvas");
            UiKit.CanvasNode(canvas, 0);
            more?.Invoke(canvas);
        });
        h.Boot(SceneName);
        return h;
    }

    // ----- grid layout -----

    public static TheoryData<float, int, int, float, Vector2[]> GridCases => new()
    {
        // width, items, columns, content height, item positions
        { 1000, 5, 2, 720, [new(250, -120), new(750, -120), new(250, -360), new(750, -360), new(250, -600)] },
        { 300, 0, 1, 630, [] },
        { 300, 2, 1, 630, [new(150, -120), new(150, -360)] },
        { 1050, 3, 3, 630, [new(175, -120), new(525, -120), new(875, -120)] },
        { 699, 4, 1, 960, [new(349.5f, -120), new(349.5f, -360), new(349.5f, -600), new(349.5f, -840)] },
    };

    /// <summary>
    /// With a cell of 350 by 240, width 1000 holds floor(1000 / 350) = 2 columns of 500 each, so
    /// centres fall at 250 and 750, and 5 items need 3 rows, 3 * 240 = 720 high. Width 300 is
    /// narrower than a cell yet still gets 1 column. Content needing less than the view height,
    /// such as 2 rows or none, is held at 630.
    /// </summary>
    [Theory]
    [MemberData(nameof(GridCases))]
    public void The_grid_fits_columns_of_at_least_the_cell_width_and_grows_the_content(float width, int count, int columns, float height, Vector2[] positions)
    {
        using var h = new AppHarness();
        ScrollRect? scroll = null;
        RectTransform? left = null, right = null;
        var items = new List<Node>();
        h.Loop.Scenes.Register(SceneName, _ =>
        {
            var root = new Node("Root");
            UiKit.CanvasNode(root, 0);
            var view = new Node("List", root);
            view.Rect.SizeDelta = new Vector2(width, 630);
            scroll = view.AddComponent<ScrollRect>();
            var content = new Node("Content", view);
            content.Rect.AnchorMin = new Vector2(0, 1);
            content.Rect.AnchorMax = new Vector2(0, 1);
            // A pivot at the top left makes item positions run rightwards from 0 and downwards as
            // negative y, which is the form GridCases uses.
            content.Rect.Pivot = new Vector2(0, 1);
            content.Rect.SizeDelta = new Vector2(width, 100);
            // The content starts scrolled away, and with a height that no case expects, so the
            // size and zero position checked below can come only from the layout call with reset
            // on.
            content.Rect.AnchoredPosition = new Vector2(0, 400);
            scroll.Content = content.Rect;
            left = new Node("Left", view).Rect;
            left.AnchoredPosition = new Vector2(-width / 2, 0);
            right = new Node("Right", view).Rect;
            right.AnchoredPosition = new Vector2(width / 2, 0);
            for (int i = 0; i < count; i++)
            {
                var item = new Node("Item" + i, content);
                item.Rect.SizeDelta = new Vector2(350, 240);
                items.Add(item);
            }
        });
        h.Boot(SceneName);

        // The right marker goes in before the left one; they sit exactly width apart.
        ViewTool.RectViewToNormal(scroll!, items, right!, left!, new Vector2(350, 240), 630, reset: true);

        // Asked of Grid directly, because with no items there are no positions that would reveal
        // the column count.
        Assert.Equal(columns, ViewTool.Grid(width, new Vector2(350, 240), count, 630).Columns);
        Assert.Equal(new Vector2(width, height), scroll!.Content!.Size);
        Assert.Equal(Vector2.Zero, scroll.Content.AnchoredPosition);
        Assert.Equal(positions, items.Select(i => Round(i.Rect.LocalPosition)));
    }

    /// <summary>
    /// Absorbs float error so that positions can be compared exactly; two decimals still keep a
    /// half such as 349.5.
    /// </summary>
    private static Vector2 Round(Vector2 v) => new(MathF.Round(v.X, 2), MathF.Round(v.Y, 2));

    [Fact]
    public void Resizing_a_texture_samples_bilinearly_and_leaves_the_source_alone()
    {
        var source = new Texture2D(2, 1, [0, 0, 0, 255, 200, 100, 50, 255], "src");
        // Cloned, since a second reference to the same array would also show any change made in
        // place and the comparison would prove nothing.
        var before = (byte[])source.Pixels.Clone();

        var wide = ViewTool.ResizeTexture(source, 4, 2);

        Assert.Equal((4, 2), (wide.Width, wide.Height));
        Assert.Equal(before, source.Pixels);
        // Row 0 samples at u = 0, 1/4, 1/2, 3/4 of a two-texel row whose centres sit at 1/4 and 3/4.
        Assert.Equal(new byte[] { 0, 0, 0, 255 }, wide.Pixels[..4]);
        Assert.Equal(new byte[] { 0, 0, 0, 255 }, wide.Pixels[4..8]);
        // u = 1/2 lies midway between the two centres, so each channel is the mean: (0 + 200) / 2
        // = 100, then 50 and 25. At u = 0, left of the first centre, the edge texel is held;
        // wrapping round to the other texel would have given 100 there too.
        Assert.Equal(new byte[] { 100, 50, 25, 255 }, wide.Pixels[8..12]);
        Assert.Equal(new byte[] { 200, 100, 50, 255 }, wide.Pixels[12..16]);
        // The source has a single row, so both output rows must be equal.
        Assert.Equal(wide.Pixels[..16], wide.Pixels[16..32]);

        var flat = new Texture2D(3, 3, Enumerable.Repeat(new byte[] { 9, 8, 7, 6 }, 9).SelectMany(p => p).ToArray());
        // Weights that sum to one leave equal texels unchanged, so at this uneven scale a
        // different byte would mean a rounding or channel error.
        Assert.All(ViewTool.ResizeTexture(flat, 5, 2).Pixels.Chunk(4), p => Assert.Equal(new byte[] { 9, 8, 7, 6 }, p));
    }

    // ----- text input -----

    [Fact]
    public void The_text_input_shows_and_hands_back_the_text_without_any_space_and_cancel_calls_nothing()
    {
        using var h = BootTools();
        var results = new List<string>();

        // The starting text is stripped as well as typed text: both outer spaces and the inner one
        // go.
        ViewToolsCanvasScript.Instance!.OpenAndGetString(results.Add, "  Old name ");
        h.Frame();
        Assert.Equal("Oldname", h.Text("StringInputField")); // the name that a confirm would use
        Assert.Equal(I18nTextDatas.GetTextStr("InputStringPlaneConfirmText"), h.Text("InputStringPlaneConfirmText"));
        h.Tap("InputStringPlaneCancelButton");
        h.Frame();
        Assert.Empty(results);
        Assert.False(h.IsShown("GetInputStringPlane"));

        ViewToolsCanvasScript.Instance.OpenAndGetString(results.Add, "");
        h.Frame();
        // Only U+0020 goes; an ideographic space and a no-break space stay (a field takes no tabs).
        h.Type("StringInputField", " wave\u3000and  bow\u00a0");
        Assert.Equal("wave\u3000andbow\u00a0", h.Text("StringInputField"));
        h.Tap("InputStringPlaneConfirmButton");
        h.Frame();
        Assert.Equal(["wave\u3000andbow\u00a0"], results);
        // Called directly because the field cannot be given a tab: the four spaces go and the tab
        // stays.
        Assert.Equal("a\tb", GetInputStringPlane.WithoutSpaces(" a \t b "));
        // The parent test counts open planes only, leaving out a node of the same name elsewhere,
        // such as under the template holder.
        Assert.DoesNotContain(UiQuery.FindAll("GetInputStringPlane"), n => n.Parent == ViewToolsCanvasScript.Instance.Node);
    }

    [Fact]
    public void Planes_draw_above_earlier_ones_and_openers_without_their_plane_create_and_call_nothing()
    {
        // Braces end the first harness before the second boots, because both scenes are reached
        // through the same static Instance.
        using (var h = BootTools())
        {
            var tools = ViewToolsCanvasScript.Instance!;
            Assert.Single(tools.Node.Children); // only the template holder

            tools.OpenPermissionListPlane();
            tools.OpenAndGetString(_ => { }, "");
            h.Frame();
            // Child order is draw order, so the plane opened last lies on top; the AgreeButton
            // check below depends on that.
            Assert.Equal(["PlaneTemplates", "PermissionListPlane", "GetInputStringPlane"], tools.Node.Children.Select(c => c.Name));
            Assert.True(h.IsShown("InputStringPlaneConfirmButton"));
            Assert.Contains("covered", UiQuery.WhyNotTappable("AgreeButton"));
        }

        // A scene that gave no template of a plane makes nothing for its opener, nor calls back.
        using (var h = BootTools(planes: [PermissionListPlaneScript.BuildTemplate]))
        {
            // Only the permission plane has a template here, so both openers below must leave the
            // children and the call count as they were.
            var tools = ViewToolsCanvasScript.Instance!;
            int calls = 0;
            tools.OpenAndGetString(_ => calls++, "x");
            tools.OpenAndRecord(RecordPlaneOpenType.None, _ => calls++, null, null, null);
            h.Frame();
            Assert.Equal(["PlaneTemplates"], tools.Node.Children.Select(c => c.Name));
            Assert.Equal(0, calls);
        }
    }

    // ----- safe area -----

    [Fact]
    public void Panels_follow_the_safe_area_rotation_refits_once_and_late_panels_fit_at_start()
    {
        // Screen is static, so the reset sits in a finally block; otherwise a failed assertion
        // would leave later tests with this resolution and notch.
        try
        {
            Screen.SetResolution(2400, 1080);
            Screen.SafeArea = new Platform.Ui.Rect(100, 0, 2200, 1080);
            SafeAreaPlaneScript? full = null, sides = null;
            using var h = BootTools(canvas =>
            {
                new Node("SafeAreaManager").AddComponent<SafeAreaManager>();
                full = UiKit.Holder("FullPanel", canvas).AddComponent<SafeAreaPlaneScript>();
                sides = UiKit.Holder("SidesPanel", canvas).AddComponent<SafeAreaPlaneScript>();
                // Set before the first frame, when the panel is fitted. Logging is switched on for
                // this panel because its log lines are what shows how often it was refitted.
                sides.ConformY = false;
                sides.Logging = true;
            });
            h.Frame();
            // Anchors are fractions of the screen: the left is 100 / 2400 and the right is (100 +
            // 2200) / 2400. The safe area spans the full height, hence 0 and 1.
            Assert.Equal((new Vector2(100f / 2400, 0), new Vector2(2300f / 2400, 1)), (full!.Panel!.AnchorMin, full.Panel.AnchorMax));

            // Rotated: portrait with a notch at the top.
            Screen.SetResolution(1080, 2400);
            Screen.Orientation = ScreenOrientation.Portrait;
            Screen.SafeArea = new Platform.Ui.Rect(0, 0, 1080, 2300);
            // Counted before time advances, so that lines from earlier fits drop out of the
            // difference. Three Screen properties changed, yet the half second that follows may
            // add just one line.
            int linesBefore = h.LogLines.Count(l => l.Contains("New safe area applied to SidesPanel"));
            h.Advance(0.5);
            Assert.Equal(1, h.LogLines.Count(l => l.Contains("New safe area applied to SidesPanel")) - linesBefore);
            Assert.Equal(new Vector2(1, 2300f / 2400), full.Panel.AnchorMax);
            // Not conforming vertically: the full height, the sides of the safe area.
            Assert.Equal((Vector2.Zero, Vector2.One), (sides!.Panel!.AnchorMin, sides.Panel.AnchorMax));
            // The height reads 2400 rather than the safe 2300 because ConformY is off and the full
            // extent takes its place.
            Assert.Contains("I New safe area applied to SidesPanel: x=0, y=0, w=1080, h=2400 on full extents w=1080, h=2400", h.LogLines);

            // A panel made later in the scene is fitted at its start.
            var late = UiKit.Holder("LatePanel", UiQuery.Find("TestCanvas")!).AddComponent<SafeAreaPlaneScript>();
            h.Frame();
            Assert.Equal(new Vector2(1, 2300f / 2400), late.Panel!.AnchorMax);
            // The full, sides and late panels are registered; the stray marker below must not
            // raise this to 4.
            Assert.Equal(3, SafeAreaManager.SafeAreaRects.Count);

            // A marker with no rectangle to fit removes itself.
            var stray = new Node("Stray").AddComponent<SafeAreaPlaneScript>();
            h.Frame();
            Assert.True(stray.IsDestroyed);
            Assert.Contains(h.LogLines, l => l.Contains("/Stray: no rectangle to control"));
            Assert.Equal(3, SafeAreaManager.SafeAreaRects.Count);
        }
        finally { Screen.Reset(); }
    }
}
