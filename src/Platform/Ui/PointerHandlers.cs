namespace Companion.Platform.Ui;

// Pointer events go to components of the node under the pointer, or of its nearest ancestor that
// has a live component implementing the event's interface (a behaviour must be active and enabled).

/// <summary>A pointer went down on the node.</summary>
public interface IPointerDownHandler
{
    /// <summary>The pointer went down.</summary>
    void OnPointerDown(PointerEventData eventData);
}

/// <summary>A press on the node ended: lifted, cancelled, or taken over by a drag elsewhere.</summary>
public interface IPointerUpHandler
{
    /// <summary>The press ended.</summary>
    void OnPointerUp(PointerEventData eventData);
}

/// <summary>Down and up on the same handler, with no drag in between.</summary>
public interface IPointerClickHandler
{
    /// <summary>The node was tapped.</summary>
    void OnPointerClick(PointerEventData eventData);
}

/// <summary>A pointer came over the node.</summary>
public interface IPointerEnterHandler
{
    /// <summary>The pointer came over the node.</summary>
    void OnPointerEnter(PointerEventData eventData);
}

/// <summary>A pointer left the node.</summary>
public interface IPointerExitHandler
{
    /// <summary>The pointer left the node.</summary>
    void OnPointerExit(PointerEventData eventData);
}

/// <summary>The pointer moved past the drag threshold from where it went down.</summary>
public interface IBeginDragHandler
{
    /// <summary>A drag began.</summary>
    void OnBeginDrag(PointerEventData eventData);
}

/// <summary>The drag target: the nearest handler of this interface above the pressed node.</summary>
public interface IDragHandler
{
    /// <summary>The dragging pointer moved.</summary>
    void OnDrag(PointerEventData eventData);
}

/// <summary>A drag that had begun ended: lifted, cancelled, or cut short.</summary>
public interface IEndDragHandler
{
    /// <summary>The drag ended.</summary>
    void OnEndDrag(PointerEventData eventData);
}
