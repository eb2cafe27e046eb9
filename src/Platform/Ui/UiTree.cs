using Companion.Platform.Scene;

namespace Companion.Platform.Ui;

/// <summary>Questions about a node's place in the drawn tree, answered by walking up from it.</summary>
internal static class UiTree
{
    /// <summary>Not destroyed, and for a behaviour: awake, enabled and in an active subtree.</summary>
    internal static bool IsLive(Component c) => !c.IsDestroyed && (c is not Behaviour b || b.IsActiveAndEnabled);

    /// <summary>Enabled and not destroyed; for walks that have checked the nodes above already.</summary>
    internal static bool IsOn(Component c) => !c.IsDestroyed && (c is not Behaviour b || b.Enabled);

    /// <summary>Active, under a canvas, and no canvas on the way up is disabled.</summary>
    internal static bool IsShown(Node node)
    {
        bool underCanvas = false;
        for (var n = node; n is not null; n = n.Parent)
        {
            if (n.IsDestroyed || !n.ActiveSelf) return false;
            var canvas = n.GetComponent<Canvas>();
            if (canvas is not null)
            {
                if (!canvas.Enabled) return false;
                underCanvas = true;
            }
        }
        return underCanvas;
    }

    internal static bool GroupsInteractable(Node node)
    {
        for (var n = node; n is not null; n = n.Parent)
            if (n.GetComponent<CanvasGroup>() is { Interactable: false }) return false;
        return true;
    }

    internal static bool IsDescendantOrSelf(Node? node, Node ancestor)
    {
        for (var n = node; n is not null; n = n.Parent)
            if (n == ancestor) return true;
        return false;
    }

    /// <summary>A node that clips its descendants: one with a mask, or a scroll view's viewport.</summary>
    internal static bool IsClip(Node node)
    {
        var comps = node.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            if (c is RectMask) return true;
            if (c is ScrollRect s && (s.ViewportNode is null || s.ViewportNode == node)) return true;
        }
        var parent = node.Parent;
        if (parent is null) return false;
        comps = parent.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ScrollRect s && !s.IsDestroyed && s.ViewportNode == node) return true;
        return false;
    }

    /// <summary>
    /// Whether the node takes pointer hits on its rectangle: through an enabled graphic that is a
    /// raycast target, or, on a node without any graphic, through a control or a scroll view.
    /// </summary>
    internal static bool IsRaycastTarget(Node node)
    {
        var comps = node.Components;
        bool anyGraphic = false, control = false;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            if (c is Graphic g)
            {
                anyGraphic = true;
                if (g.Enabled && g.RaycastTarget) return true;
            }
            else if ((c is Selectable || c is ScrollRect) && ((Behaviour)c).Enabled) control = true;
        }
        return !anyGraphic && control;
    }

    internal static T? Live<T>(Node node) where T : class
    {
        var comps = node.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T t && IsLive(comps[i])) return t;
        return null;
    }

    /// <summary>The outermost canvas node above (or at) the node, if any.</summary>
    internal static Node? RootCanvasNode(Node node)
    {
        Node? found = null;
        for (var n = node; n is not null; n = n.Parent)
            if (n.GetComponent<Canvas>() is not null) found = n;
        return found;
    }
}
