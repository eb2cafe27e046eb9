namespace Companion.Platform.Ui;

/// <summary>
/// Pointer press, release and click on its node as events a screen binds listeners to, beside
/// whatever else the node handles (a slider's own dragging goes on as before).
/// </summary>
public sealed class PointerBinding : Scene.Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    /// <summary>Raised when a pointer goes down on the node.</summary>
    public UiEvent OnDown { get; } = new();
    /// <summary>Raised when a press on the node ends.</summary>
    public UiEvent OnUp { get; } = new();
    /// <summary>Raised when the node is tapped.</summary>
    public UiEvent OnClick { get; } = new();

    /// <summary>Raises <see cref="OnDown"/>.</summary>
    public void OnPointerDown(PointerEventData eventData) => OnDown.Invoke();
    /// <summary>Raises <see cref="OnUp"/>.</summary>
    public void OnPointerUp(PointerEventData eventData) => OnUp.Invoke();
    /// <summary>Raises <see cref="OnClick"/>.</summary>
    public void OnPointerClick(PointerEventData eventData) => OnClick.Invoke();
}
