using System.Net.WebSockets;
using System.Threading.Channels;

namespace Companion.Host.Link;

/// <summary>
/// One page's socket as the parts know it: its number, whether it is still there, whether the user
/// works in it, and its outbox of text messages (the phone's requests, the lent devices' starts and
/// stops), which its socket sends in order alongside the frames.
/// </summary>
public sealed class PageConnection : IDisposable
{
    /// <summary>Requests the outbox may hold; beyond them newer ones are dropped (a flood of opens is no use). A lent device's start or stop is kept whatever waits.</summary>
    public const int QueueMessages = 8;

    private readonly PageConnections _pages;
    private readonly PageTextOutbox _outbox = new(QueueMessages);
    private int _open = 1;

    internal PageConnection(PageConnections pages, int number)
    {
        _pages = pages;
        Number = number;
    }

    /// <summary>The pages connected now, this one among them, and the one the user works in: what a part that joined this page reaches the others through.</summary>
    public PageConnections Pages => _pages;

    /// <summary>The page's number in the order pages connected, from 1: how the log names it.</summary>
    public int Number { get; }

    /// <summary>What waits to go to the page: its socket's sender reads it (or a test standing for a page).</summary>
    public ChannelReader<byte[]> Outgoing => _outbox;

    /// <summary>Whether the page's socket is still there.</summary>
    public bool IsOpen => Volatile.Read(ref _open) != 0;

    // Under the pages' lock.
    internal long LastInput { get; set; }

    /// <summary>Whether the browser hides the page (another tab in front, the window shut): the user does not look at it. Under the pages' lock.</summary>
    internal bool Hidden { get; set; }

    /// <summary>Queues a request for the page; false once the page has gone, or while too many wait.</summary>
    public bool Send(byte[] message) => IsOpen && _outbox.TryWrite(message);

    /// <summary>
    /// Queues a lent device's start or stop (<paramref name="device"/> its type, "camera"), sent before
    /// the requests waiting and in place of the device's one still waiting; false once the page has gone.
    /// </summary>
    public bool SendLending(string device, byte[] message) => IsOpen && _outbox.WriteLatest(device, message);

    /// <summary>The page sent input: it is the one the user works in.</summary>
    public void Used() => Shown(true);

    /// <summary>
    /// The browser shows the page or hides it. A page shown counts as used, for a user who switches
    /// tabs with the keyboard gives the new one no input; one hidden gives way to a page shown.
    /// </summary>
    public void Shown(bool shown) => _pages.Shown(this, shown);

    /// <summary>Sends the outbox until the socket ends or <paramref name="cancel"/> fires.</summary>
    public Task SendAsync(PageSocket socket, CancellationToken cancel) =>
        PageOutbox.SendAsync(_outbox, socket, WebSocketMessageType.Text, cancel);

    /// <summary>The page went (closed, reloaded, cut off): nothing more is sent to it.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _open, 0) == 0) return;
        _pages.Remove(this);
        _outbox.Complete();
    }
}
