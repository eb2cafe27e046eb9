/*
 * Routes a pointer event to components by the handler interface they implement. FindHandler climbs
 * from a node to the nearest one HasHandler accepts; Execute calls the handlers on the given node
 * only, without climbing, so bubbling needs the search first. Both pass over components that
 * UiTree.IsLive rejects, and no state is kept between calls.
 */
using Companion.Platform.Loop;
using Companion.Platform.Scene;

namespace Companion.Platform.Ui;

internal enum PointerEventKind { Down, Up, Click, Enter, Exit, BeginDrag, Drag, EndDrag }

/// <summary>Finds the handler of a pointer event above a node and calls it.</summary>
internal static class PointerEvents
{
    /// <summary>
    /// The last arm stands for EndDrag, so a new kind without its own arm here and in Call would be
    /// treated as an end of drag.
    /// </summary>
    private static bool Handles(Component c, PointerEventKind kind) => kind switch
    {
        PointerEventKind.Down => c is IPointerDownHandler,
        PointerEventKind.Up => c is IPointerUpHandler,
        PointerEventKind.Click => c is IPointerClickHandler,
        PointerEventKind.Enter => c is IPointerEnterHandler,
        PointerEventKind.Exit => c is IPointerExitHandler,
        PointerEventKind.BeginDrag => c is IBeginDragHandler,
        PointerEventKind.Drag => c is IDragHandler,
        _ => c is IEndDragHandler,
    };

    /// <summary>
    /// The casts rely on Handles having accepted the same component and kind; otherwise they throw
    /// InvalidCastException.
    /// </summary>
    private static void Call(Component c, PointerEventKind kind, PointerEventData data)
    {
        switch (kind)
        {
            case PointerEventKind.Down: ((IPointerDownHandler)c).OnPointerDown(data); break;
            case PointerEventKind.Up: ((IPointerUpHandler)c).OnPointerUp(data); break;
            case PointerEventKind.Click: ((IPointerClickHandler)c).OnPointerClick(data); break;
            case PointerEventKind.Enter: ((IPointerEnterHandler)c).OnPointerEnter(data); break;
            case PointerEventKind.Exit: ((IPointerExitHandler)c).OnPointerExit(data); break;
            case PointerEventKind.BeginDrag: ((IBeginDragHandler)c).OnBeginDrag(data); break;
            case PointerEventKind.Drag: ((IDragHandler)c).OnDrag(data); break;
            default: ((IEndDragHandler)c).OnEndDrag(data); break;
        }
    }

    internal static bool HasHandler(Node node, PointerEventKind kind)
    {
        var comps = node.Components;
        for (int i = 0; i < comps.Count; i++)
            if (Handles(comps[i], kind) && UiTree.IsLive(comps[i])) return true;
        return false;
    }

    /// <summary>The node itself or its nearest ancestor with a live handler of the event.</summary>
    internal static Node? FindHandler(Node? node, PointerEventKind kind)
    {
        // A destroyed node is skipped without ending the climb.
        for (var n = node; n is not null; n = n.Parent)
            if (!n.IsDestroyed && HasHandler(n, kind)) return n;
        return null;
    }

    /// <summary>Calls every live handler of the event on the node; a handler that throws is logged.</summary>
    internal static bool Execute(Node? node, PointerEventKind kind, PointerEventData data)
    {
        if (node is null || node.IsDestroyed) return false;
        bool any = false;
        var comps = node.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            // Tested just before each call, so a component that an earlier handler in this loop
            // made not live is skipped.
            if (!Handles(c, kind) || !UiTree.IsLive(c)) continue;
            // Set before the call, so a handler that throws still counts as having taken the
            // event.
            any = true;
            try { Call(c, kind, data); }
            catch (Exception e) { Guard.Report(e, $"{c.GetType().FullName} ({kind})"); }
        }
        return any;
    }
}
