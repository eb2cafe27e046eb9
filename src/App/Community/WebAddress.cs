using Companion.Platform.Loop;

namespace Companion.Community;

/// <summary>The addresses the community fetches from: http and https only.</summary>
public static class WebAddress
{
    /// <summary>Whether the address is an http or https one; any other is logged with <paramref name="what"/> and not fetched.</summary>
    public static bool IsFetchable(string? url, string what)
    {
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)) return true;
        Log.Warning($"{what}: only http and https addresses are fetched; nothing sent.");
        return false;
    }
}
