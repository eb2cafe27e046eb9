using Companion.Platform.Scene;

namespace Companion.Platform.Ui;

/// <summary>
/// A value between <see cref="Min"/> and <see cref="Max"/>. A press on the slider, and a drag from it,
/// set the value from the pointer's place along the track: the handle's parent rectangle (else the
/// fill's parent, else the slider's own). The fill's and handle's anchors follow the value on the
/// slider's axis, so the drawn tree shows it. A new range that moves the value raises
/// <see cref="TrackControl.OnValueChanged"/> too.
/// </summary>
public sealed class Slider : TrackControl
{
    private float _min;
    private float _max = 1f;
    private float _value;
    private bool _wholeNumbers;
    private Node? _fill;
    private Node? _handle;

    /// <summary>The value's lower end; the value is kept within the range.</summary>
    public float Min
    {
        get => _min;
        set
        {
            _min = value;
            Set(_value, true);
        }
    }

    /// <summary>The value's upper end; the value is kept within the range.</summary>
    public float Max
    {
        get => _max;
        set
        {
            _max = value;
            Set(_value, true);
        }
    }

    /// <summary>Whether the value is rounded to whole numbers.</summary>
    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            _wholeNumbers = value;
            Set(_value, true);
        }
    }

    /// <summary>The value, kept within the range (and whole when asked); a change raises <see cref="TrackControl.OnValueChanged"/>.</summary>
    public float Value
    {
        get => _value;
        set => Set(value, true);
    }

    /// <summary>Sets the value without raising <see cref="TrackControl.OnValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float value) => Set(value, false);

    /// <summary>The value as a fraction of the range, 0..1.</summary>
    public float NormalizedValue
    {
        get => _max == _min ? 0f : Math.Clamp((_value - _min) / (_max - _min), 0f, 1f);
        set => Set(_min + (_max - _min) * value, true);
    }

    /// <summary>The fill that shows the value, stretched from the track's start.</summary>
    public RectTransform? FillRect
    {
        get => _fill?.Rect;
        set
        {
            _fill = value?.Node;
            UpdateVisuals();
        }
    }

    /// <summary>The handle that shows the value.</summary>
    public RectTransform? HandleRect
    {
        get => _handle?.Rect;
        set
        {
            _handle = value?.Node;
            UpdateVisuals();
        }
    }

    private protected override RectTransform Track => _handle?.Parent?.Rect ?? _fill?.Parent?.Rect ?? Node.Rect;

    private void Set(float value, bool notify)
    {
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        float v = float.IsNaN(value) ? lo : Math.Clamp(value, lo, hi);
        if (_wholeNumbers) v = MathF.Round(v, MidpointRounding.AwayFromZero);
        bool changed = v != _value;
        _value = v;
        UpdateVisuals(); // a new range moves the handle even when the value stays
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    private protected override void UpdateVisuals()
    {
        float t = NormalizedValue;
        if (_fill is not null && !_fill.IsDestroyed) SliderAxis.SetAnchors(_fill.Rect, Direction, 0f, t);
        if (_handle is not null && !_handle.IsDestroyed) SliderAxis.SetAnchors(_handle.Rect, Direction, t, t);
    }

    /// <summary>The value at the pointer's place in the range.</summary>
    private protected override void PointerAt(float fraction) => NormalizedValue = fraction;
}
