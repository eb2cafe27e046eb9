/*
 * Drives four kinds of widget through AppHarness frames and simulated input: exclusive lit
 * buttons, a scrolling marquee, a half-circle dial, and a frame-rate label with a spinner. Boot
 * wraps the shared set-up, and each test builds its widgets inside the callback, keeps references
 * to them, then taps, posts pointer events or steps time and compares the resulting state.
 * BtnLongLight.currentBtn and MySlider.instance are static, so they refer to whatever the scene at
 * hand has set.
 */
using System.Globalization;
using System.Numerics;
using Companion.App.Tests.Harness;
using Companion.Foundation;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.App.Tests.Foundation;

public class StartupWidgetsTests
{
    private const string SceneName = "Tests/Widgets";

    /// <summary>
    /// Registers the scene, then boots it; build receives a ready canvas, and the widgets it
    /// assigns to captured variables can be used once this returns. The caller disposes the
    /// harness.
    /// </summary>
    private static AppHarness Boot(Action<Node> build)
    {
        var h = new AppHarness();
        h.Loop.Scenes.Register(SceneName, _ =>
        {
            var canvas = new Node("WidgetCanvas");
            UiKit.CanvasNode(canvas, 0);
            build(canvas);
        });
        h.Boot(SceneName);
        return h;
    }

    [Fact]
    public void One_long_lit_button_in_the_app_and_tapping_the_lit_one_changes_nothing()
    {
        var blue = Color.FromHex("#2F8CFF");
        var normal = new Texture2D(1, 1, "normal");
        var lit = new Texture2D(1, 1, "lit");
        BtnLongLight? a = null, b = null, c = null;
        using var h = Boot(canvas =>
        {
            a = UiKit.Box("TabA", canvas, blue, new Vector2(0.5f, 0.5f), new Vector2(-300, 0), new Vector2(200, 100)).AddComponent<BtnLongLight>();
            a.IsUseAlpha = true;
            b = UiKit.Box("TabB", canvas, blue, new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector2(200, 100)).AddComponent<BtnLongLight>();
            b.IsUseAlpha = true;
            c = UiKit.Box("TabC", canvas, blue, new Vector2(0.5f, 0.5f), new Vector2(300, 0), new Vector2(200, 100)).AddComponent<BtnLongLight>();
            c.NormalSprite = normal;
            c.HLSprite = lit;
        });
        float Alpha(BtnLongLight x) => x.mImage!.Color.A;

        // Buttons that use alpha start invisible at 0, while the sprite kind starts on its normal
        // picture.
        Assert.Equal((0f, 0f), (Alpha(a!), Alpha(b!)));
        Assert.Same(normal, c!.mImage!.Sprite);

        h.Tap("TabA");
        Assert.Same(a, BtnLongLight.currentBtn);
        Assert.Equal(1f, Alpha(a!));
        // A toggle would put the button out here; the lit one has to stay current at alpha 1.
        h.Tap("TabA");
        Assert.Same(a, BtnLongLight.currentBtn);
        Assert.Equal(1f, Alpha(a!));

        h.Tap("TabB");
        Assert.Equal((0f, 1f), (Alpha(a!), Alpha(b!)));
        Assert.Equal(blue.WithAlpha(1), b!.mImage!.Color);

        // Lighting a sprite button also puts out an alpha button, so exclusivity holds across both
        // styles.
        h.Tap("TabC");
        Assert.Same(lit, c.mImage.Sprite);
        Assert.Equal(0f, Alpha(b));

        // The static reference must not outlive its button; the frame lets the destruction take
        // effect before the check.
        Node.Destroy(c.Node);
        h.Frame();
        Assert.Null(BtnLongLight.currentBtn);
    }

