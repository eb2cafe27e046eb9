namespace Companion.Platform.Ui;

/// <summary>
/// Pointer press, release and click on its node as events a screen binds listeners to, beside
/// whatever else the node handles (a slider's own dragging goes on as before).
/// </summary>
public sealed class PointerBinding : Scene.Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public UiEvent OnDown { get; } = new();
    public UiEvent OnUp { get; } = new();
    public UiEvent OnClick { get; } = new();

    public void OnPointerDown(PointerEventData eventData) => OnDown.Invoke();
    public void OnPointerUp(PointerEventData eventData) => OnUp.Invoke();
    public void OnPointerClick(PointerEventData eventData) => OnClick.Invoke();
}
