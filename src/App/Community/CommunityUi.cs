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
        back = UiKit.TopBar(root, returnButtonName, out bar);
        title = UiKit.Label(titleName, bar, 48, TextAnchor.MiddleCenter);
        return canvas;
    }
}
