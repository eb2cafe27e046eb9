namespace Companion.Platform.Web;

/// <summary>
/// The one HttpClient of the process. Its own time-out is off: each request carries its own,
/// because uploads and downloads need far longer than an API call. Certificates are checked
/// as the system checks them and the proxy is the system's; nothing here loosens either.
/// </summary>
internal static class WebHttp
{
    internal static readonly HttpClient Client = new(
        new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) },
        disposeHandler: true)
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };
}
