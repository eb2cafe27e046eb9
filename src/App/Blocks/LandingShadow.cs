using System.Numerics;
using Companion.Foundation;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Blocks;

/// <summary>
/// Where a dragged block will land, shown before the finger lifts: a see-through block of its size
/// at the place the release lays it out in (in a container's body, after a repeat, at the head of a
/// list), above the blocks it would cover and under the dragged one, and its outline over the dragged
/// one, which mostly lies on it. None while the block would stay free; the workspace holds them only
/// while they show. The first time a block is held near a repeat, a line beside the repeat's row says
/// that a drop there puts the block inside (lower on the repeat it lands after it).
/// </summary>
public sealed class LandingShadow(Node workspace)
{
    public const string HintName = "LoopDropHint";
    private const float OutlineWidth = 6;
    private static readonly Vector2 HintSize = new(640, 72);

    private Node? _shadow;
    private Node? _outline;
    private Node? _hint;
    private bool _told;

    public void Follow(BlockUIBase view)
    {
        FollowHint(view);
        if (view.ParentBlock?.PlaceOf(view) is not { } place || view.Node.Parent != workspace)
        {
            HideLanding();
            return;
        }
        var size = new Vector2(view.Width, view.Height);
        var shadow = _shadow ??= Make(workspace);
        shadow.Rect.AnchoredPosition = place;
        shadow.Rect.SizeDelta = size;
        int under = view.DrawIndex;
        shadow.SetSiblingIndex(shadow.GetSiblingIndex() < under ? under - 1 : under);
        var outline = _outline ??= MakeOutline(workspace);
        outline.Rect.AnchoredPosition = place;
        outline.Rect.SizeDelta = size;
        outline.SetAsLastSibling();
        _hint?.SetAsLastSibling();
    }

    public void Hide()
    {
        HideLanding();
        if (_hint is null) return;
        Node.Destroy(_hint);
        _hint = null;
    }

    private void HideLanding()
    {
        if (_shadow is not null) Node.Destroy(_shadow);
        if (_outline is not null) Node.Destroy(_outline);
        _shadow = _outline = null;
    }

    /// <summary>The line beside the repeat the held block is near, during the first hold near one.</summary>
    private void FollowHint(BlockUIBase view)
    {
        if (_told && _hint is null) return;
        var loop = NearestLoop(view);
        if (loop is null)
        {
            _hint?.SetActive(false);
            return;
        }
        _told = true;
        var hint = _hint ??= MakeHint(workspace);
        hint.SetActive(true);
        // Its left edge a gap right of the repeat, its middle on the repeat's row.
        hint.Rect.AnchoredPosition = loop.Position + new Vector2(loop.Width / 2 + UiKit.Gap + HintSize.X / 2, loop.Height / 2 - 40);
        hint.SetAsLastSibling();
    }

    /// <summary>The repeat whose box, grown by the 40 its bands reach past it, the held block's box meets; the one nearest to it.</summary>
    private static LoopBlockUI? NearestLoop(BlockUIBase view)
    {
        if (BlockManager.Instance is not { } manager) return null;
        var half = new Vector2(view.Width, view.Height) / 2;
        LoopBlockUI? nearest = null;
        float best = float.MaxValue;
        foreach (var loop in manager.AllBlockUI.OfType<LoopBlockUI>())
        {
            if (loop == view || loop.HasAncestor(view) || loop.IsDestroyed || !loop.Node.ActiveInHierarchy) continue;
            var reach = new Vector2(loop.Width, loop.Height) / 2 + new Vector2(40, 40);
            var apart = Vector2.Abs(view.Position - loop.Position);
            if (apart.X > reach.X + half.X || apart.Y > reach.Y + half.Y) continue;
            float distance = Vector2.Distance(view.Position, loop.Position);
            if (distance < best) (nearest, best) = (loop, distance);
        }
        return nearest;
    }

    // A faint block of the accent colour, without the frame that marks the selected block; centred on its place as blocks are.
    private static Node Make(Node workspace)
    {
        var node = UiKit.Box("LandingShadow", workspace, Palette.Accent with { A = 0.35f }, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        node.GetComponent<Image>()!.RaycastTarget = false;
        return node;
    }

    // The landing place's edges in the accent colour, drawn over the held block so they show through none of it.
    private static Node MakeOutline(Node workspace)
    {
        var node = new Node("LandingOutline", workspace);
        UiKit.Place(node, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        BlockOutline.Make("LandingOutlineFrame", node, Palette.Accent, OutlineWidth, 0);
        return node;
    }

    private static Node MakeHint(Node workspace)
    {
        var node = UiKit.Box(HintName, workspace, Palette.Raised, new Vector2(0.5f, 0.5f), Vector2.Zero, HintSize);
        node.GetComponent<Image>()!.RaycastTarget = false;
        var text = UiKit.PlacedLabel("LoopDropHintText", node, 24, TextAnchor.MiddleLeft, new Vector2(0.5f, 0.5f), Vector2.Zero, HintSize - new Vector2(2 * UiKit.SmallGap, 0), Palette.Text);
        text.RaycastTarget = false;
        text.Value = I18nTextDatas.GetTextStr(HintName);
        return node;
    }
}
