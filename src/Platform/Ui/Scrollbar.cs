using Companion.Platform.Scene;

namespace Companion.Platform.Ui;

/// <summary>
/// A position 0..1 along a track with a handle whose length is <see cref="Size"/> of the track.
/// A press or drag puts the handle's middle under the pointer. A scroll view keeps its linked bars
/// in step with its content both ways.
/// </summary>
public sealed class Scrollbar : Selectable, IDragHandler, IBeginDragHandler
{
    private float _value;
    private float _size = 0.2f;
    private Node? _handle;
    private SliderDirection _direction = SliderDirection.LeftToRight;

    public UiEvent<float> OnValueChanged { get; private set; } = new();

    public float Value
    {
        get => _value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    public float Size
    {
        get => _size;
        set
        {
            float s = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (s == _size) return;
            _size = s;
            UpdateVisuals();
        }
    }

    public SliderDirection Direction
    {
        get => _direction;
        set
        {
            _direction = value;
            UpdateVisuals();
        }
    }

    public RectTransform? HandleRect
    {
        get => _handle?.Rect;
        set
        {
            _handle = value?.Node;
            UpdateVisuals();
        }
    }

    private RectTransform Track => _handle?.Parent?.Rect ?? Node.Rect;

    private void Set(float value, bool notify)
    {
        float v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
        if (v == _value) return;
        _value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    private void UpdateVisuals()
    {
        if (_handle is null || _handle.IsDestroyed) return;
        float start = _value * (1f - _size);
        SliderAxis.SetAnchors(_handle.Rect, _direction, start, start + _size);
    }

    private void SetFromPointer(PointerEventData e)
    {
        if (!IsInteractable() || _size >= 1f) return;
        float t = SliderAxis.PointerFraction(Track, _direction, e.Position);
        if (!float.IsNaN(t)) Value = (t - _size / 2f) / (1f - _size);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        SetFromPointer(eventData);
    }

    public void OnBeginDrag(PointerEventData eventData) => SetFromPointer(eventData);

    public void OnDrag(PointerEventData eventData) => SetFromPointer(eventData);

    protected internal override void Awake() => UpdateVisuals();

    protected internal override Component CloneFor(Node target)
    {
        var copy = (Scrollbar)base.CloneFor(target);
        copy.OnValueChanged = new UiEvent<float>();
        return copy;
    }
}
