using Companion.Platform.Scene;

namespace Companion.Platform.Ui;

/// <summary>
/// The root of a drawn UI tree. While disabled, its subtree neither shows nor takes input; screens
/// open and close by enabling their canvas. The outermost canvas of a tree covers the screen; root
/// canvases draw in ascending <see cref="SortingOrder"/> (equal orders in scene order), each one over
/// the ones before it. A canvas nested inside another draws in its place in the tree.
/// </summary>
public sealed class Canvas : Behaviour
{
    private int _sortingOrder;

    /// <summary>The root canvas's place in the drawing order: higher draws over lower.</summary>
    public int SortingOrder { get => _sortingOrder; set => SetNoted(ref _sortingOrder, value); }

    /// <summary>True when no canvas sits above this one.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var n = Node.Parent; n is not null; n = n.Parent)
                if (n.GetComponent<Canvas>() is not null) return false;
            return true;
        }
    }

    /// <summary>The outermost canvas of this one's tree (itself when it is a root canvas).</summary>
    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var n = Node.Parent; n is not null; n = n.Parent)
                if (n.GetComponent<Canvas>() is { } c) root = c;
            return root;
        }
    }

    /// <summary>Screen pixels per reference unit for this canvas's tree.</summary>
    public float ScaleFactor => UiSpace.ScaleFactorOf(RootCanvas.Node);
}
