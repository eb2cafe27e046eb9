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

    /// <summary>Raised with the new value whenever it changes, by the pointer or in code.</summary>
    public UiEvent<float> OnValueChanged { get; private set; } = new();

    /// <summary>The position along the track, 0 to 1 (clamped); a change raises <see cref="OnValueChanged"/>.</summary>
    public float Value
    {
        get => _value;
        set => Set(value, true);
    }

    /// <summary>Sets the position without raising <see cref="OnValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float value) => Set(value, false);

    /// <summary>The handle's length as a share of the track, 0 to 1.</summary>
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

    /// <summary>Which way the value grows along the track.</summary>
    public SliderDirection Direction
    {
        get => _direction;
        set
        {
            _direction = value;
            UpdateVisuals();
        }
    }

    /// <summary>The handle that shows the value; its parent is the track.</summary>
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

    /// <summary>A press puts the handle's middle under the pointer.</summary>
    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        SetFromPointer(eventData);
    }

    /// <summary>A drag puts the handle's middle under the pointer.</summary>
    public void OnBeginDrag(PointerEventData eventData) => SetFromPointer(eventData);

    /// <summary>A drag puts the handle's middle under the pointer.</summary>
    public void OnDrag(PointerEventData eventData) => SetFromPointer(eventData);

    /// <summary>Places the handle as it wakes.</summary>
    protected internal override void Awake() => UpdateVisuals();

    /// <inheritdoc/>
    protected internal override Component CloneFor(Node target)
    {
        var copy = (Scrollbar)base.CloneFor(target);
        copy.OnValueChanged = new UiEvent<float>();
        return copy;
    }
}
