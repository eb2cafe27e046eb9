using System.Numerics;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Robot;

/// <summary>
/// The on-screen joystick of the remote control: a finger on the pad sets the "Horizontal" and
/// "Vertical" axes to its offset from the pad's centre (a unit circle at the pad's edge), and
/// lifting it, or the pad leaving the screen, sets both back to exactly 0. The knob follows the finger.
/// </summary>
public sealed class JoystickPad : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    public const string HorizontalAxis = "Horizontal";
    public const string VerticalAxis = "Vertical";

    public RectTransform? Knob;

    public void OnPointerDown(PointerEventData eventData) => Follow(eventData.Position);

    public void OnDrag(PointerEventData eventData) => Follow(eventData.Position);

    public void OnPointerUp(PointerEventData eventData) => Release();

    // The screen hides the pad when it closes under a held finger, whose lift the pad then never hears:
    // axes left set would walk the robot at the next opening.
    protected override void OnDisable() => Release();

    private void Follow(Vector2 screenPoint)
    {
        var rect = Node.Rect;
        if (!rect.ScreenPointToLocalPoint(screenPoint, out var local)) return;
        var r = rect.LocalRect;
        float radius = MathF.Min(r.Width, r.Height) / 2;
        if (radius <= 0) return;
        var offset = (local - r.Center) / radius;
        if (offset.Length() > 1) offset = Vector2.Normalize(offset);
        Input.SetAxis(HorizontalAxis, offset.X);
        Input.SetAxis(VerticalAxis, offset.Y);
        if (Knob is not null) Knob.AnchoredPosition = offset * radius;
    }

    private void Release()
    {
        Input.SetAxis(HorizontalAxis, 0);
        Input.SetAxis(VerticalAxis, 0);
        if (Knob is not null) Knob.AnchoredPosition = Vector2.Zero;
    }
}
