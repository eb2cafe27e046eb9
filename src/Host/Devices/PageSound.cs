using System.Net.WebSockets;
using System.Threading.Channels;
using Companion.Host.Link;
using Companion.Platform.Media;

namespace Companion.Host.Devices;

/// <summary>
/// The app's sound for the page: the audio-output tap's blocks, while anything sounds, go to every
/// connected page as binary sound messages (<see cref="SoundMessages"/>); while nothing plays
/// nothing is sent. A page that falls behind loses its oldest blocks rather than queueing them: it plays sound
/// as it is now.
/// </summary>
public sealed class PageSound : IPagePart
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
        var message = SoundMessages.Block(block, channels, AudioOutput.Frequency, _number++);
        foreach (var page in pages) page.Writer.TryWrite(message);
    }

    /// <summary>A page joined: it gets the blocks from now on, its oldest giving way should it fall behind.</summary>
    IPageSession IPagePart.Join(PageConnection page) => new Session(this);

    /// <summary>One page's blocks waiting to go.</summary>
    private sealed class Session : IPageSession
    {
        private readonly PageSound _sound;
        private readonly Channel<byte[]> _blocks = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(QueueBlocks) { FullMode = BoundedChannelFullMode.DropOldest, SingleReader = true });

        public Session(PageSound sound)
        {
            _sound = sound;
            lock (sound._gate) sound._pages.Add(_blocks);
        }

        public Task SendAsync(PageSocket socket, CancellationToken cancel) =>
            PageOutbox.SendAsync(_blocks.Reader, socket, WebSocketMessageType.Binary, cancel, length => Interlocked.Add(ref _sound._sentBytes, length));

        public void Dispose()
        {
            lock (_sound._gate) _sound._pages.Remove(_blocks);
            _blocks.Writer.TryComplete();
        }
    }
}
