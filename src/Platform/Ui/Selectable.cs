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

    /// <summary>The control's own flag: false makes it take no input.</summary>
    public bool Interactable { get => _interactable; set => SetNoted(ref _interactable, value); }

    /// <summary>True while a pointer that went down on the control is held (and not taken over by a drag).</summary>
    public bool IsPressed { get; private set; }

    /// <summary>The node's rectangle.</summary>
    public RectTransform RectTransform => Node.Rect;

    /// <summary>Whether the control takes input now (see the class).</summary>
    public bool IsInteractable() => Interactable && IsActiveAndEnabled && UiTree.GroupsInteractable(Node);

    /// <summary>A press marks the control pressed while interactable.</summary>
    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (IsInteractable()) IsPressed = true;
    }

    /// <summary>The press ended.</summary>
    public virtual void OnPointerUp(PointerEventData eventData) => IsPressed = false;

    /// <summary>A disabled control is no longer pressed.</summary>
    protected internal override void OnDisable() => IsPressed = false;

    /// <inheritdoc/>
    protected internal override Component CloneFor(Node target)
    {
        var copy = (Selectable)base.CloneFor(target);
        copy.IsPressed = false;
        return copy;
    }
}
