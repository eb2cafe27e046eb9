using System.Numerics;
using Companion.Platform.Media;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Foundation;

/// <summary>
/// Where a node goes in its parent: at an anchor point with a size of its own, or filling the
/// parent less some room at each side (hanging from the parent's top, so it keeps its place when
/// the parent grows downwards).
/// </summary>
internal readonly record struct Placement(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 Position, Vector2 Size)
{
    public static Placement At(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null) =>
        new(anchor, anchor, pivot ?? Middle, position, size);

    /// <summary>
    /// Filling the parent less the room at each side; its pivot at the top's middle unless given (what
    /// measures points in the node's own space, a list's loading spinner, wants its middle).
    /// </summary>
    public static Placement Inset(float left, float top, float right, float bottom, Vector2? pivot = null)
    {
        var p = pivot ?? new Vector2(0.5f, 1);
        var size = new Vector2(-left - right, -top - bottom);
        return new(Vector2.Zero, Vector2.One, p, new Vector2(left + size.X * p.X, bottom + size.Y * p.Y), size);
    }

    /// <summary>A node's middle, the pivot a new node has.</summary>
    public static readonly Vector2 Middle = new(0.5f, 0.5f);

    /// <summary>The whole of the parent.</summary>
    public static Placement Fill => Inset(0, 0, 0, 0);

    public void Apply(Node node)
    {
        node.Rect.AnchorMin = AnchorMin;
        node.Rect.AnchorMax = AnchorMax;
        node.Rect.Pivot = Pivot;
        node.Rect.AnchoredPosition = Position;
        node.Rect.SizeDelta = Size;
    }
}

/// <summary>
/// A scroll list: the view, which clips what it holds and takes the finger's drag, the scroll
/// component on it, and the content the screen puts its rows (or cells) in and grows as they come.
/// </summary>
internal sealed record ScrollList(ScrollRect Scroll, Node View, Node Content);

internal static partial class UiKit
{
    /// <summary>A child node with nothing drawn, at <paramref name="place"/> in its parent (a page, an area of the screen).</summary>
    public static Node Holder(string name, Node parent, Placement place)
    {
        var node = new Node(name, parent);
        place.Apply(node);
        return node;
    }

    /// <summary>
    /// A list scrolled up and down: its content as wide as the view, hanging from the view's top,
    /// <paramref name="minHeight"/> high until the screen grows it. The view is drawn in
    /// <paramref name="fill"/> where given (a list on a panel keeps the panel's colour otherwise).
    /// </summary>
    public static ScrollList VerticalList(string name, Node parent, Placement place, float minHeight = 0, Color? fill = null, string contentName = "Content")
    {
        var view = ListView(name, parent, place, fill);
        var content = VerticalContent(view, minHeight, contentName);
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.Content = content.Rect;
        return new ScrollList(scroll, view, content);
    }

    /// <summary>
    /// A vertical list's content: as wide as <paramref name="view"/>, hanging from its top,
    /// <paramref name="minHeight"/> high (a list that swaps its content for a new one makes it here).
    /// </summary>
    public static Node VerticalContent(Node view, float minHeight = 0, string name = "Content")
    {
        var content = new Node(name, view);
        content.Rect.AnchorMin = new Vector2(0, 1);
        content.Rect.AnchorMax = Vector2.One;
        content.Rect.Pivot = new Vector2(0, 1);
        content.Rect.AnchoredPosition = Vector2.Zero;
        content.Rect.SizeDelta = new Vector2(0, minHeight);
        return content;
    }

    /// <summary>
    /// A strip scrolled sideways: its content as high as the view, standing at the view's left edge,
    /// <paramref name="minWidth"/> wide until the screen grows it.
    /// </summary>
    public static ScrollList HorizontalList(string name, Node parent, Placement place, float minWidth = 0, Color? fill = null, string contentName = "Content")
    {
        var view = ListView(name, parent, place, fill);
        var content = new Node(contentName, view);
        content.Rect.AnchorMin = Vector2.Zero;
        content.Rect.AnchorMax = new Vector2(0, 1);
        content.Rect.Pivot = new Vector2(0, 0.5f);
        content.Rect.AnchoredPosition = Vector2.Zero;
        content.Rect.SizeDelta = new Vector2(minWidth, 0);
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Vertical = false;
        scroll.Content = content.Rect;
        return new ScrollList(scroll, view, content);
    }

    private static Node ListView(string name, Node parent, Placement place, Color? fill)
    {
        var view = Holder(name, parent, place);
        if (fill is { } colour) view.AddComponent<Image>().Color = colour;
        view.AddComponent<RectMask>();
        return view;
    }
}
