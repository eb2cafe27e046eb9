using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Blocks;

/// <summary>
/// One-finger pan: a drag on the workspace where no block is moves the workspace under the finger.
/// The points are taken in the workspace's parent, so it follows the finger at any zoom; two fingers
/// belong to the zoom, and a mouse counts no touch.
/// </summary>
public class WorkSpaceMoveControl : Behaviour, IDragHandler
{
    public RectTransform? WorkSpaceRect;

    public void OnDrag(PointerEventData eventData)
    {
        if (Input.TouchCount != 1 || WorkSpaceRect?.Parent is not { } parent) return;
        if (!parent.ScreenPointToLocalPoint(eventData.Position - eventData.Delta, out var previous)
            || !parent.ScreenPointToLocalPoint(eventData.Position, out var current)) return;
        WorkSpaceRect.LocalPosition += current - previous;
    }
}
