/*
 * Tests the hook that lets a service inside the process answer web requests and sockets. The
 * constructor sets two static members, WebHttp.InProcess and ServiceKeyHeader.KeyFor, and Dispose
 * clears them so that they do not reach into later tests. Answering claims one host name and notes
 * what reaches it in Seen, which the tests compare with what the clients got. The loop has to be
 * ticked for a client to finish.
 */
using HttpStatusCode = System.Net.HttpStatusCode;
using System.Net.WebSockets;
using System.Text;
using Companion.Platform.Web;

namespace Companion.Platform.Tests.Web;

/// <summary>A service in the process takes the requests and sockets to the addresses it answers; the rest go out on the network.</summary>
public sealed class InProcessWebTests : IDisposable
{
    private readonly TickingLoop _loop = new();
    private readonly Answering _web = new();

    public InProcessWebTests()
    {
        WebHttp.InProcess = _web;
        ServiceKeyHeader.KeyFor = _ => "key-1";
    }

    public void Dispose()
    {
        WebHttp.InProcess = null;
        ServiceKeyHeader.KeyFor = null;
        _loop.Dispose();
    }

    [Fact]
    public void Requests_to_its_address_go_to_it_with_the_key_and_the_rest_to_the_network()
    {
        var answered = WebRequest.Post("http://in.process/api?x=1", Encoding.UTF8.GetBytes("hello")).Send();
        var refused = WebRequest.Get($"http://127.0.0.1:{LoopbackServer.FreePort()}/api").Send();
        _loop.TickUntil(() => answered.IsDone && refused.IsDone);

        Assert.False(answered.IsError, answered.Error);
        // The reply echoes method, path with query, body and key, so one comparison shows that all
        // four arrived.
        Assert.Equal("POST /api?x=1 hello key-1", answered.Text);
        Assert.True(refused.IsError);
        Assert.Equal(0, refused.StatusCode);
        Assert.Equal(["POST http://in.process/api?x=1"], _web.Seen);
    }

    [Fact]
    public void A_socket_to_its_address_is_opened_by_it_with_the_key_and_its_failure_is_the_clients()
    {
        using var client = new WebSocketClient();
        string? failed = null;
        client.Failed += e => failed = e;
        var op = client.Connect("ws://in.process/talk");
        _loop.TickUntil(() => op.IsDone);

        Assert.Equal(WebSocketClientState.Closed, client.State);
        Assert.Equal("no socket here", failed);
        Assert.Equal(["socket ws://in.process/talk service-key=key-1"], _web.Seen);
    }

    private sealed class Answering : IInProcessWeb
    {
        public List<string> Seen { get; } = new();

        public bool Answers(Uri address) => address.Host == "in.process";

        /// <summary>
        /// Each read makes a new handler, but they write to one Seen list through the instance they
        /// are given.
        /// </summary>
        public HttpMessageHandler Handler => new Replies(this);

        public Task<WebSocket> ConnectAsync(Uri address, IReadOnlyList<KeyValuePair<string, string>> headers, CancellationToken cancel)
        {
            lock (Seen) Seen.Add($"socket {address} " + string.Join(",", headers.Select(h => $"{h.Key}={h.Value}")));
            // The failure travels in the task instead of being thrown here, and its message is
            // what the client's Failed event hands on.
            return Task.FromException<WebSocket>(new WebSocketException("no socket here"));
        }

        private sealed class Replies(Answering web) : HttpMessageHandler
        {
            protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
            {
                lock (web.Seen) web.Seen.Add($"{request.Method} {request.RequestUri}");
                string body = request.Content is null ? "" : await request.Content.ReadAsStringAsync(cancellationToken);
                // GetValues throws when the header is missing, so a request sent without the key
                // fails instead of getting a 200.
                string key = string.Join(",", request.Headers.GetValues(ServiceKeyHeader.Name));
                return new HttpResponseMessage(HttpStatusCode.OK)
                {
                    Content = new StringContent($"{request.Method} {request.RequestUri!.PathAndQuery} {body} {key}"),
                };
            }
        }
    }
}
