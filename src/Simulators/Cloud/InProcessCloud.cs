using System.Net.WebSockets;
using Companion.Platform.Web;
using Microsoft.AspNetCore.TestHost;

namespace Companion.Simulators.Cloud;

/// <summary>
/// The simulated service answering in the caller's process: requests and sockets to its address are
/// handed to its pipeline in memory, as a request over the network would reach it, without a socket.
/// </summary>
internal sealed class InProcessCloud(SimulatedCloud cloud, TestServer server) : IInProcessWeb
{
    private readonly Lazy<HttpMessageHandler> _handler = new(server.CreateHandler);

    public bool Answers(Uri address) =>
        address.Port == cloud.Port && address.Host == "127.0.0.1" && address.Scheme is "http" or "ws";

    public HttpMessageHandler Handler => _handler.Value;

    /// <summary>A handler of its own, for a client that disposes it; it sends synchronously too, as a test's client may.</summary>
    public HttpMessageHandler NewHandler() => new SendsSynchronously(server.CreateHandler());

    /// <summary>The in-process handler sends only asynchronously; a synchronous send waits for that off the caller's thread.</summary>
    private sealed class SendsSynchronously(HttpMessageHandler inner) : DelegatingHandler(inner)
    {
        protected override HttpResponseMessage Send(HttpRequestMessage request, CancellationToken cancellationToken) =>
            Task.Run(() => base.SendAsync(request, cancellationToken), cancellationToken).GetAwaiter().GetResult();
    }

    public async Task<WebSocket> ConnectAsync(Uri address, IReadOnlyList<KeyValuePair<string, string>> headers, CancellationToken cancel)
    {
        var client = server.CreateWebSocketClient();
        client.ConfigureRequest = request =>
        {
            foreach (var (name, value) in headers) request.Headers[name] = value;
        };
        return await client.ConnectAsync(address, cancel).ConfigureAwait(false);
    }
}
