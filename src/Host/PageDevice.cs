using System.Net.WebSockets;
using System.Text.Json;
using System.Threading.Channels;
using Companion.Platform.Loop;

namespace Companion.Host;

/// <summary>
/// What the page does as the phone for the app: "open this address" opens an http or https address
/// in a new tab (an address of any other scheme is refused), and the share sheet puts its text on the
/// clipboard and says so. Each goes as a text message ("open" with its url, "share" with its text) to
/// the page the user last worked in; with no page open the host says so on its console.
/// </summary>
public sealed class PageDevice
{
    /// <summary>Messages a page's socket may have waiting; beyond them newer ones are dropped (a flood of opens is no use).</summary>
    public const int QueueMessages = 8;

    private readonly object _gate = new();
    private readonly List<Page> _pages = new();
    private readonly Action<string> _say;
    private long _inputs;

    /// <param name="say">Where the host tells the user what became of a request (the console).</param>
    public PageDevice(Action<string> say) => _say = say;

    /// <summary>The app's "open this address", from the app's thread.</summary>
    public void OpenUrl(string url)
    {
        if (!IsWebAddress(url))
        {
            _say($"The app asked to open {Printable(url)}, which is not an http or https address; not opened.");
            return;
        }
        string? missed = Send(JsonSerializer.SerializeToUtf8Bytes(new { type = "open", url }));
        if (missed is null) Log.Info($"Host: the page opens {Printable(url)} in a new tab.");
        else _say($"The app opens {Printable(url)}, but {missed}; not opened.");
    }

    /// <summary>The app's share sheet, from the app's thread: the page puts the text on its clipboard.</summary>
    public void Share(string text)
    {
        string? missed = Send(JsonSerializer.SerializeToUtf8Bytes(new { type = "share", text }));
        if (missed is null) Log.Info("Host: the page puts a shared text on the clipboard.");
        else _say($"The app shares {Printable(text)}, but {missed}; not copied.");
    }

    /// <summary>Whether the address is an absolute http or https one: the only kind a page opens.</summary>
    public static bool IsWebAddress(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    /// <summary>A page's socket joins; dispose it when the socket ends.</summary>
    public Page Connect()
    {
        var page = new Page(this);
        lock (_gate) _pages.Add(page);
        return page;
    }

    /// <summary>Hands the message to the page the user last worked in; null once it is on its way, else why not.</summary>
    private string? Send(byte[] message)
    {
        Page? target;
        lock (_gate) target = _pages.OrderByDescending(p => p.LastInput).FirstOrDefault();
        if (target is null) return "no page is open";
        return target.Messages.Writer.TryWrite(message) ? null : "the page has too many such requests waiting";
    }

    // Texts from the app or the service go to the console without control characters.
    private static string Printable(string? text) =>
        string.Concat((text ?? "").Select(c => char.IsControl(c) ? '?' : c));

    /// <summary>One page's socket: where its messages wait, and when the user last worked in it.</summary>
    public sealed class Page : IDisposable
    {
        private readonly PageDevice _device;

        internal Page(PageDevice device) => _device = device;

        internal Channel<byte[]> Messages { get; } = Channel.CreateBounded<byte[]>(
            new BoundedChannelOptions(QueueMessages) { FullMode = BoundedChannelFullMode.DropWrite, SingleReader = true });

        internal long LastInput { get; private set; }

        /// <summary>The page sent input: it is the one the user works in.</summary>
        public void Used()
        {
            long stamp = Interlocked.Increment(ref _device._inputs);
            lock (_device._gate) LastInput = stamp;
        }

        /// <summary>
        /// Sends the page's messages until the socket ends or <paramref name="cancel"/> fires;
        /// <paramref name="sending"/> is held around each send, since a socket takes one send at a time.
        /// </summary>
        public Task SendAsync(WebSocket socket, SemaphoreSlim sending, CancellationToken cancel) =>
            PageOutbox.SendAsync(Messages.Reader, socket, WebSocketMessageType.Text, sending, cancel);

        public void Dispose()
        {
            lock (_device._gate) _device._pages.Remove(this);
            Messages.Writer.TryComplete();
        }
    }
}
