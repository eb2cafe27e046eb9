using Companion.Platform.Loop;

namespace Companion.Platform.Ui;

/// <summary>
/// A list of listeners called in the order they were added. A listener added or removed while the
/// event runs takes effect from the next call; a listener that throws is logged and the rest still run.
/// </summary>
public sealed class UiEvent
{
    // Delegates are immutable, so a call runs the list as it stood when it began.
    private Action? _listeners;

    /// <summary>How many listeners are added.</summary>
    public int ListenerCount => _listeners?.GetInvocationList().Length ?? 0;

    /// <summary>Adds a listener, called after those added before it.</summary>
    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners += listener;
    }

    /// <summary>Removes the last added copy of the listener.</summary>
    public void RemoveListener(Action listener) => _listeners -= listener;

    /// <summary>Removes every listener.</summary>
    public void RemoveAllListeners() => _listeners = null;

    /// <summary>Calls every listener, each on its own.</summary>
    public void Invoke() => Events.Raise(_listeners);
}

/// <summary>A list of listeners that receive a value; see <see cref="UiEvent"/>.</summary>
public sealed class UiEvent<T>
{
    private Action<T>? _listeners;

    /// <inheritdoc cref="UiEvent.ListenerCount"/>
    public int ListenerCount => _listeners?.GetInvocationList().Length ?? 0;

    /// <inheritdoc cref="UiEvent.AddListener"/>
    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners += listener;
    }

    /// <inheritdoc cref="UiEvent.RemoveListener"/>
    public void RemoveListener(Action<T> listener) => _listeners -= listener;

    /// <inheritdoc cref="UiEvent.RemoveAllListeners"/>
    public void RemoveAllListeners() => _listeners = null;

    /// <summary>Calls every listener with the value, each on its own.</summary>
    public void Invoke(T value) => Events.Raise(_listeners, value);
}