    /// <summary>
    /// The text is wider than its frame in both cases; 30 over is still tolerated and 41 over is
    /// not.
    /// </summary>
    [Theory]
    [InlineData(30, false)]
    [InlineData(41, true)]
    public void A_marquee_scrolls_only_when_the_text_overflows_its_frame_by_more_than_the_margin(float overflow, bool scrolls)
    {
        const string text = "机器人跳舞唱歌走路变形"; // 11 wide characters
        float width = TextMeasure.Width(text, 30);
        LoopTextRL? marquee = null;
        using var h = Boot(canvas =>
        {
            var frame = new Node("Marquee", canvas);
            // Derived from the measured text, so the overflow is exact whatever the width of the
            // characters.
            frame.Rect.SizeDelta = new Vector2(width - overflow, 60);
            marquee = frame.AddComponent<LoopTextRL>();
            marquee.baseRect = frame.Rect;
            var left = new Node("LeftEdge", frame);
            UiKit.Place(left, new Vector2(0, 0.5f), Vector2.Zero, Vector2.Zero);
            marquee.mLD = left.Rect;
            marquee.mText = new Node("MarqueeText", frame).AddComponent<Text>();
            // A deliberately wrong width, so the match asserted after SetText shows that SetText
            // resized the node.
            marquee.mText.Node.Rect.SizeDelta = new Vector2(10, 60);
            var right = new Node("RightEdge", marquee.mText.Node);
            // Anchored to the right side of the text node, so this marker follows the text when it
            // is resized and moved.
            UiKit.Place(right, new Vector2(1, 0.5f), Vector2.Zero, Vector2.Zero);
            marquee.tRU = right.Rect;
        });
        marquee!.SetText(text);
        var rect = marquee.mText!.Node.Rect;
        Assert.Equal(width, rect.Size.X);
        Assert.Equal(scrolls, marquee.isLoop);
        float first = scrolls ? width * 0.5f : 0;
        Assert.Equal(first, rect.LocalPosition.X);

        // Positions over time, each change once.
        var seen = new List<float> { rect.LocalPosition.X };
        double firstMove = -1, start = h.Loop.Time;
        for (int i = 0; i < 60 * 12; i++)
        {
            h.Frame();
            float x = rect.LocalPosition.X;
            // A position held over many frames is recorded once, which leaves the list of steps
            // independent of how long each one lasts.
            if (x == seen[^1]) continue;
            if (firstMove < 0) firstMove = h.Loop.Time - start;
            seen.Add(x);
        }
        if (!scrolls)
        {
            Assert.Single(seen);
            return;
        }
        Assert.InRange(firstMove, 0.38, 0.43);
        // The right edge passes the left edge's x minus 40 after n steps; then it starts again.
        float leftEdge = -(width - overflow) / 2;
        // The right edge starts at x = width and loses 20 a step. Were the text 330 wide, the
        // frame would be 289 and leftEdge -144.5, so (330 + 184.5) / 20 = 25.7 gives 26: after 25
        // steps the edge is at -170, still short of -184.5, and the 26th puts the text back at
        // first instead.
        int steps = (int)Math.Floor((width - (leftEdge - 40)) / 20) + 1;
        var expected = Enumerable.Range(0, steps).Select(k => first - 20 * k).Append(first).Append(first - 20);
        Assert.Equal(expected, seen.Take(steps + 2));
    }

