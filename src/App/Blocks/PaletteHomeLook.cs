using System.Numerics;
using Companion.Foundation;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Blocks;

/// <summary>
/// How a palette entry whose home scale shrinks its block's texts below reading looks at home: only
/// its caption, across the whole entry, at the caption size on the screen. Dragged out it is the block
/// it makes again, every part as it was.
/// </summary>
internal sealed class PaletteHomeLook
{
    /// <summary>The smallest text of the screens, on the screen.</summary>
    public const int CaptionSize = 24;

    private readonly List<Node> _hidden = new();
    private (Vector2 Min, Vector2 Max, Vector2 Pivot, Vector2 At, Vector2 Size, int Font, TextAnchor Alignment) _own;
    private bool _home;

    public void Show(BlockUIBase view, Text? caption, float scale, bool home)
    {
        if (caption is null || home == _home) return;
        _home = home;
        var rect = caption.Node.Rect;
        if (!home)
        {
            (rect.AnchorMin, rect.AnchorMax, rect.Pivot, rect.AnchoredPosition, rect.SizeDelta, caption.FontSize, caption.Alignment) = _own;
            foreach (var node in _hidden) node.SetActive(true);
            _hidden.Clear();
            return;
        }
        _own = (rect.AnchorMin, rect.AnchorMax, rect.Pivot, rect.AnchoredPosition, rect.SizeDelta, caption.FontSize, caption.Alignment);
        foreach (var child in view.Node.Children)
        {
            if (child == caption.Node || !child.ActiveSelf) continue;
            child.SetActive(false);
            _hidden.Add(child);
        }
        UiKit.Stretch(caption.Node);
        caption.FontSize = (int)MathF.Ceiling(CaptionSize / scale);
        caption.Alignment = TextAnchor.MiddleCenter;
    }
}
