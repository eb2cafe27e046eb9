using Companion.Platform.Scene;

namespace Companion.Platform.Ui;

/// <summary>
/// A control whose value lies along a track on one axis (a slider, a scroll bar): a press on it, and a
/// drag from it, set the value from the pointer's place along the track, in the sense of <see cref="Direction"/>.
/// </summary>
public abstract class TrackControl : Selectable, IDragHandler, IBeginDragHandler
{
    private SliderDirection _direction = SliderDirection.LeftToRight;

    private protected TrackControl() { }

    /// <summary>Raised with the new value whenever it changes, by the pointer or in code.</summary>
    public UiEvent<float> OnValueChanged { get; private set; } = new();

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

    /// <summary>The rectangle the pointer's place is read along.</summary>
    private protected abstract RectTransform Track { get; }

    /// <summary>Whether a press or drag moves the value now.</summary>
    private protected virtual bool TakesPointer => IsInteractable();

    /// <summary>The pointer at that fraction of the track, 0..1 in the sense of <see cref="Direction"/>.</summary>
    private protected abstract void PointerAt(float fraction);

    /// <summary>Places what shows the value.</summary>
    private protected abstract void UpdateVisuals();

    private void SetFromPointer(PointerEventData e)
    {
        if (!TakesPointer) return;
        float t = SliderAxis.PointerFraction(Track, _direction, e.Position);
        if (!float.IsNaN(t)) PointerAt(t);
    }

    /// <summary>A press sets the value from the pointer's place along the track.</summary>
    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        SetFromPointer(eventData);
    }

    /// <summary>A drag sets the value from the pointer's place along the track.</summary>
    public void OnBeginDrag(PointerEventData eventData) => SetFromPointer(eventData);

    /// <summary>A drag sets the value from the pointer's place along the track.</summary>
    public void OnDrag(PointerEventData eventData) => SetFromPointer(eventData);

    /// <summary>Places what shows the value as it wakes.</summary>
    protected internal override void Awake() => UpdateVisuals();

    /// <inheritdoc/>
    protected internal override Component CloneFor(Node target)
    {
        var copy = (TrackControl)base.CloneFor(target);
        copy.OnValueChanged = new UiEvent<float>();
        return copy;
    }
}
