using System.Net.WebSockets;
using System.Text;
using Companion.Platform.Loop;

namespace Companion.Platform.Web;

/// <summary>Where a WebSocket client's connection stands.</summary>
public enum WebSocketClientState
{
    /// <summary>Never connected.</summary>
    Idle,
    /// <summary>Opening.</summary>
    Connecting,
    /// <summary>Open: messages go both ways.</summary>
    Open,
    /// <summary>Closing on request.</summary>
    Closing,
    /// <summary>Closed, or failed.</summary>
    Closed,
}

/// <summary>
/// A text-message WebSocket client. Socket work runs on the thread pool; every outcome (the
/// connection opening, each message, a failure, the close) is posted through the loop and
/// raised on the main thread. Failures are reported through <see cref="Failed"/> and the
/// operations' errors, never thrown into the loop. Call it from the main thread.
/// </summary>
public sealed class WebSocketClient : IDisposable
{
    /// <summary>Messages above this size end the connection rather than fill memory.</summary>
    public const int DefaultMaxMessageBytes = 1 << 20;

    private static readonly TimeSpan CloseWait = TimeSpan.FromSeconds(5);

    private AppLoop? _loop;
    private WebSocket? _socket;
    private CancellationTokenSource? _cts;
    private Task _sendTail = Task.CompletedTask;
    private int _generation;
    private bool _disposed;

    /// <summary>Time on the loop's clock allowed for the connection to open; null waits as long as the network takes.</summary>
    public TimeSpan? ConnectTimeout { get; set; } = WebRequest.DefaultTimeout;

    /// <summary>The longest message taken; a longer one ends the connection.</summary>
    public int MaxMessageBytes { get; set; } = DefaultMaxMessageBytes;

    /// <summary>The state as the main thread has been told it.</summary>
    public WebSocketClientState State { get; private set; } = WebSocketClientState.Idle;

    /// <summary>Whether the connection is open.</summary>
    public bool IsOpen => State == WebSocketClientState.Open;

    /// <summary>The last failure, or null.</summary>
    public string? Error { get; private set; }

    /// <summary>Raised on the main thread when the connection opens.</summary>
    public event Action? Opened;

    /// <summary>One whole text message, decoded as UTF-8.</summary>
    public event Action<string>? MessageReceived;

    /// <summary>A failure of the connection: it could not open, or a receive failed.</summary>
    public event Action<string>? Failed;

    /// <summary>An open connection ended (closed by either side or after a failure).</summary>
    public event Action? Closed;

    /// <summary>Opens a connection to a ws:// or wss:// address. Needs a running loop.</summary>
    public WebSocketOp Connect(string url)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var loop = _loop = AppLoop.CurrentOrNull
            ?? throw new InvalidOperationException($"No AppLoop is running, so the connection to {url} has nowhere to complete.");
        var op = new WebSocketOp();
        if (State is WebSocketClientState.Connecting or WebSocketClientState.Open or WebSocketClientState.Closing)
        {
            loop.Post(() => op.Finish("The client is already connected."));
            return op;
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            loop.Post(() => op.Finish($"Not an address: {url}"));
            return op;
        }

        // A finished connection's socket is not reusable; release it before making the next.
        try { _cts?.Cancel(); }
        catch (ObjectDisposedException) { }
        _socket?.Dispose();
        // The new one is the client's once it has opened.
        _socket = null;

        int generation = ++_generation;
        KeyValuePair<string, string>[] headers = ServiceKeyHeader.For(uri) is { } key ? [new(ServiceKeyHeader.Name, key)] : [];
        var inProcess = WebHttp.InProcessFor(uri);
        var cts = _cts = new CancellationTokenSource();
        _sendTail = Task.CompletedTask;
        State = WebSocketClientState.Connecting;
        Error = null;
        var timeout = ConnectTimeout;
        int maxBytes = MaxMessageBytes;
        var connectCts = CancellationTokenSource.CreateLinkedTokenSource(cts.Token);
        var deadline = timeout is { } limit && limit > TimeSpan.Zero && limit != Timeout.InfiniteTimeSpan
            ? loop.After(limit.TotalSeconds, () =>
            {
                try { connectCts.Cancel(); }
                catch (ObjectDisposedException) { }
            })
            : null;

