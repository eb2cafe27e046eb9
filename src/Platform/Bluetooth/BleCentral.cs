namespace Companion.Platform.Bluetooth;

/// <summary>The Bluetooth LE central the app uses; the host and the tests choose it before the app starts.</summary>
public static class BleCentral
{
    private static IBleCentral? _current;

    /// <summary>The central in use; a machine without one gets <see cref="UnavailableBleCentral"/>.</summary>
    public static IBleCentral Current
    {
        get => _current ??= new UnavailableBleCentral();
        set => _current = value;
    }

    /// <summary>Back to no central chosen.</summary>
    public static void Reset() => _current = null;
}
