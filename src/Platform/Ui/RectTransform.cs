using System.Numerics;
using Companion.Platform.Scene;

namespace Companion.Platform.Ui;

/// <summary>
/// A UI rectangle relative to its parent's: anchors (0..1 of the parent), the pivot's offset from
/// the anchor point, the size beyond the anchors' span, and the pivot (0..1 of its own size).
/// UI space has y up. Screen space is pixels from the screen's bottom-left corner; the outermost
/// canvas of a tree covers the whole screen (see <see cref="CanvasScaler"/>). The node's LocalScale
/// (x, y) and LocalRotation (about z) apply about the pivot; the node's LocalPosition is not used by UI.
/// </summary>
public sealed class RectTransform
{
    /// <summary>The node the rectangle belongs to.</summary>
    public Node Node { get; private set; }
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition = Vector2.Zero;
    private Vector2 _sizeDelta = new(100, 100);
    private Vector2 _pivot = new(0.5f, 0.5f);

    /// <summary>The lower-left anchor, as fractions of the parent's rectangle.</summary>
    public Vector2 AnchorMin { get => _anchorMin; set => Set(ref _anchorMin, value); }
    /// <summary>The upper-right anchor, as fractions of the parent's rectangle.</summary>
    public Vector2 AnchorMax { get => _anchorMax; set => Set(ref _anchorMax, value); }
    /// <summary>The pivot's offset from the point the anchors give.</summary>
    public Vector2 AnchoredPosition { get => _anchoredPosition; set => Set(ref _anchoredPosition, value); }
    /// <summary>The size beyond the anchors' span (the whole size when both anchors are one point).</summary>
    public Vector2 SizeDelta { get => _sizeDelta; set => Set(ref _sizeDelta, value); }
    /// <summary>The point the rectangle is placed, scaled and turned about, as fractions of its own size.</summary>
    public Vector2 Pivot { get => _pivot; set => Set(ref _pivot, value); }

    /// <summary>What a walk worked out of the subtree's boxes; made by the first walk that needs it.</summary>
    internal SubtreeBox? Box;

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value) return;
        field = value;
        Node.NoteMoved();
    }

    internal RectTransform(Node node) => Node = node;

    internal RectTransform CloneFor(Node node)
    {
        var copy = (RectTransform)MemberwiseClone();
        copy.Node = node;
        return copy;
    }

    /// <summary>The parent's rectangle; null for a root.</summary>
    public RectTransform? Parent => Node.Parent?.Rect;

    /// <summary>True for the rectangle that covers the screen (the outermost canvas, or a node with no parent).</summary>
    public bool IsScreenRoot => UiSpace.SpaceRoot(Node) == Node || Node.Parent is null;

    /// <summary>The rectangle in its own space, relative to the pivot (the phone engines' "rect").</summary>
    public Rect LocalRect
    {
        get
        {
            UiSpace.Compute(Node, out _, out var rect);
            return rect;
        }
    }

    /// <summary>Width and height in its own units.</summary>
    public Vector2 Size => LocalRect.Size;

    /// <summary>The pivot's position in the parent's space (relative to the parent's pivot). Setting it moves the anchored position.</summary>
    public Vector2 LocalPosition
    {
        get
        {
            if (IsScreenRoot) return Vector2.Zero;
            UiSpace.Compute(Node.Parent!, out _, out var parentRect);
            return PivotIn(parentRect, out _);
        }
        set
        {
            if (IsScreenRoot) return;
            UiSpace.Compute(Node.Parent!, out _, out var parentRect);
            AnchoredPosition += value - PivotIn(parentRect, out _);
        }
    }

    /// <summary>The pivot's position on the screen, in pixels from the bottom-left. Setting it moves the anchored position.</summary>
    public Vector2 Position
    {
        get => TransformPoint(Vector2.Zero);
        set
        {
            if (IsScreenRoot) return;
            var local = Parent!.InverseTransformPoint(value);
            if (!float.IsNaN(local.X)) LocalPosition = local;
        }
    }

    /// <summary>The four corners on the screen: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        UiSpace.Compute(Node, out var world, out var r);
        corners[0] = Vector2.Transform(new Vector2(r.XMin, r.YMin), world);
        corners[1] = Vector2.Transform(new Vector2(r.XMin, r.YMax), world);
        corners[2] = Vector2.Transform(new Vector2(r.XMax, r.YMax), world);
        corners[3] = Vector2.Transform(new Vector2(r.XMax, r.YMin), world);
    }

    /// <summary>The screen-aligned box around the rectangle, in pixels from the bottom-left.</summary>
    public Rect ScreenRect
    {
        get
        {
            UiSpace.Compute(Node, out var world, out var r);
            return UiSpace.Bounds(world, r);
        }
    }

    /// <summary>A point of this rectangle's space (relative to the pivot) on the screen.</summary>
    public Vector2 TransformPoint(Vector2 localPoint)
    {
        UiSpace.Compute(Node, out var world, out _);
        return Vector2.Transform(localPoint, world);
    }

    /// <summary>A screen point in this rectangle's space; NaN when the rectangle is scaled to nothing.</summary>
    public Vector2 InverseTransformPoint(Vector2 screenPoint) =>
        ScreenPointToLocalPoint(screenPoint, out var local) ? local : new Vector2(float.NaN);

    /// <summary>A direction or offset of this space on the screen (no translation).</summary>
    public Vector2 TransformVector(Vector2 localVector)
    {
        UiSpace.Compute(Node, out var world, out _);
        return Vector2.TransformNormal(localVector, world);
    }

    /// <summary>A direction or offset on the screen in this rectangle's space (no translation); NaN when the rectangle is scaled to nothing.</summary>
    public Vector2 InverseTransformVector(Vector2 screenVector)
    {
        UiSpace.Compute(Node, out var world, out _);
        return Matrix3x2.Invert(world, out var inverse) ? Vector2.TransformNormal(screenVector, inverse) : new Vector2(float.NaN);
    }

    /// <summary>A screen point in this rectangle's space (relative to the pivot); false when the rectangle is scaled to nothing.</summary>
    public bool ScreenPointToLocalPoint(Vector2 screenPoint, out Vector2 localPoint)
    {
        UiSpace.Compute(Node, out var world, out _);
        if (!Matrix3x2.Invert(world, out var inverse))
        {
            localPoint = default;
            return false;
        }
        localPoint = Vector2.Transform(screenPoint, inverse);
        return true;
    }

    /// <summary>Whether a screen point lies inside the rectangle (geometry only: visibility and covering are not considered).</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint)
    {
        UiSpace.Compute(Node, out var world, out var rect);
        return UiSpace.Contains(world, rect, screenPoint);
    }

    /// <summary>Where the pivot sits in a parent rectangle, and the size it gets there.</summary>
    internal Vector2 PivotIn(in Rect parentRect, out Vector2 size)
    {
        var span = AnchorMax - AnchorMin;
        size = new Vector2(parentRect.Width * span.X + SizeDelta.X, parentRect.Height * span.Y + SizeDelta.Y);
        float refX = parentRect.X + parentRect.Width * (AnchorMin.X + span.X * Pivot.X);
        float refY = parentRect.Y + parentRect.Height * (AnchorMin.Y + span.Y * Pivot.Y);
        return new Vector2(refX + AnchoredPosition.X, refY + AnchoredPosition.Y);
    }
}