    [Fact]
    public void The_dial_maps_values_to_angles_moves_only_on_the_right_half_and_reports_on_lift()
    {
        MySlider? dial = null;
        using var h = Boot(canvas =>
        {
            var node = UiKit.Box("Dial", canvas, Palette.Surface, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(216, 216));
            dial = node.AddComponent<MySlider>();
            dial.minValue = 0;
            dial.maxValue = 100;
            dial.minAngle = 0;
            dial.maxAngle = 180;
            var fill = UiKit.Box("DialFill", node, Palette.Primary, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(216, 216)).GetComponent<Image>()!;
            fill.Type = ImageType.Filled;
            fill.FillMethod = FillMethod.Radial360;
            // The fill covers the whole dial, so it must let pointer events through to the dial
            // beneath; the same goes for the handle.
            fill.RaycastTarget = false;
            dial.fillImage = fill;
            var knob = UiKit.Box("DialHandle", node, Palette.Text, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(48, 48));
            knob.GetComponent<Image>()!.RaycastTarget = false;
            dial.handle = knob.Rect;
        });
        var reported = new List<float>();
        dial!.SetListen(reported.Add);
        Assert.Same(dial, MySlider.instance);
        Assert.Equal(100, dial.Radius);

        dial.SetValue(100);
        Assert.Equal((new Vector2(0, 100), 1f), (Round(dial.handle!.LocalPosition), dial.fillImage!.FillAmount));
        // The fraction is cut off, as rounding would give 51. Half the range is 90 degrees, which
        // puts the handle at the far right.
        dial.SetValue(50.9f);
        Assert.Equal((50, new Vector2(100, 0), 0.75f), (dial.value, Round(dial.handle.LocalPosition), dial.fillImage.FillAmount));
        dial.SetValue(-20);
        Assert.Equal(0, dial.value);

        var centre = UiQuery.ScreenCenter(dial.Node);
        // Angles run from straight down, through the right, to straight up. This point lies 45
        // degrees above the horizontal, so 90 + 45 = 135 of 180 degrees, or 75.
        Input.PostPointer(0, PointerPhase.Down, centre + new Vector2(60, 60)); // 45 degrees
        h.Frame();
        Assert.Equal(75, dial.value);
        Input.PostPointer(0, PointerPhase.Move, centre + new Vector2(-60, 30)); // left half: nothing moves
        h.Frame();
        Assert.Equal(75, dial.value);
        Assert.Empty(reported);
        // x = 0 still counts as the right half. The pointer is 80 from the centre, yet the handle
        // stays on its radius of 100.
        Input.PostPointer(0, PointerPhase.Move, centre + new Vector2(0, -80)); // straight down
        h.Frame();
        Assert.Equal(0, dial.value);
        Assert.Equal(new Vector2(0, -100), Round(dial.handle.LocalPosition));
        Input.PostPointer(0, PointerPhase.Up, centre + new Vector2(0, -80));
        h.Frame();
        h.Frame();
        // One report for the whole drag, with the final value; neither the SetValue calls nor the
        // moves added any.
        Assert.Equal([0f], reported);
    }

    /// <summary>
    /// Adding 0f turns a negative zero, which rounding a tiny negative number leaves behind, into
    /// plain zero.
    /// </summary>
    private static Vector2 Round(Vector2 v) => new(MathF.Round(v.X, 3) + 0f, MathF.Round(v.Y, 3) + 0f);

    [Fact]
    public void The_frame_rate_shows_after_just_over_a_second_and_the_spinner_turns_clockwise()
    {
        FPSTest? fps = null;
        ImgLoopRotateScript? spinner = null;
        using var h = Boot(canvas =>
        {
            fps = UiKit.Label("Fps", canvas, 24, TextAnchor.MiddleLeft).Node.AddComponent<FPSTest>();
            spinner = UiKit.Box("Spinner", canvas, Palette.Primary, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(96, 96)).AddComponent<ImgLoopRotateScript>();
        });
        var text = fps!.Node.GetComponent<Text>()!;
        double start = fps.StartFpsTime;
        h.RunUntil(() => text.Value.Length > 0, 2, "a frame rate");
        // The upper bound allows a frame and a half beyond the second, 1.5 / 60 = 0.025, because
        // the label can change only on a frame.
        Assert.InRange(h.Loop.Time - start, 1.0, 1.0 + 1.5 / 60);
        Assert.InRange(double.Parse(text.Value, CultureInfo.InvariantCulture), 58, 62);

        // Direction of the spinner's own up vector in degrees, counter-clockwise from the x axis:
        // 90 when it is not turned.
        float Angle() => MathF.Atan2(Vector2.Transform(Vector2.UnitY, spinner!.Node.LocalRotation).Y, Vector2.Transform(Vector2.UnitY, spinner.Node.LocalRotation).X) * 180 / MathF.PI;
        float before = Angle();
        h.Advance(0.25);
        // Wraps the difference into -180 to 180, so crossing the ±180 seam does no harm: from -170
        // to 100 gives (-270 + 540) % 360 - 180 = 90. A counter-clockwise turn would come out
        // negative.
        float turned = (before - Angle() + 540) % 360 - 180; // clockwise positive
        Assert.InRange(turned, 88, 92);
    }
}
