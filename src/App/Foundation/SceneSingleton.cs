using Companion.Platform.Scene;

namespace Companion.Foundation;

/// <summary>
/// A component its scene holds one of, published as <see cref="Instance"/> from its wake until it
/// goes, so the other screens reach it without looking for it. The next scene's own takes the place.
/// </summary>
public abstract class SceneSingleton<T> : Behaviour where T : SceneSingleton<T>
{
    /// <summary>The one of the current scene; null before its wake and once it is gone.</summary>
    public static T? Instance;

    protected sealed override void Awake()
    {
        Instance = (T)this;
        Prepare();
        OnAwake();
    }

    protected sealed override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        Release();
        OnDestroyed();
    }

    /// <summary>The screen base's own step of the wake, between the publishing and <see cref="OnAwake"/>.</summary>
    private protected virtual void Prepare() { }

    /// <summary>The screen base's own step of the going, before <see cref="OnDestroyed"/>.</summary>
    private protected virtual void Release() { }

    /// <summary>What the component does at its wake, once it is published.</summary>
    protected virtual void OnAwake() { }

    /// <summary>What the component lets go of when it goes, once it is no longer published.</summary>
    protected virtual void OnDestroyed() { }
}
