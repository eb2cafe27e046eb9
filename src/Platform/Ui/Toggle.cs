using Companion.Platform.Scene;

namespace Companion.Platform.Ui;

/// <summary>
/// An on/off control; a tap flips it. In a <see cref="ToggleGroup"/>, turning one on turns the others
/// off (their events first, then this one's), and a tap on the one that is on does nothing unless the
/// group allows switching off. <see cref="Graphic"/>, when set, is enabled exactly while the toggle is on.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private ToggleGroup? _group;
    private Graphic? _graphic;

    /// <summary>Raised with the new state whenever it flips, by a tap, in code or by its group.</summary>
    public UiEvent<bool> OnValueChanged { get; private set; } = new();

    /// <summary>Whether it is on; a change raises <see cref="OnValueChanged"/> and, turned on, turns the group's others off.</summary>
    public bool IsOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    /// <summary>Sets the state without raising <see cref="OnValueChanged"/>.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    /// <summary>The group that keeps at most one of its toggles on; null for none.</summary>
    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (_group == value) return;
            _group?.Unregister(this);
            _group = value;
            if (value is null) return;
            value.Register(this);
            if (_isOn) value.NotifyToggleOn(this, true);
        }
    }

    /// <summary>The mark shown while on.</summary>
    public Graphic? Graphic
    {
        get => _graphic;
        set
        {
            _graphic = value;
            ShowGraphic();
        }
    }

    /// <summary>A tap flips it while interactable (not off, when its group forbids that).</summary>
    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        if (_isOn && _group is not null && !_group.AllowSwitchOff) return;
        IsOn = !_isOn;
    }

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        _isOn = value;
        if (value && _group is not null && !_group.IsDestroyed) _group.NotifyToggleOn(this, notify);
        ShowGraphic();
        if (notify) OnValueChanged.Invoke(value);
    }

    private void ShowGraphic()
    {
        if (_graphic is not null && !_graphic.IsDestroyed) _graphic.Enabled = _isOn;
    }

    /// <summary>A copy joins its group as it wakes; the mark shows its state.</summary>
    protected internal override void Awake()
    {
        base.Awake();
        // A clone keeps its (remapped) group but is not yet on the group's list.
        _group?.Register(this);
        ShowGraphic();
    }

    /// <summary>A destroyed toggle leaves its group.</summary>
    protected internal override void OnDestroy() => _group?.Unregister(this);

    /// <inheritdoc/>
    protected internal override Component CloneFor(Node target)
    {
        var copy = (Toggle)base.CloneFor(target);
        copy.OnValueChanged = new UiEvent<bool>();
        return copy;
    }
}
