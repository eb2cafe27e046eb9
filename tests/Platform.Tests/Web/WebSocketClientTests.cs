/*
 * Runs a WebSocketClient against a loopback server in the same process and checks what its
 * operations and events report. Each test starts an operation, ticks the loop until the operation
 * or the events show an outcome, then asserts. Event handlers attached in the constructor write to
 * two shared lists, one of texts and one of thread ids, which the tests compare with the expected
 * sequence. xUnit builds a new instance for each case, so the lists start empty.
 */
using System.Net;
using System.Net.WebSockets;
using System.Text;
using Companion.Platform.Web;

namespace Companion.Platform.Tests.Web;

public sealed class WebSocketClientTests : IDisposable
{
    private readonly TickingLoop _loop = new();
    private readonly LoopbackServer _server;
    private readonly WebSocketClient _client = new();
    private readonly List<string> _events = new();
    private readonly List<int> _threads = new();

    public WebSocketClientTests()
    {
        // Created here because a field initializer cannot refer to the instance method
        // EchoUpperCase.
        _server = new LoopbackServer(EchoUpperCase);
        _client.Opened += () => Note("opened");
        _client.MessageReceived += text => Note("message " + text);
        _client.Failed += _ => Note("failed");
        _client.Closed += () => Note("closed");
    }

    public void Dispose()
    {
        _client.Dispose();
        _server.Dispose();
        _loop.Dispose();
    }

    private void Note(string what)
    {
        // Both lists grow together, so the thread id at an index belongs to the event at that
        // index.
        _events.Add(what);
        _threads.Add(Environment.CurrentManagedThreadId);
    }

    /// <summary>Answers each text message with its upper case; "bye" makes the server close.</summary>
    private async Task EchoUpperCase(HttpListenerContext context)
    {
        var socket = (await context.AcceptWebSocketAsync(null)).WebSocket;
        var buffer = new byte[4096];
        while (socket.State == WebSocketState.Open)
        {
            var result = await socket.ReceiveAsync(buffer, _server.Stopping);
            if (result.MessageType == WebSocketMessageType.Close)
            {
                // The client began this close, so sending the answering close frame is enough and
                // nothing more is awaited.
                await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
                return;
            }
            string text = Encoding.UTF8.GetString(buffer, 0, result.Count);
            if (text == "bye")
            {
                // Here the server begins the close: CloseAsync sends its frame and then waits for
                // the client's.
                await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
                return;
            }
            // Upper-casing proves the reply came from the server; characters without case, such as
            // 机器人, come back unchanged and exercise UTF-8 both ways.
            await socket.SendAsync(Encoding.UTF8.GetBytes(text.ToUpperInvariant()), WebSocketMessageType.Text, true, CancellationToken.None);
        }
    }

    private string WsUrl => $"ws://127.0.0.1:{_server.Port}/ws";

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Messages_and_the_close_arrive_on_the_main_thread(bool serverCloses)
    {
        var connect = _client.Connect(WsUrl);
        _loop.TickUntil(() => connect.IsDone);
        Assert.False(connect.IsError, connect.Error);

        var send = _client.Send("hello 机器人");
        // Two events means "opened" plus the echoed message.
        _loop.TickUntil(() => _events.Count >= 2);
        Assert.True(send.IsDone && !send.IsError, send.Error);

        var close = serverCloses ? _client.Send("bye") : _client.Close();
        // Depending on the case, close is the send of "bye" or the client's own close; both must
        // finish without error.
        _loop.TickUntil(() => _client.State == WebSocketClientState.Closed && close.IsDone);

        Assert.Equal(new[] { "opened", "message HELLO 机器人", "closed" }, _events);
        Assert.All(_threads, t => Assert.Equal(_loop.Loop.MainThreadId, t));
        Assert.False(close.IsError, close.Error);
    }

    [Fact]
    public void The_time_to_open_runs_on_the_loops_clock()
    {
        // A server that takes the connection and never answers the opening handshake.
        var silent = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        // The system completes TCP connections for a listening socket even though Accept is not
        // called, so only the handshake stays unanswered.
        silent.Start();
        try
        {
            _client.ConnectTimeout = TimeSpan.FromSeconds(15);
            var connect = _client.Connect($"ws://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}/ws");
            // 899 ticks here and one after the sleep make 900, or 15 × 60, and the connect must
            // still be pending.
            for (int frame = 0; frame < 15 * 60 - 1; frame++) _loop.Tick();
            Thread.Sleep(100);
            _loop.Tick();
            Assert.False(connect.IsDone);

            _loop.TickUntil(() => connect.IsDone, limitSeconds: 5);

            Assert.Equal("Connect timeout", connect.Error);
            Assert.Equal(new[] { "failed" }, _events);
        }
        finally { silent.Stop(); }
    }

    [Fact]
    public void A_refused_connection_is_reported_not_thrown()
    {
        var connect = _client.Connect($"ws://127.0.0.1:{LoopbackServer.FreePort()}/ws");
        _loop.TickUntil(() => connect.IsDone);

        Assert.True(connect.IsError);
        Assert.Equal(new[] { "failed" }, _events);
        Assert.Equal(WebSocketClientState.Closed, _client.State);

        // Sending after the failure must also end in an error on the operation, not an exception.
        var send = _client.Send("nobody");
        _loop.TickUntil(() => send.IsDone);
        Assert.True(send.IsError);
    }
}
