namespace Companion.Platform.Web;

/// <summary>
/// Where the process's web requests go: the one HttpClient on the network, or, for the addresses a
/// service in this process answers (<see cref="InProcess"/>), a client that hands them to it. Their own
/// time-out is off: each request carries its own, because uploads and downloads need far longer than an
/// API call. Certificates are checked as the system checks them and the proxy is the system's; nothing
/// here loosens either.
/// </summary>
public static class WebHttp
{
    private static readonly HttpClient Network = NewClient(
        new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) }, disposeHandler: true);

    /// <summary>A service in this process that answers some addresses in place of the network; null (the default) sends everything out.</summary>
    public static IInProcessWeb? InProcess
    {
        get => Volatile.Read(ref _inProcessBox)?.Web;
        set => Volatile.Write(ref _inProcessBox, value is null ? null : new InProcessBox(value, NewClient(value.Handler, disposeHandler: false)));
    }

    private sealed record InProcessBox(IInProcessWeb Web, HttpClient Client);

    private static InProcessBox? _inProcessBox;

    /// <summary>The client for a request to the address.</summary>
    internal static HttpClient ClientFor(Uri? address) =>
        address is not null && Volatile.Read(ref _inProcessBox) is { } box && box.Web.Answers(address) ? box.Client : Network;

    /// <summary>The service in this process that answers the address, or null when it goes out on the network.</summary>
    internal static IInProcessWeb? InProcessFor(Uri address) =>
        Volatile.Read(ref _inProcessBox) is { } box && box.Web.Answers(address) ? box.Web : null;

    private static HttpClient NewClient(HttpMessageHandler handler, bool disposeHandler) =>
        new(handler, disposeHandler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
}
