using Companion.Platform.Loop;

namespace Companion.Platform.Web;

/// <summary>
/// The key a web service of the app's own (the simulated one) asks of every request, so that it
/// answers the app and no other program or web page. Every HTTP request and WebSocket the platform
/// opens carries it in the <see cref="Name"/> header, to the addresses <see cref="KeyFor"/> gives a key for.
/// </summary>
public static class ServiceKeyHeader
{
    /// <summary>The header the key goes in.</summary>
    public const string Name = "service-key";

    /// <summary>The key to send to an address, or null (or "") to send none. The app sets it from its settings.</summary>
    public static Func<Uri, string?>? KeyFor { get; set; }

    /// <summary>The key for the address; null when there is none, or finding it failed (logged).</summary>
    internal static string? For(Uri? address)
    {
        if (address is null || KeyFor is not { } keyFor) return null;
        try
        {
            return keyFor(address) is { Length: > 0 } key ? key : null;
        }
        catch (Exception e)
        {
            Log.Warning($"Web: no service key for {address.Authority}: {e.GetType().Name}.");
            return null;
        }
    }
}
