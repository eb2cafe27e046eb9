using Companion.Platform.Scene;

namespace Companion.Platform.Ui;

/// <summary>
/// The base of every control. A control takes input only while <see cref="IsInteractable"/>: its own
/// flag, its node active and behaviour enabled, and no canvas group above it made non-interactable.
/// A control that is not interactable still covers what lies behind it.
/// </summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    private bool _interactable = true;

    public bool Interactable { get => _interactable; set => SetNoted(ref _interactable, value); }

    /// <summary>True while a pointer that went down on the control is held (and not taken over by a drag).</summary>
    public bool IsPressed { get; private set; }

    public RectTransform RectTransform => Node.Rect;

    public bool IsInteractable() => Interactable && IsActiveAndEnabled && UiTree.GroupsInteractable(Node);

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (IsInteractable()) IsPressed = true;
    }

    public virtual void OnPointerUp(PointerEventData eventData) => IsPressed = false;

    protected internal override void OnDisable() => IsPressed = false;

    protected internal override Component CloneFor(Node target)
    {
        var copy = (Selectable)base.CloneFor(target);
        copy.IsPressed = false;
        return copy;
    }
}
