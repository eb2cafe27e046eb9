using System.Numerics;
using Companion.Foundation;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Community;

/// <summary>The frame every community screen shares: a full-screen canvas on the background colour with its top bar.</summary>
internal static class CommunityUi
{
    /// <summary>Canvas, background and top bar (return button at the left, title centred) on the screen's own node.</summary>
    public static Canvas Screen(Node root, int sortingOrder, string returnButtonName, string titleName, out Button back, out Text title, out Node bar)
    {
        var canvas = UiKit.CanvasNode(root, sortingOrder);
        UiKit.Layer(root.Name + "Background", root, Palette.Background);
        bar = new Node("TopBar", root);
        bar.Rect.AnchorMin = new Vector2(0, 1);
        bar.Rect.AnchorMax = new Vector2(1, 1);
        bar.Rect.Pivot = new Vector2(0.5f, 1);
        bar.Rect.AnchoredPosition = Vector2.Zero;
        bar.Rect.SizeDelta = new Vector2(0, UiKit.TopBarHeight);
        bar.AddComponent<Image>().Color = Palette.Surface;
        var backNode = UiKit.Box(returnButtonName, bar, Palette.Raised, new Vector2(0, 0.5f), new Vector2(UiKit.Margin + 44, 0), new Vector2(88, 88));
        UiKit.Label(returnButtonName + "Mark", backNode, 36, TextAnchor.MiddleCenter).Value = "<";
        back = backNode.AddComponent<Button>();
        title = UiKit.Label(titleName, bar, 48, TextAnchor.MiddleCenter);
        return canvas;
    }
}
