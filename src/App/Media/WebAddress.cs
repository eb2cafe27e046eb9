using Companion.Platform.Loop;

namespace Companion.Media;

/// <summary>The addresses the community fetches from: http and https only.</summary>
public static class WebAddress
{
    /// <summary>Whether the address is an http or https one; any other is logged with <paramref name="what"/> and not fetched.</summary>
    public static bool IsFetchable(string? url, string what)
    {
        if (IsWeb(url)) return true;
        Log.Warning($"{what}: only http and https addresses are fetched; nothing sent.");
        return false;
    }

    /// <summary>Whether the address is an http or https one, the only ones fetched from the server's replies.</summary>
    public static bool IsWeb(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    /// <summary>Whether there is an address to fetch from: none given is quietly none, one not http(s) is logged as above.</summary>
    public static bool CanFetch([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] string? url, string what) => !string.IsNullOrEmpty(url) && IsFetchable(url, what);
}
