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
    private readonly Lazy<HttpMessageHandler> _handler = new(() => NewHandlerOf(server));

    /// <summary>Names the headers of the request that went with an empty value, which the in-process handler would drop.</summary>
    private const string EmptyHeaders = "x-in-process-empty-headers";

    public bool Answers(Uri address) =>
        address.Port == cloud.Port && address.Host == "127.0.0.1" && address.Scheme is "http" or "ws";

    public HttpMessageHandler Handler => _handler.Value;

    /// <summary>A handler of its own, for a client that disposes it; it sends synchronously too, as a test's client may.</summary>
    public HttpMessageHandler NewHandler() => new SendsSynchronously(NewHandlerOf(server));

    private static HttpMessageHandler NewHandlerOf(TestServer server) =>
        new KeepsEmptyHeaders(server.CreateHandler(context =>
        {
            var headers = context.Request.Headers;
            if (!headers.Remove(EmptyHeaders, out var names)) return;
            foreach (var name in names.SelectMany(n => (n ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries)))
                headers[name] = "";
        }));

    /// <summary>
    /// A header sent with an empty value reaches a service over the network as such, but the in-process
    /// handler leaves it out: it is named in a header of its own and put back as the request reaches the service.
    /// </summary>
    private sealed class KeepsEmptyHeaders(HttpMessageHandler inner) : DelegatingHandler(inner)
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var empty = request.Headers.NonValidated.Where(h => h.Value.Count == 0 || h.Value.All(v => v.Length == 0)).Select(h => h.Key).ToArray();
            if (empty.Length > 0) request.Headers.TryAddWithoutValidation(EmptyHeaders, string.Join(',', empty));
            return base.SendAsync(request, cancellationToken);
        }
    }

    /// <summary>
    /// The in-process handler sends only asynchronously: a synchronous send waits, off the caller's
    /// thread, for the whole reply, its body read into memory there too. The caller may be a test's
    /// main thread, whose synchronization context runs only when its loop ticks: a body read on it
    /// would wait for a continuation posted there, which never runs.
    /// </summary>
    private sealed class SendsSynchronously(HttpMessageHandler inner) : DelegatingHandler(inner)
    {
        protected override HttpResponseMessage Send(HttpRequestMessage request, CancellationToken cancellationToken) =>
            Task.Run(async () =>
            {
                var response = await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
                await response.Content.LoadIntoBufferAsync(cancellationToken).ConfigureAwait(false);
                return response;
            }, cancellationToken).GetAwaiter().GetResult();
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
