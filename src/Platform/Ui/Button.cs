using Companion.Platform.Scene;

namespace Companion.Platform.Ui;

/// <summary>A control that raises <see cref="OnClick"/> when tapped (down and up on it, no drag between).</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    /// <summary>Raised on each tap while the button is interactable.</summary>
    public UiEvent OnClick { get; private set; } = new();

    /// <summary>A tap: raises <see cref="OnClick"/> while interactable.</summary>
    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable()) OnClick.Invoke();
    }

    /// <inheritdoc/>
    protected internal override Component CloneFor(Node target)
    {
        var copy = (Button)base.CloneFor(target);
        copy.OnClick = new UiEvent();
        return copy;
    }
}
