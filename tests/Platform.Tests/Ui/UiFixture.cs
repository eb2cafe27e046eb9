/*
 * Gives UI tests an engine, nodes with known rectangles and pointer gestures. The static builders
 * only make nodes and components; Tap and Drag post pointer events to Input and then run frames,
 * so the effect of a gesture can be checked once the call returns. Screen is static, so it is
 * reset both before the engine is made and after it is disposed.
 */
using System.Numerics;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Platform.Tests.Ui;

/// <summary>A fresh loop at 1920 x 1080 with helpers to build rectangles and drive pointers through the real input path.</summary>
public sealed class UiFixture : IDisposable
{
    public EngineFixture Engine { get; }

    public UiFixture()
    {
        Screen.Reset();
        Engine = new EngineFixture();
    }

    public void Dispose()
    {
        Engine.Dispose();
        Screen.Reset();
    }

    public void Frame() => Engine.Frame();

    public static Node Canvas(string name = "Canvas", int sortingOrder = 0)
    {
        var node = new Node(name);
        node.AddComponent(new Canvas { SortingOrder = sortingOrder });
        return node;
    }

    /// <summary>A centre-anchored, centre-pivoted rectangle at (x, y) from the parent's centre.</summary>
    public static Node Box(string name, Node parent, float x, float y, float w, float h, bool image = true)
    {
        var node = new Node(name, parent);
        node.Rect.AnchoredPosition = new Vector2(x, y);
        node.Rect.SizeDelta = new Vector2(w, h);
        if (image) node.AddComponent<Image>();
        return node;
    }

    /// <summary>
    /// Anchors at the parent's corners with a SizeDelta of zero make the rectangle as large as the
    /// parent, whatever size that has.
    /// </summary>
    public static void Stretch(Node node)
    {
        node.Rect.AnchorMin = Vector2.Zero;
        node.Rect.AnchorMax = Vector2.One;
        node.Rect.SizeDelta = Vector2.Zero;
        node.Rect.AnchoredPosition = Vector2.Zero;
    }

    public static (Button button, List<string> clicks) ClickRecorder(Node node)
    {
        var clicks = new List<string>();
        var button = node.AddComponent<Button>();
        button.OnClick.AddListener(() => clicks.Add(node.Name));
        return (button, clicks);
    }

    public void Tap(Vector2 at, int pointer = 0)
    {
        // Both events are posted before the one Frame, so press and release fall into the same
        // frame.
        Input.PostPointer(pointer, PointerPhase.Down, at);
        Input.PostPointer(pointer, PointerPhase.Up, at);
        Frame();
    }

    public void Tap(Node node) => Tap(UiQuery.ScreenCenter(node));

    /// <summary>Down at one point, moves in steps (a frame each) to another, up there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 5, int pointer = 0)
    {
        Input.PostPointer(pointer, PointerPhase.Down, from);
        Frame();
        for (int i = 1; i <= steps; i++)
        {
            // The cast keeps the division from truncating to 0: with 5 steps the moves land at
            // 0.2, 0.4, 0.6, 0.8 and 1 of the way, the last one on the end point.
            Input.PostPointer(pointer, PointerPhase.Move, Vector2.Lerp(from, to, i / (float)steps));
            Frame();
        }
        Input.PostPointer(pointer, PointerPhase.Up, to);
        Frame();
    }
}
