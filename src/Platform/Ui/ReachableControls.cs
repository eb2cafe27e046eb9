using System.Numerics;
using Companion.Platform.Loop;
using Companion.Platform.Scene;

namespace Companion.Platform.Ui;

/// <summary>
/// The controls a finger can reach under a node drawn over the screen (a toast): those drawn before
/// it, shown, interactable and in view, and not covered by a layer drawn after them that takes taps
/// over the whole screen (a screen's background, a pop-up's dimming). The walk goes back from the
/// node in drawing order, placing each rectangle from its parent's on the way down, and ends at the
/// first such layer, so a pop-up's screen is not walked behind it; a clipped part (a list's viewport,
/// a mask) is entered only where it shows within the column asked for. Its user keeps one: the lists
/// are reused, so a walk makes no garbage.
/// </summary>
public sealed class ReachableControls
{
    private readonly List<Rect> _boxes = new();
    private readonly List<Node> _canvases = new();
    private readonly List<Node> _chain = new();
    private readonly List<Space> _spaces = new();
    private Rect _screen;
    private float _left, _right;

    private readonly record struct Space(Matrix3x2 World, Rect Rect, Rect Visible, Rect ChildVisible);

    private long _visited;

    /// <summary>The nodes the walks have looked at, all told.</summary>
    public long NodesVisited => _visited;

    /// <summary>
    /// The boxes of the controls under <paramref name="node"/> that reach into the screen's column from
    /// <paramref name="left"/> to <paramref name="right"/>: screen pixels from the bottom-left, cut to
    /// the screen. The list is this walker's, good until its next walk.
    /// </summary>
    public IReadOnlyList<Rect> Under(Node node, float left, float right)
    {
        _boxes.Clear();
        var loop = node.Scene?.Loop ?? AppLoop.CurrentOrNull;
        if (loop is null) return _boxes;
        _screen = new Rect(0, 0, Screen.Width, Screen.Height);
        (_left, _right) = (left, right);
        RootCanvases(loop);

        var own = UiTree.RootCanvasNode(node);
        int below = own is null ? _canvases.Count : _canvases.IndexOf(own);
        if (below < 0) return _boxes;
        if (own is not null && WalkBefore(node, own)) return _boxes;
        for (int i = below - 1; i >= 0; i--)
        {
            var root = _canvases[i];
            UiSpace.RootSpace(root, out var world, out var rect);
            if (Walk(root, world, rect, _screen, isRoot: true)) break;
        }
        return _boxes;
    }

    /// <summary>What the node's own canvas draws before it: the earlier siblings of each node on its way up, and those nodes themselves.</summary>
    private bool WalkBefore(Node node, Node root)
    {
        _chain.Clear();
        for (var n = node; n is not null; n = n.Parent)
        {
            _chain.Add(n);
            if (n == root) break;
        }
        _chain.Reverse();

        // Each node's place on the way down, and where the first closed one (a canvas off, a group that takes no taps) cuts the way.
        _spaces.Clear();
        int closed = _chain.Count;
        for (int j = 0; j < _chain.Count; j++)
        {
            var n = _chain[j];
            Matrix3x2 world;
            Rect rect, visible;
            if (j == 0)
            {
                UiSpace.RootSpace(n, out world, out rect);
                visible = _screen;
            }
            else
            {
                var up = _spaces[j - 1];
                UiSpace.ChildSpace(n.Rect, up.Rect, up.World, out world, out rect);
                visible = up.ChildVisible;
            }
            var box = UiSpace.Bounds(world, rect);
            _spaces.Add(new Space(world, rect, visible, UiTree.IsClip(n) ? Rect.Intersect(visible, box) : visible));
            if (closed == _chain.Count && (!n.ActiveSelf || Look(n, out _, out _))) closed = j;
        }

        for (int j = Math.Min(_chain.Count - 1, closed); j >= 1; j--)
        {
            var parent = _chain[j - 1];
            var space = _spaces[j - 1];
            var siblings = parent.Children;
            for (int k = IndexOf(siblings, _chain[j]) - 1; k >= 0; k--)
                if (Walk(siblings[k], space.World, space.Rect, space.ChildVisible, isRoot: false)) return true;
            _visited++;
            Look(parent, out var control, out var graphic);
            if (Self(control, graphic, UiSpace.Bounds(space.World, space.Rect), space.Visible)) return true;
        }
        return false;
    }

