/*
 * Moves the start block with the pointer and restacks the program's blocks beneath it on each drag
 * event. OnBeginDrag takes the block list and the grip offset that OnDrag relies on, and OnEndDrag
 * records on the screen where the chain now ends. Positions are in the parent's space.
 */
using System.Numerics;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Actions;

/// <summary>The voice program's start block: dragging it carries the program's blocks hanging under it.</summary>
public class StartRectScript : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public RectTransform? m_rt;
    public Vector3 m_offset;
    /// <summary>
    /// When false the offset stays zero, so the block's anchored position jumps to the pointer.
    /// </summary>
    public bool m_isPrecision = true;
    public List<Node>? currentList;

    protected override void Awake() => m_rt = Node.Rect;

    public void OnBeginDrag(PointerEventData eventData)
    {
        currentList = VioceCanvasMainScripts.Instance?.currentRectList;
        m_offset = Vector3.Zero;
        if (m_isPrecision && PlanePoint(eventData.Position) is { } point)
        {
            var at = Node.Rect.AnchoredPosition;
            // Block at (100, -50) gripped at (90, -60) gives (10, 10); a pointer at (140, -60)
            // then puts it at (150, -50).
            m_offset = new Vector3(at.X - point.X, at.Y - point.Y, 0);
        }
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (PlanePoint(eventData.Position) is not { } point) return;
        Node.Rect.AnchoredPosition = new Vector2(point.X + m_offset.X, point.Y + m_offset.Y);
        if (currentList is null) return;
        var above = Node.Rect.AnchoredPosition;
        foreach (var block in currentList)
        {
            // List order sets the stacking: the third block lands three steps below the start
            // block.
            above = new Vector2(above.X, above.Y - VioceCanvasMainScripts.BlockStep);
            block.Rect.AnchoredPosition = above;
        }
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (VioceCanvasMainScripts.Instance is not { } screen) return;
        // With no blocks, the chain ends at the start block itself.
        var last = screen.currentRectList.Count > 0 ? screen.currentRectList[^1].Rect.AnchoredPosition : Node.Rect.AnchoredPosition;
        screen.currentRectPos = new Vector3(last, 0);
    }

    /// <summary>A screen point on the block's plane (its parent's space), or null when the plane is scaled to nothing.</summary>
    private Vector2? PlanePoint(Vector2 screenPoint) =>
        Node.Parent?.Rect is { } plane && plane.ScreenPointToLocalPoint(screenPoint, out var local) && float.IsFinite(local.X) && float.IsFinite(local.Y)
            ? local : null;
}
