using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;

namespace Companion.Bench.Page;

/// <summary>
/// A WebSocket on 127.0.0.1 that takes the binary messages a floor's page sends, as the host would,
/// and lets them go, counting them by their first byte (the page's kinds: 2 a camera picture, 3 a
/// block of the microphone's sound) and their bytes.
/// </summary>
internal sealed class SocketSink : IDisposable
{
    public readonly record struct Counts(long Pictures, long Blocks, long Bytes)
    {
        public static Counts operator -(Counts a, Counts b) => new(a.Pictures - b.Pictures, a.Blocks - b.Blocks, a.Bytes - b.Bytes);
    }

    private const byte Picture = 2, Block = 3;

    private readonly HttpListener listener = new();
    private long pictures, blocks, bytes;

    public SocketSink()
    {
        // A free port, asked of the system; the listener cannot ask for one itself.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Address = new Uri($"ws://127.0.0.1:{port}/");
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        _ = Accept();
    }

    /// <summary>Where the page opens its socket.</summary>
    public Uri Address { get; }

    public Counts Received => new(Interlocked.Read(ref pictures), Interlocked.Read(ref blocks), Interlocked.Read(ref bytes));

    public void Dispose() => listener.Close();

    private async Task Accept()
    {
        try
        {
            for (;;)
            {
                var context = await listener.GetContextAsync();
                if (!context.Request.IsWebSocketRequest)
                {
                    context.Response.StatusCode = 400;
                    context.Response.Close();
                    continue;
                }
                _ = Read((await context.AcceptWebSocketAsync(null)).WebSocket);
            }
        }
        catch (Exception e) when (e is HttpListenerException or ObjectDisposedException) { }
    }

    private async Task Read(WebSocket socket)
    {
        using var _ = socket;
        var buffer = new byte[64 * 1024];
        bool start = true;
        try
        {
            while (socket.State == WebSocketState.Open)
            {
                var got = await socket.ReceiveAsync(buffer, CancellationToken.None);
                if (got.MessageType == WebSocketMessageType.Close) break;
                if (start && got.Count > 0)
                {
                    if (buffer[0] == Picture) Interlocked.Increment(ref pictures);
                    else if (buffer[0] == Block) Interlocked.Increment(ref blocks);
                    start = false;
                }
                Interlocked.Add(ref bytes, got.Count);
                if (got.EndOfMessage) start = true;
            }
        }
        // The tab closed without a word.
        catch (WebSocketException) { }
    }
}
