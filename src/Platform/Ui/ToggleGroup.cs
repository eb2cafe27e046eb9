using Companion.Platform.Scene;

namespace Companion.Platform.Ui;

/// <summary>Keeps at most one of its toggles on; with <see cref="AllowSwitchOff"/> false a tap cannot turn the last one off.</summary>
public sealed class ToggleGroup : Component
{
    private List<Toggle> _toggles = new();

    /// <summary>Whether a tap may turn off the toggle that is on, leaving none on.</summary>
    public bool AllowSwitchOff { get; set; }

    /// <summary>The toggles of the group, in the order they joined.</summary>
    public IReadOnlyList<Toggle> Toggles => _toggles;

    /// <summary>Whether any toggle of the group is on.</summary>
    public bool AnyTogglesOn()
    {
        foreach (var t in _toggles)
            if (t.IsOn) return true;
        return false;
    }

    /// <summary>The first toggle of the group that is on, if any.</summary>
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

    /// <inheritdoc/>
    protected internal override Component CloneFor(Node target)
    {
        var copy = (ToggleGroup)base.CloneFor(target);
        copy._toggles = new List<Toggle>();
        return copy;
    }
}
