using System.Numerics;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.App.Tests.Harness;

/// <summary>
/// A finger's gestures on the screen, through the same input the host posts (screen pixels from the
/// bottom-left), and the opening of a screen the way its caller opens it.
/// </summary>
public sealed partial class AppHarness
{
    /// <summary>The centre of an element on the screen; fails when there is no such element.</summary>
    public Vector2 CenterOf(string name) =>
        UiQuery.ScreenCenter(UiQuery.Find(name) ?? throw new Xunit.Sdk.XunitException($"No element named '{name}'."));

    /// <summary>
    /// The point on a slider's track at <paramref name="fraction"/> of its length from its start,
    /// where a finger sets that value; fails for a slider that runs other than left to right.
    /// </summary>
    public static Vector2 PointOn(Slider slider, float fraction)
    {
        ArgumentNullException.ThrowIfNull(slider);
        if (slider.Direction != SliderDirection.LeftToRight)
            throw new Xunit.Sdk.XunitException($"'{slider.Node.Name}' runs {slider.Direction}.");
        var track = (slider.HandleRect ?? slider.FillRect)?.Parent ?? slider.Node.Rect;
        var r = track.LocalRect;
        return track.TransformPoint(new Vector2(r.X + r.Width * fraction, r.Center.Y));
    }

    /// <summary>Puts a finger down; the next frame handles it.</summary>
    public void Press(Vector2 at, int pointer = 0) => Input.PostPointer(pointer, PointerPhase.Down, at);

    /// <summary>Lifts a finger; the next frame handles it.</summary>
    public void Release(Vector2 at, int pointer = 0) => Input.PostPointer(pointer, PointerPhase.Up, at);

    /// <summary>Taps an element with the given finger (one frame), while another may be held down.</summary>
    public void Tap(string name, int pointer)
    {
        if (!UiQuery.TryTap(name, out var reason, pointer))
            throw new Xunit.Sdk.XunitException($"Cannot tap '{name}': {reason}.");
        Frame();
    }

    /// <summary>A press and release at a point in one frame, wherever that point is.</summary>
    public void TapAt(Vector2 at, int pointer = 0)
    {
        Press(at, pointer);
        Release(at, pointer);
        Frame();
    }

    /// <summary>
    /// Presses at <paramref name="from"/> (one frame), moves in a straight line to <paramref name="to"/>
    /// in <paramref name="steps"/> equal moves (one frame each), and lifts there (one frame).
    /// </summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 10, int pointer = 0)
    {
        DragAndHold(from, to, steps, pointer);
        Release(to, pointer);
        Frame();
    }

    /// <summary>As <see cref="Drag"/>, but the finger stays down at <paramref name="to"/>, for a look at the screen mid-drag; <see cref="Release"/> lifts it.</summary>
    public void DragAndHold(Vector2 from, Vector2 to, int steps = 10, int pointer = 0)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(steps, 1);
        Press(from, pointer);
        Frame();
        for (int i = 1; i <= steps; i++)
        {
            Input.PostPointer(pointer, PointerPhase.Move, Vector2.Lerp(from, to, (float)i / steps));
            Frame();
        }
    }

    /// <summary>
    /// Two fingers (pointers 0 and 1) on a horizontal line through <paramref name="center"/>, from
    /// <paramref name="startDistance"/> apart to <paramref name="endDistance"/> apart in
    /// <paramref name="steps"/> moves of one frame each, then both lifted (one frame).
    /// </summary>
    public void Pinch(Vector2 center, float startDistance, float endDistance, int steps = 10)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(steps, 1);
        static Vector2 Half(float distance) => new(distance / 2, 0);
        Press(center - Half(startDistance), 0);
        Press(center + Half(startDistance), 1);
        Frame();
        float distance = startDistance;
        for (int i = 1; i <= steps; i++)
        {
            distance = startDistance + (endDistance - startDistance) * i / steps;
            Input.PostPointer(0, PointerPhase.Move, center - Half(distance));
            Input.PostPointer(1, PointerPhase.Move, center + Half(distance));
            Frame();
        }
        Release(center - Half(distance), 0);
        Release(center + Half(distance), 1);
        Frame();
    }

    /// <summary>
    /// Drags the scrolling list that holds <paramref name="node"/> up or down, a finger's stroke at a
    /// time, until a tap at the node's centre reaches it; fails when 40 strokes do not bring it there.
    /// </summary>
    public void ScrollIntoView(Node node)
    {
        ArgumentNullException.ThrowIfNull(node);
        var view = node.GetComponentInParent<ScrollRect>()?.Node
            ?? throw new Xunit.Sdk.XunitException($"'{node.Path}' is in no scrolling list.");
        for (int i = 0; i < 40 && UiQuery.WhyNotTappable(node) is not null; i++)
        {
            var area = view.Rect.ScreenRect;
            var centre = UiQuery.ScreenCenter(view);
            // The screen's y grows upwards: a node below the view comes up under a finger moving up.
            var stroke = new Vector2(0, area.Height * 0.4f * (UiQuery.ScreenCenter(node).Y < centre.Y ? 1 : -1));
            Drag(centre - stroke, centre + stroke, 10);
            Advance(1);
        }
        if (UiQuery.WhyNotTappable(node) is { } why)
            throw new Xunit.Sdk.XunitException($"'{node.Path}' not reached by scrolling its list: {why}.");
    }

    /// <summary>Holds a finger still at a point for a time on the clock, then lifts it (one frame).</summary>
    public void LongPress(Vector2 at, double seconds, int pointer = 0)
    {
        Press(at, pointer);
        Frame();
        double until = Loop.Time + seconds;
        while (Loop.Time < until - 1e-9) Frame();
        Release(at, pointer);
        Frame();
    }

    /// <summary>
    /// Runs a screen's open call, then frames until the screen shows (its node active under enabled
    /// canvases) and one more so its first updates have run; fails when it does not show within 5 s.
    /// </summary>
    public T OpenScreen<T>(Action open) where T : Component
    {
        ArgumentNullException.ThrowIfNull(open);
        open();
        var screen = Screen<T>();
        RunUntil(() => UiQuery.IsShown(screen.Node), 5, $"{typeof(T).Name} shown");
        Frame();
        return screen;
    }
}
