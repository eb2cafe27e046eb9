using Companion.Platform.Scene;

namespace Companion.Platform.Ui;

/// <summary>
/// A position 0..1 along a track with a handle whose length is <see cref="Size"/> of the track.
/// A press or drag puts the handle's middle under the pointer. A scroll view keeps its linked bars
/// in step with its content both ways.
/// </summary>
public sealed class Scrollbar : TrackControl
{
    private float _value;
    private float _size = 0.2f;
    private Node? _handle;

    /// <summary>The position along the track, 0 to 1 (clamped); a change raises <see cref="TrackControl.OnValueChanged"/>.</summary>
    public float Value
    {
        get => _value;
        set => Set(value, true);
    }

    /// <summary>Sets the position without raising <see cref="TrackControl.OnValueChanged"/>.</summary>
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

    private protected override RectTransform Track => _handle?.Parent?.Rect ?? Node.Rect;

    private void Set(float value, bool notify)
    {
        float v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
        if (v == _value) return;
        _value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    private protected override void UpdateVisuals()
    {
        if (_handle is null || _handle.IsDestroyed) return;
        float start = _value * (1f - _size);
        SliderAxis.SetAnchors(_handle.Rect, Direction, start, start + _size);
    }

    /// <summary>A handle as long as the track has nowhere to go.</summary>
    private protected override bool TakesPointer => base.TakesPointer && _size < 1f;

    /// <summary>The handle's middle goes under the pointer.</summary>
    private protected override void PointerAt(float fraction) => Value = (fraction - _size / 2f) / (1f - _size);
}
