using System.Numerics;
using Companion.Foundation;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Blocks;

/// <summary>A frame of four lines along a block's edges that follows its size, for marks drawn round blocks.</summary>
public static class BlockOutline
{
    /// <summary>The frame, <paramref name="outset"/> outside the parent's edges, its lines <paramref name="line"/> wide; taps go through.</summary>
    public static Node Make(string name, Node parent, Color color, float line, float outset)
    {
        var frame = UiKit.Holder(name, parent);
        frame.Rect.SizeDelta = new Vector2(2 * outset, 2 * outset);
        foreach (var (min, max) in new[]
        {
            (new Vector2(0, 1), new Vector2(1, 1)), (new Vector2(0, 0), new Vector2(1, 0)),
            (new Vector2(0, 0), new Vector2(0, 1)), (new Vector2(1, 0), new Vector2(1, 1)),
        })
        {
            bool across = min.Y == max.Y;
            var edge = UiKit.Box(name + "Line", frame, color, Vector2.Zero, Vector2.Zero, across ? new Vector2(0, line) : new Vector2(line, 0));
            edge.Rect.AnchorMin = min;
            edge.Rect.AnchorMax = max;
            // Inside the frame: each line's centre half its width in from the edge it lies along.
            float inward = (min.X + min.Y == 0 ? 1 : -1) * line / 2;
            edge.Rect.AnchoredPosition = across ? new Vector2(0, inward) : new Vector2(inward, 0);
            edge.GetComponent<Image>()!.RaycastTarget = false;
        }
        return frame;
    }
}
