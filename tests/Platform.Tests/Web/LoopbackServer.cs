/*
 * Runs a real HTTP listener inside the test process and hands each request to the handler given to
 * the constructor. A background loop accepts contexts; for each one a task records the request in
 * Seen, unless it is a WebSocket request, and then runs the handler. Recording comes first, so a
 * client that has its reply will find its request in Seen. Dispose cancels Stopping and stops the
 * listener, which ends the loop.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Companion.Platform.Tests.Web;

/// <summary>What the server saw of one request.</summary>
public sealed record SeenRequest(string Method, string Path, string? ContentType, IReadOnlyList<KeyValuePair<string, string>> Headers, byte[] Body);

/// <summary>A tiny HTTP server on 127.0.0.1 with a free port; each request is handled on its own task.</summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Func<HttpListenerContext, Task> _handler;
    private readonly CancellationTokenSource _stop = new();

    public LoopbackServer(Func<HttpListenerContext, Task> handler)
    {
        _handler = handler;
        Port = FreePort();
        BaseUrl = $"http://127.0.0.1:{Port}/";
        _listener.Prefixes.Add(BaseUrl);
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public int Port { get; }
    public string BaseUrl { get; }
    public ConcurrentQueue<SeenRequest> Seen { get; } = new();
    public CancellationToken Stopping => _stop.Token;

    /// <summary>A loopback port nothing listens on (for refused connections).</summary>
    public static int FreePort()
    {
        // Port 0 lets the system pick a free port; it is read back while the probe still listens,
        // then released.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    /// <summary>
    /// Takes the newest match, since Seen keeps earlier requests too, and throws when there is
    /// none. The path is given without outer slashes or query, as Record stores it: echo for
    /// /echo?a=1.
    /// </summary>
    public SeenRequest Last(string path) => Seen.Last(s => s.Path == path);

    private async Task AcceptLoop()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            // Stopping the listener makes the pending call throw, which is the way out of the
            // loop.
            try { context = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            _ = Task.Run(async () =>
            {
                try
                {
                    if (!context.Request.IsWebSocketRequest) Record(context);
                    await _handler(context);
                }
                catch (Exception)
                {
                    // The client went away (time-out, abort); nothing to answer.
                }
                finally
                {
                    // Closing here ends the reply for handlers that only write to it; a WebSocket
                    // connection is left to its handler.
                    try { if (!context.Request.IsWebSocketRequest) context.Response.Close(); }
                    catch (Exception) { }
                }
            });
        }
    }

    private void Record(HttpListenerContext context)
    {
        var request = context.Request;
        using var body = new MemoryStream();
        // Reads the body to its end, so a handler has to take it from Seen and not from the
        // request stream.
        request.InputStream.CopyTo(body);
        var headers = request.Headers.AllKeys
            .Where(k => k is not null)
            .Select(k => new KeyValuePair<string, string>(k!, request.Headers[k] ?? ""))
            .ToList();
        Seen.Enqueue(new SeenRequest(request.HttpMethod, request.Url!.AbsolutePath.Trim('/'), request.Headers["Content-Type"], headers, body.ToArray()));
    }

    public static async Task Reply(HttpListenerContext context, int status, byte[] body)
    {
        context.Response.StatusCode = status;
        // The length has to be set before the first write, because that write sends the headers.
        context.Response.ContentLength64 = body.Length;
        await context.Response.OutputStream.WriteAsync(body);
    }

    public void Dispose()
    {
        _stop.Cancel();
        try { _listener.Stop(); _listener.Close(); }
        catch (Exception) { }
    }
}
