using System.Net.WebSockets;
using System.Text;
using System.Threading.Channels;

namespace Companion.Host;

/// <summary>
/// One page's socket as the page's devices see it: the text messages that start and stop the
/// browser's camera and microphone go out through it, in order, beside the frames and the sound.
/// </summary>
public sealed class PageLink
{
    /// <summary>Messages that may wait for the socket; beyond them the oldest go (a newer start or stop supersedes it).</summary>
    public const int QueueMessages = 16;

    private static int _lastId;
    private readonly Channel<string> _outgoing = Channel.CreateBounded<string>(new BoundedChannelOptions(QueueMessages)
    {
        FullMode = BoundedChannelFullMode.DropOldest,
        SingleReader = true,
    });
    private int _open = 1;

    public int Id { get; } = Interlocked.Increment(ref _lastId);

    public bool IsOpen => Volatile.Read(ref _open) != 0;

    /// <summary>What waits to go to the page: the socket's sender reads it (or a test standing for a page).</summary>
    public ChannelReader<string> Outgoing => _outgoing.Reader;

    /// <summary>Queues a text message for the page; false once the page has gone.</summary>
    public bool Send(string message) => IsOpen && _outgoing.Writer.TryWrite(message);

    /// <summary>The page has gone: nothing more is sent.</summary>
    public void Close()
    {
        Volatile.Write(ref _open, 0);
        _outgoing.Writer.TryComplete();
    }

    /// <summary>Sends the queued messages until the page goes or <paramref name="cancel"/> fires; <paramref name="sending"/> is held around each send.</summary>
    internal async Task SendAsync(WebSocket socket, SemaphoreSlim sending, CancellationToken cancel)
    {
        while (await Outgoing.WaitToReadAsync(cancel).ConfigureAwait(false))
        {
            while (Outgoing.TryRead(out var message))
            {
                if (socket.State != WebSocketState.Open) return;
                await sending.WaitAsync(cancel).ConfigureAwait(false);
                try { await socket.SendAsync(Encoding.UTF8.GetBytes(message), WebSocketMessageType.Text, true, cancel).ConfigureAwait(false); }
                finally { sending.Release(); }
            }
        }
    }
}
