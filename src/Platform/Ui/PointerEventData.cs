using System.Numerics;
using Companion.Platform.Scene;

namespace Companion.Platform.Ui;

/// <summary>One pointer's state as the handlers see it; positions are screen pixels from the bottom-left.</summary>
public sealed class PointerEventData
{
    public int PointerId { get; internal set; }
    public Vector2 Position { get; internal set; }

    /// <summary>Where the pointer went down.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>The move since the pointer's previous event.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>1 for a single tap, 2 for a double tap on the same element, and so on.</summary>
    public int ClickCount { get; internal set; }

    /// <summary>Loop time of the last click.</summary>
    public double ClickTime { get; internal set; }

    /// <summary>The node under the pointer now.</summary>
    public Node? Hit { get; internal set; }

    /// <summary>The node whose handler took the press (a down or click handler); null once a drag took over.</summary>
    public Node? PointerPress { get; internal set; }

    /// <summary>The node whose handler receives the drag.</summary>
    public Node? PointerDrag { get; internal set; }

    /// <summary>The node the pointer is over, as told by enter and exit.</summary>
    public Node? PointerEnter { get; internal set; }

    public bool Dragging { get; internal set; }

    /// <summary>Whether releasing now would be a click.</summary>
    public bool EligibleForClick { get; internal set; }

    /// <summary>
    /// The gesture was cut short, not ended by the finger: the page cancelled the pointer, or what it
    /// pressed or dragged left the screen or was ended by the app. The press and drag handlers are told
    /// once (an up, an end of drag), and every event of the pointer until it is lifted says so.
    /// </summary>
    public bool Cancelled { get; internal set; }

    internal PointerEventData(int pointerId) => PointerId = pointerId;
}