        _ = Task.Run(async () =>
        {
            string? error = null;
            WebSocket? socket = null;
            try
            {
                socket = await OpenAsync(uri, inProcess, headers, connectCts.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (!cts.IsCancellationRequested)
            {
                error = "Connect timeout";
            }
            catch (Exception e)
            {
                error = Describe(e);
            }
            loop.Post(() =>
            {
                deadline?.Dispose();
                connectCts.Dispose();
                op.Finish(error);
                if (!Current(generation))
                {
                    socket?.Dispose();
                    return;
                }
                if (error is null)
                {
                    _socket = socket;
                    State = WebSocketClientState.Open;
                    Raise(Opened);
                }
                else
                {
                    State = WebSocketClientState.Closed;
                    Error = error;
                    Raise(Failed, error);
                }
            });
            if (socket is not null) await ReceiveLoopAsync(loop, socket, generation, maxBytes, cts.Token).ConfigureAwait(false);
        });
        return op;
    }

    /// <summary>A socket to the address, opened by the service in this process that answers it, or else on the network.</summary>
    private static async Task<WebSocket> OpenAsync(Uri uri, IInProcessWeb? inProcess, IReadOnlyList<KeyValuePair<string, string>> headers, CancellationToken cancel)
    {
        if (inProcess is not null) return await inProcess.ConnectAsync(uri, headers, cancel).ConfigureAwait(false);
        var socket = new ClientWebSocket();
        foreach (var (name, value) in headers) socket.Options.SetRequestHeader(name, value);
        try
        {
            await socket.ConnectAsync(uri, cancel).ConfigureAwait(false);
            return socket;
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    /// <summary>Sends one whole text message; sends go out in the order they were asked for.</summary>
    public WebSocketOp Send(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        ObjectDisposedException.ThrowIf(_disposed, this);
        var op = new WebSocketOp();
        var loop = _loop;
        if (loop is null || State != WebSocketClientState.Open || _socket is null || _cts is null)
        {
            (loop ?? AppLoop.CurrentOrNull ?? throw new InvalidOperationException("No AppLoop is running."))
                .Post(() => op.Finish("The connection is not open."));
            return op;
        }
        var socket = _socket;
        var token = _cts.Token;
        var previous = _sendTail;
        var bytes = Encoding.UTF8.GetBytes(text);
        _sendTail = Task.Run(async () =>
        {
            await previous.ConfigureAwait(false);
            string? error = null;
            try
            {
                await socket.SendAsync(bytes, WebSocketMessageType.Text, endOfMessage: true, token).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                error = token.IsCancellationRequested ? "The connection was released." : Describe(e);
            }
            loop.Post(() => op.Finish(error));
        });
        return op;
    }

    /// <summary>Closes the connection with the closing handshake, after the sends already asked for.</summary>
    public WebSocketOp Close()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var op = new WebSocketOp();
        var loop = _loop ?? AppLoop.CurrentOrNull ?? throw new InvalidOperationException("No AppLoop is running.");
        if (State != WebSocketClientState.Open || _socket is null || _cts is null)
        {
            loop.Post(() => op.Finish(State == WebSocketClientState.Connecting ? "The connection is still opening." : null));
            return op;
        }
        State = WebSocketClientState.Closing;
        var socket = _socket;
        var cts = _cts;
        var previous = _sendTail;
        int generation = _generation;
        _sendTail = Task.Run(async () =>
        {
            string? error = null;
            try
            {
                await previous.ConfigureAwait(false);
                using var closeCts = CancellationTokenSource.CreateLinkedTokenSource(cts.Token);
                closeCts.CancelAfter(CloseWait);
                if (socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
                    await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "", closeCts.Token).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                error = cts.IsCancellationRequested ? "The connection was released." : Describe(e);
                socket.Abort();
            }
            loop.Post(() =>
            {
                op.Finish(error);
                if (Current(generation)) Ended();
            });
        });
        return op;
    }

    /// <summary>Drops the connection at once, without the closing handshake; no further events are raised.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _generation++;
        try { _cts?.Cancel(); }
        catch (ObjectDisposedException) { }
        _socket?.Dispose();
        State = WebSocketClientState.Closed;
        Opened = null;
        MessageReceived = null;
        Failed = null;
        Closed = null;
    }

    private async Task ReceiveLoopAsync(AppLoop loop, WebSocket socket, int generation, int maxBytes, CancellationToken token)
    {
        var buffer = new byte[8192];
        var message = new MemoryStream();
        try
        {
            while (true)
            {
                var result = await socket.ReceiveAsync(buffer, token).ConfigureAwait(false);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    if (socket.State == WebSocketState.CloseReceived)
                    {
                        try { await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", token).ConfigureAwait(false); }
                        catch (Exception) { socket.Abort(); }
                    }
                    loop.Post(() => { if (Current(generation)) Ended(); });
                    return;
                }
                if (message.Length + result.Count > maxBytes)
                {
                    socket.Abort();
                    string error = $"A message longer than {maxBytes} bytes arrived; the connection was dropped.";
                    loop.Post(() => { if (Current(generation)) FailedWhileOpen(error); });
                    return;
                }
                message.Write(buffer, 0, result.Count);
                if (!result.EndOfMessage) continue;
                if (result.MessageType == WebSocketMessageType.Text)
                {
                    string text = Encoding.UTF8.GetString(message.GetBuffer(), 0, (int)message.Length);
                    loop.Post(() => { if (Current(generation)) Raise(MessageReceived, text); });
                }
                else
                {
                    Log.Warning($"WebSocket: a binary message of {message.Length} bytes was ignored.");
                }
                message.SetLength(0);
            }
        }
        catch (Exception) when (token.IsCancellationRequested)
        {
            // Released by Dispose; nobody is listening any more.
        }
        catch (Exception e)
        {
            string error = Describe(e);
            loop.Post(() =>
            {
                // A receive that fails because we closed is the close itself, not a failure.
                if (!Current(generation) || State == WebSocketClientState.Closing) return;
                FailedWhileOpen(error);
            });
        }
    }

    private bool Current(int generation) => !_disposed && generation == _generation;

    private void FailedWhileOpen(string error)
    {
        if (State == WebSocketClientState.Closed) return;
        Error = error;
        Raise(Failed, error);
        Ended();
    }

    private void Ended()
    {
        if (State == WebSocketClientState.Closed) return;
        State = WebSocketClientState.Closed;
        Raise(Closed);
    }

    private static void Raise(Action? handler)
    {
        if (handler is null) return;
        try { handler(); }
        catch (Exception e) { Log.Exception(e); }
    }

    private static void Raise(Action<string>? handler, string value)
    {
        if (handler is null) return;
        try { handler(value); }
        catch (Exception e) { Log.Exception(e); }
    }

    private static string Describe(Exception e)
    {
        string text = e.Message;
        if (e.InnerException is { } inner && !text.Contains(inner.Message, StringComparison.Ordinal))
            text = $"{text} ({inner.Message})";
        return text;
    }
}
