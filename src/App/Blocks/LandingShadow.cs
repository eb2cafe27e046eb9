using System.Numerics;
using Companion.Foundation;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Blocks;

/// <summary>
/// Where a dragged block will land, shown before the finger lifts: a see-through block of its size
/// at the place the release lays it out in (in a container's body, after a repeat, at the head of a
/// list), above the blocks it would cover and under the dragged one. None while the block would
/// stay free; the workspace holds it only while it shows.
/// </summary>
public sealed class LandingShadow(Node workspace)
{
    private Node? _shadow;

    public void Follow(BlockUIBase view)
    {
        if (view.ParentBlock?.PlaceOf(view) is not { } place || view.Node.Parent != workspace)
        {
            Hide();
            return;
        }
        var shadow = _shadow ??= Make(workspace);
        shadow.Rect.AnchoredPosition = place;
        shadow.Rect.SizeDelta = new Vector2(view.Width, view.Height);
        int under = view.DrawIndex;
        shadow.SetSiblingIndex(shadow.GetSiblingIndex() < under ? under - 1 : under);
    }

    public void Hide()
    {
        if (_shadow is null) return;
        Node.Destroy(_shadow);
        _shadow = null;
    }

    // A faint block of the text colour, without the frame that marks the selected block; centred on its place as blocks are.
    private static Node Make(Node workspace)
    {
        var node = UiKit.Box("LandingShadow", workspace, Palette.Text with { A = 0.3f }, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        node.GetComponent<Image>()!.RaycastTarget = false;
        return node;
    }
}
