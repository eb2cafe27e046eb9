using System.Numerics;
using Companion.Platform.Loop;
using Companion.Platform.Scene;

namespace Companion.Platform.Ui;

/// <summary>
/// Drawing order and hit testing. Root canvases of every loaded scene draw in ascending sorting
/// order (ties in scene and sibling order); inside a canvas a parent draws before its children and a
/// sibling before the later ones, so the topmost hit is found by walking that order backwards.
/// </summary>
internal static class UiRaycaster
{
    /// <summary>The root canvases on active nodes, in drawing order (first drawn first).</summary>
    internal static void CollectRootCanvases(AppLoop loop, List<Canvas> into)
    {
        into.Clear();
        var scenes = loop.Scenes.Loaded;
        for (int s = 0; s < scenes.Count; s++)
        {
            var roots = scenes[s].Roots;
            for (int i = 0; i < roots.Count; i++) Collect(roots[i], into);
        }
        // Stable insertion sort: few canvases, and equal orders keep their tree order.
        for (int i = 1; i < into.Count; i++)
        {
            var c = into[i];
            int j = i - 1;
            while (j >= 0 && into[j].SortingOrder > c.SortingOrder)
            {
                into[j + 1] = into[j];
                j--;
            }
            into[j + 1] = c;
        }
    }

    private static void Collect(Node node, List<Canvas> into)
    {
        if (node.IsDestroyed || !node.ActiveSelf) return;
        var canvas = node.GetComponent<Canvas>();
        if (canvas is not null)
        {
            into.Add(canvas);
            return;
        }
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i], into);
    }

    /// <summary>The topmost node that takes a hit at the screen point, or null.</summary>
    internal static Node? Raycast(List<Canvas> canvases, Vector2 point)
    {
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var root = canvases[i].Node;
            UiSpace.RootSpace(root, out var world, out var rect);
            var hit = HitNode(root, world, rect, point);
            if (hit is not null) return hit;
        }
        return null;
    }

    private static Node? HitNode(Node node, in Matrix3x2 world, in Rect rect, Vector2 point)
    {
        if (node.IsDestroyed || !node.ActiveSelf) return null;
        var comps = node.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            if (c is Canvas { Enabled: false }) return null;
            if (c is CanvasGroup { BlocksRaycasts: false }) return null;
        }
        bool inside = UiSpace.Contains(world, rect, point);
        if (!inside && UiTree.IsClip(node)) return null;
        var children = node.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var child = children[i];
            if (child.IsDestroyed || !child.ActiveSelf) continue;
            UiSpace.ChildSpace(child.Rect, rect, world, out var childWorld, out var childRect);
            var hit = HitNode(child, childWorld, childRect, point);
            if (hit is not null) return hit;
        }
        return inside && UiTree.IsRaycastTarget(node) ? node : null;
    }
}
