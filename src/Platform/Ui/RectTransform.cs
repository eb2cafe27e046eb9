using System.Numerics;
using Companion.Platform.Scene;

namespace Companion.Platform.Ui;

/// <summary>
/// A UI rectangle relative to its parent's: anchors (0..1 of the parent), the pivot's offset from
/// the anchor point, the size beyond the anchors' span, and the pivot (0..1 of its own size).
/// </summary>
public sealed class RectTransform
{
    public Node Node { get; private set; }
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition = Vector2.Zero;
    public Vector2 SizeDelta = new(100, 100);
    public Vector2 Pivot = new(0.5f, 0.5f);

    internal RectTransform(Node node) => Node = node;

    internal RectTransform CloneFor(Node node)
    {
        var copy = (RectTransform)MemberwiseClone();
        copy.Node = node;
        return copy;
    }
}