    /// <summary>A subtree back to front; true once a layer over the whole screen ends the walk.</summary>
    private bool Walk(Node node, in Matrix3x2 parentWorld, in Rect parentRect, Rect visible, bool isRoot)
    {
        _visited++;
        if (node.IsDestroyed || !node.ActiveSelf) return false;

        Matrix3x2 world;
        Rect rect;
        Rect[]? childBounds = null;
        if (isRoot) (world, rect) = (parentWorld, parentRect);
        else
        {
            UiSpace.ChildSpace(node.Rect, parentRect, parentWorld, out world, out rect);
            // A subtree wholly out of view or beside the column holds nothing to keep: a list's cells off its viewport are not entered.
            var reach = UiSpace.Bounds(world, SubtreeBounds(node, rect));
            if (!(reach.Overlaps(visible) && reach.XMax > _left && reach.XMin < _right)) return false;
            childBounds = node.Rect.Box!.Children;
        }
        if (Look(node, out var control, out var graphic)) return false;
        var box = UiSpace.Bounds(world, rect);

        var children = node.Children;
        if (children.Count > 0)
        {
            // Nothing under a clip shows or takes a tap outside it.
            var inner = UiTree.IsClip(node) ? Rect.Intersect(visible, box) : visible;
            var sought = Rect.MinMax(MathF.Max(inner.XMin, _left), inner.YMin, MathF.Min(inner.XMax, _right), inner.YMax);
            if (sought.Width > 0 && sought.Height > 0)
            {
                // The children's kept boxes are in this node's space: what is sought is brought there once, and a child off it is passed over at the cost of a comparison.
                Rect local = default;
                if (childBounds is not null)
                {
                    if (Matrix3x2.Invert(world, out var screenToLocal)) local = UiSpace.Bounds(screenToLocal, sought);
                    else childBounds = null;
                }
                for (int i = children.Count - 1; i >= 0; i--)
                {
                    if (childBounds is not null && !childBounds[i].Overlaps(local))
                    {
                        _visited++;
                        continue;
                    }
                    if (Walk(children[i], world, rect, inner, isRoot: false)) return true;
                }
            }
        }
        return Self(control, graphic, box, visible);
    }

    private Rect SubtreeBounds(Node node, in Rect rect) => SubtreeBox.Around(node, rect, ref _visited);

    /// <summary>Keeps the node's control when it can be tapped and shows in the column; true when its picture takes taps over the whole screen.</summary>
    private bool Self(Selectable? control, Graphic? graphic, Rect box, Rect visible)
    {
        if (control is { Interactable: true, Enabled: true, Awoken: true } && box.Width > 0 && box.Height > 0 && box.Overlaps(visible))
        {
            var cut = Rect.Intersect(box, _screen);
            if (cut.Width > 0 && cut.Height > 0 && cut.XMax > _left && cut.XMin < _right) _boxes.Add(cut);
        }
        return graphic is { Enabled: true, RaycastTarget: true } and not Text
            && box.XMin <= _screen.XMin + 1 && box.YMin <= _screen.YMin + 1 && box.XMax >= _screen.XMax - 1 && box.YMax >= _screen.YMax - 1;
    }

    /// <summary>The node's control and first picture; true when the node is closed to taps: a canvas switched off, or a group hidden or taking none.</summary>
    private static bool Look(Node node, out Selectable? control, out Graphic? graphic)
    {
        control = null;
        graphic = null;
        var comps = node.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case { IsDestroyed: true }: break;
                case Canvas { Enabled: false }: return true;
                case CanvasGroup group when group.Alpha <= 0 || !group.BlocksRaycasts || !group.Interactable: return true;
                case Selectable s: control ??= s; break;
                case Graphic g: graphic ??= g; break;
            }
        }
        return false;
    }

    private static int IndexOf(IReadOnlyList<Node> list, Node node)
    {
        for (int i = 0; i < list.Count; i++)
            if (list[i] == node) return i;
        return -1;
    }

    /// <summary>The outermost canvases of the loaded scenes in drawing order: by sorting order, ties in tree order.</summary>
    private void RootCanvases(AppLoop loop)
    {
        _canvases.Clear();
        var scenes = loop.Scenes.Loaded;
        for (int s = 0; s < scenes.Count; s++)
        {
            var roots = scenes[s].Roots;
            for (int i = 0; i < roots.Count; i++) Collect(roots[i]);
        }
        // Insertion sort: stable, allocation-free, and the canvases are few.
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int order = c.GetComponent<Canvas>()!.SortingOrder, j = i - 1;
            for (; j >= 0 && _canvases[j].GetComponent<Canvas>()!.SortingOrder > order; j--) _canvases[j + 1] = _canvases[j];
            _canvases[j + 1] = c;
        }
    }

    private void Collect(Node n)
    {
        _visited++;
        if (n.IsDestroyed || !n.ActiveSelf) return;
        if (n.GetComponent<Canvas>() is not null)
        {
            _canvases.Add(n);
            return;
        }
        var children = n.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i]);
    }
}
