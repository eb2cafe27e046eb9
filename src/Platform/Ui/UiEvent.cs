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

    public int ListenerCount => _listeners?.GetInvocationList().Length ?? 0;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners += listener;
    }

    /// <summary>Removes the last added copy of the listener.</summary>
    public void RemoveListener(Action listener) => _listeners -= listener;

    public void RemoveAllListeners() => _listeners = null;

    public void Invoke() => Events.Raise(_listeners);
}

/// <summary>A list of listeners that receive a value; see <see cref="UiEvent"/>.</summary>
public sealed class UiEvent<T>
{
    private Action<T>? _listeners;

    public int ListenerCount => _listeners?.GetInvocationList().Length ?? 0;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners += listener;
    }

    public void RemoveListener(Action<T> listener) => _listeners -= listener;

    public void RemoveAllListeners() => _listeners = null;

    public void Invoke(T value) => Events.Raise(_listeners, value);
}
