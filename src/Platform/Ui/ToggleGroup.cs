using Companion.Platform.Scene;

namespace Companion.Platform.Ui;

/// <summary>Keeps at most one of its toggles on; with <see cref="AllowSwitchOff"/> false a tap cannot turn the last one off.</summary>
public sealed class ToggleGroup : Component
{
    private List<Toggle> _toggles = new();

    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => _toggles;

    public bool AnyTogglesOn()
    {
        foreach (var t in _toggles)
            if (t.IsOn) return true;
        return false;
    }

    public Toggle? FirstActiveToggle()
    {
        foreach (var t in _toggles)
            if (t.IsOn) return t;
        return null;
    }

    /// <summary>Turns every toggle of the group off, whatever <see cref="AllowSwitchOff"/> says.</summary>
    public void SetAllTogglesOff(bool notify = true) => TurnOffAllBut(null, notify);

    internal void Register(Toggle toggle)
    {
        if (!_toggles.Contains(toggle)) _toggles.Add(toggle);
    }

    internal void Unregister(Toggle toggle) => _toggles.Remove(toggle);

    internal void NotifyToggleOn(Toggle on, bool notify) => TurnOffAllBut(on, notify);

    private void TurnOffAllBut(Toggle? keep, bool notify)
    {
        foreach (var t in _toggles.ToArray())
        {
            if (t == keep || !t.IsOn) continue;
            if (notify) t.IsOn = false;
            else t.SetIsOnWithoutNotify(false);
        }
    }

    protected internal override Component CloneFor(Node target)
    {
        var copy = (ToggleGroup)base.CloneFor(target);
        copy._toggles = new List<Toggle>();
        return copy;
    }
}
