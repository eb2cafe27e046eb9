using Companion.Platform.Scene;

namespace Companion.Platform.Ui;

/// <summary>A control that raises <see cref="OnClick"/> when tapped (down and up on it, no drag between).</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UiEvent OnClick { get; private set; } = new();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable()) OnClick.Invoke();
    }

    protected internal override Component CloneFor(Node target)
    {
        var copy = (Button)base.CloneFor(target);
        copy.OnClick = new UiEvent();
        return copy;
    }
}
