using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Actions;

/// <summary>A press-and-hold button: down and up are told apart.</summary>
public sealed class TalkButton : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public Action<bool>? Changed;

    public void OnPointerDown(PointerEventData eventData) => Changed?.Invoke(true);

    public void OnPointerUp(PointerEventData eventData) => Changed?.Invoke(false);
}
