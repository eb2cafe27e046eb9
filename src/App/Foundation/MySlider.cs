using System.Numerics;
using Companion.Platform.Scene;
using Companion.Platform.Ui;

namespace Companion.Foundation;

/// <summary>
/// A dial slider turned with one finger: a handle on an arc and a radial fill ring. Angles are in
/// degrees clockwise from straight up; <see cref="minAngle"/> stands for <see cref="maxValue"/> and
/// <see cref="maxAngle"/> for <see cref="minValue"/>. The value is reported when the finger lifts.
/// </summary>
public class MySlider : Behaviour, IPointerDownHandler, IPointerUpHandler, IUpdate
{
    /// <summary>The slider that woke last.</summary>
    public static MySlider? instance;

    /// <summary>The canvas whose space converts touch positions.</summary>
    public Canvas? rootCanvas;
    public RectTransform? handle;
    public Image? fillImage;

    public float minValue;
    public float maxValue = 100;
    public int value;
    public float minAngle;
    public float maxAngle = 180;

    public float valueLenth;
    public float angleLenth;
    public float Radius;

    public bool isDown;

    /// <summary>Told the value when the finger lifts.</summary>
    public Action<float>? ValueChanged;

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        Radius = Node.Rect.Size.X / 2 - 8;
        valueLenth = maxValue - minValue;
        angleLenth = maxAngle - minAngle;
        SetValue(value);
    }

    /// <summary>Clamps and truncates the value and moves the handle and ring to its angle.</summary>
    public void SetValue(float number)
    {
        float v = Math.Clamp(number, Math.Min(minValue, maxValue), Math.Max(minValue, maxValue));
        value = (int)MathF.Truncate(v);
        float share = valueLenth == 0 ? 1 : (value - minValue) / valueLenth;
        float angle = minAngle + angleLenth * (1 - share);
        Show(angle);
    }

    /// <summary>Replaces the value callback.</summary>
    public void SetListen(Action<float>? callback) => ValueChanged = callback;

    public void OnPointerDown(PointerEventData eventData) => isDown = true;

    public void OnPointerUp(PointerEventData eventData)
    {
        if (!isDown) return;
        isDown = false;
        ValueChanged?.Invoke(value);
    }

    public void Update()
    {
        if (!isDown || Input.TouchCount == 0) return;
        var touch = Input.GetTouch(0).Position;
        if (!Node.Rect.ScreenPointToLocalPoint(touch, out var local)) return;
        float angle = AngleFromUp(local);
        if (angle < minAngle || angle > maxAngle || local.X < 0) return;
        Show(angle);
        float share = angleLenth == 0 ? 0 : (angle - minAngle) / angleLenth;
        value = (int)MathF.Truncate(minValue + valueLenth * (1 - share));
    }

    /// <summary>The unsigned angle in degrees between the point (from the origin) and up; 0 at the origin.</summary>
    public static float AngleFromUp(Vector2 point)
    {
        float length = point.Length();
        if (length == 0) return 0;
        float cos = Math.Clamp(point.Y / length, -1, 1);
        return MathF.Acos(cos) * 180f / MathF.PI;
    }

    private void Show(float angle)
    {
        if (fillImage is not null) fillImage.FillAmount = (360 - angle) / 360;
        if (handle is null) return;
        float radians = angle * MathF.PI / 180f;
        handle.LocalPosition = new Vector2(Radius * MathF.Sin(radians), Radius * MathF.Cos(radians));
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
