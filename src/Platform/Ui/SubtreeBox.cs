using System.Numerics;
using Companion.Platform.Scene;

namespace Companion.Platform.Ui;

/// <summary>
/// The box around a rectangle and the shown rectangles under it, in its own space, as worked out for
/// that rectangle, and each child's box in it (none for a clip, whose subtree reaches no further than
/// itself). Out of date once anything under it changes or moves (see Node.NoteTreeChange and
/// Node.NoteMoved): every box above one out of date is out of date too. The walks that pass over what
/// a point or a column cannot reach (the hit test, the controls a toast may cover) keep them.
/// </summary>
internal sealed class SubtreeBox
{
    public bool Dirty = true;
    public Rect For;
    public Rect Bounds;
    public Rect[]? Children;

    /// <summary>
    /// The box around the node's rectangle and its shown subtree's (a clip's own), in its own space,
    /// each child's box in it kept on the node's rectangle (<see cref="RectTransform.Box"/>): worked out
    /// again only when something under the node changed or its rectangle did. <paramref name="visited"/>
    /// counts the nodes looked at.
    /// </summary>
    public static Rect Around(Node node, in Rect rect, ref long visited)
    {
        var kept = node.Rect.Box ??= new SubtreeBox();
        if (!kept.Dirty && kept.For == rect) return kept.Bounds;
        var bounds = rect;
        Rect[]? boxes = null;
        // Nothing under a clip reaches beyond it.
        if (!UiTree.IsClip(node))
        {
            var children = node.Children;
            boxes = kept.Children is { } old && old.Length == children.Count ? old : new Rect[children.Count];
            for (int i = 0; i < children.Count; i++)
            {
                var child = children[i];
                boxes[i] = default;
                if (child.IsDestroyed || !child.ActiveSelf) continue;
                visited++;
                UiSpace.ChildSpace(child.Rect, rect, Matrix3x2.Identity, out var local, out var childRect);
                var inner = boxes[i] = UiSpace.Bounds(local, Around(child, childRect, ref visited));
                bounds = Rect.MinMax(MathF.Min(bounds.XMin, inner.XMin), MathF.Min(bounds.YMin, inner.YMin), MathF.Max(bounds.XMax, inner.XMax), MathF.Max(bounds.YMax, inner.YMax));
            }
        }
        (kept.Bounds, kept.For, kept.Children, kept.Dirty) = (bounds, rect, boxes, false);
        return bounds;
    }
}
