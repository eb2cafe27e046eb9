using System.Net.WebSockets;

namespace Companion.Host.Link;

/// <summary>
/// One page's socket as the host sends on it: the screen's frames and what each part sends share it,
/// and a socket takes one send at a time, so each send waits for the one before.
/// </summary>
public sealed class PageSocket : IDisposable
{
    private readonly WebSocket _socket;
    private readonly SemaphoreSlim _oneSend = new(1, 1);

    public PageSocket(WebSocket socket) => _socket = socket ?? throw new ArgumentNullException(nameof(socket));

    /// <summary>Whether messages can still go.</summary>
    public bool IsOpen => _socket.State == WebSocketState.Open;

    /// <summary>Sends a whole message once the send before it is done.</summary>
    public async Task SendAsync(ReadOnlyMemory<byte> message, WebSocketMessageType type, CancellationToken cancel)
    {
        await _oneSend.WaitAsync(cancel).ConfigureAwait(false);
        try { await _socket.SendAsync(message, type, true, cancel).ConfigureAwait(false); }
        finally { _oneSend.Release(); }
    }

    public void Dispose() => _oneSend.Dispose();
}
