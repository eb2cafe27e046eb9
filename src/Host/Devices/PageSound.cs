using System.Net.WebSockets;
using System.Threading.Channels;
using Companion.Host.Link;
using Companion.Platform.Media;

namespace Companion.Host.Devices;

/// <summary>
/// The app's sound for the page: the audio-output tap's blocks, while anything sounds, go to every
/// connected page as binary sound messages (<see cref="PageBinary.Sound"/>); while nothing plays
/// nothing is sent. A page that falls behind loses its oldest blocks rather than queueing them: it plays sound
/// as it is now.
/// </summary>
public sealed class PageSound
{
    /// <summary>Blocks a page's socket may have waiting (about 170 ms); beyond them the oldest go.</summary>
    public const int QueueBlocks = 8;

    private readonly object _gate = new();
    private readonly List<Channel<byte[]>> _pages = new();
    private uint _number;
    private long _sentBytes;

    /// <summary>Sound bytes sent to pages so far.</summary>
    public long SentBytes => Interlocked.Read(ref _sentBytes);

    /// <summary>
    /// The tap's filter, on the audio thread: the block goes to every page while anything sounds (its
    /// quiet passages too, so the page's buffer does not run dry between notes); silence is not sent.
    /// </summary>
    public void Take(float[] block, int channels)
    {
        if (!AudioOutput.Sounding && block.AsSpan().IndexOfAnyExcept(0f) < 0) return;
        Channel<byte[]>[] pages;
        lock (_gate)
        {
            if (_pages.Count == 0) return;
            pages = _pages.ToArray();
        }
        var message = PageBinary.SoundMessage(block, channels, AudioOutput.Frequency, _number++);
        foreach (var page in pages) page.Writer.TryWrite(message);
    }

    /// <summary>
    /// Sends the sound to one page's socket until the socket ends or <paramref name="cancel"/> fires.
    /// <paramref name="sending"/> is held around each send, since a socket takes one send at a time.
    /// </summary>
    public async Task SendAsync(WebSocket socket, SemaphoreSlim sending, CancellationToken cancel)
    {
        var page = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(QueueBlocks) { FullMode = BoundedChannelFullMode.DropOldest, SingleReader = true });
        lock (_gate) _pages.Add(page);
        try
        {
            await PageOutbox.SendAsync(page.Reader, socket, WebSocketMessageType.Binary, sending, cancel,
                length => Interlocked.Add(ref _sentBytes, length)).ConfigureAwait(false);
        }
        finally
        {
            lock (_gate) _pages.Remove(page);
        }
    }
}
