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

    /// <summary>The nodes the hit tests on this thread have looked at, all told.</summary>
    [ThreadStatic]
    internal static long NodesLookedAt;

    private static Node? HitNode(Node node, in Matrix3x2 world, in Rect rect, Vector2 point)
    {
        NodesLookedAt++;
        if (node.IsDestroyed || !node.ActiveSelf) return null;
        var comps = node.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            if (c is Canvas { Enabled: false }) return null;
            if (c is CanvasGroup { BlocksRaycasts: false }) return null;
        }
        // The point in the node's own space, where its rectangle and its children's kept boxes are.
        bool placed = Matrix3x2.Invert(world, out var toLocal);
        var local = Vector2.Transform(point, toLocal);
        bool inside = placed && rect.Contains(local);
        if (!inside && UiTree.IsClip(node)) return null;
        var children = node.Children;
        if (children.Count == 0) return inside && UiTree.IsRaycastTarget(node) ? node : null;
        // A child whose subtree does not reach the point (a long list's cells away from the finger) is
        // passed over at the cost of a comparison.
        long visited = 0;
        SubtreeBox.Around(node, rect, ref visited);
        var boxes = placed ? node.Rect.Box!.Children : null;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var child = children[i];
            if (child.IsDestroyed || !child.ActiveSelf) continue;
            if (boxes is not null && !Reaches(boxes[i], local)) continue;
            UiSpace.ChildSpace(child.Rect, rect, world, out var childWorld, out var childRect);
            var hit = HitNode(child, childWorld, childRect, point);
            if (hit is not null) return hit;
        }
        return inside && UiTree.IsRaycastTarget(node) ? node : null;
    }

    // With a hair's room, so that a box worked out through another matrix loses no edge.
    private static bool Reaches(in Rect box, Vector2 p) =>
        p.X >= box.XMin - Room && p.X <= box.XMax + Room && p.Y >= box.YMin - Room && p.Y <= box.YMax + Room;

    private const float Room = 0.01f;
}
