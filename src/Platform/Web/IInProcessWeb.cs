using System.Net.WebSockets;

namespace Companion.Platform.Web;

/// <summary>
/// A web service in this process that answers some addresses in place of the network, as a test's
/// simulated service does: requests and sockets to those addresses are handed to it, everything else
/// still goes out on the network. Set it as <see cref="WebHttp.InProcess"/>.
/// </summary>
public interface IInProcessWeb
{
    /// <summary>Whether requests and sockets to the address go to this service.</summary>
    bool Answers(Uri address);

    /// <summary>Takes the requests to the addresses it answers.</summary>
    HttpMessageHandler Handler { get; }

    /// <summary>Opens a socket to an address it answers, with the request headers given (the service key among them).</summary>
    Task<WebSocket> ConnectAsync(Uri address, IReadOnlyList<KeyValuePair<string, string>> headers, CancellationToken cancel);
}
