using System.Net.WebSockets;
using System.Threading.Channels;
using Companion.Host.Link;
using Companion.Platform.Loop;
using Companion.Platform.Media;

namespace Companion.Host.Devices;

/// <summary>
/// What the page does as the phone for the app: "open this address" opens an http or https address
/// in a new tab (an address of any other scheme is refused), and the share sheet puts its text on the
/// clipboard and says so. Each goes as a text message ("open" with its url, "share" with its text) to
/// the page the user last worked in; with no page open the host says so on its console. The page's
/// browser also lends its camera and microphone (<see cref="IPageCapture"/>): they ask that page too,
/// and the binary messages of their kinds go to them.
/// </summary>
public sealed class PageDevice
{
    /// <summary>Messages a page's socket may have waiting; beyond them newer ones are dropped (a flood of opens is no use).</summary>
    public const int QueueMessages = 8;

    private readonly object _gate = new();
    private readonly List<Page> _pages = new();
    private readonly Action<string> _say;
    private long _inputs;
    private int _numbers;
    private IPageCapture[] _captures = [];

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
        string? missed = Send(PageText.Open(url));
        if (missed is null) Log.Info($"Host: the page opens {Printable(url)} in a new tab.");
        else _say($"The app opens {Printable(url)}, but {missed}; not opened.");
    }

    /// <summary>The app's share sheet, from the app's thread: the page puts the text on its clipboard.</summary>
    public void Share(string text)
    {
        string? missed = Send(PageText.Share(text));
        if (missed is null) Log.Info("Host: the page puts a shared text on the clipboard.");
        else _say($"The app shares {Printable(text)}, but {missed}; not copied.");
    }

    /// <summary>Whether the address is an absolute http or https one: the only kind a page opens.</summary>
    public static bool IsWebAddress(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    /// <summary>A page's socket joins; dispose it when the socket ends.</summary>
    public Page Connect()
    {
        var page = new Page(this, Interlocked.Increment(ref _numbers));
        IPageCapture[] captures;
        lock (_gate)
        {
            _pages.Add(page);
            captures = _captures;
        }
        foreach (var capture in captures) capture.PageCame(page);
        return page;
    }

    /// <summary>
    /// The page the user works in: of the pages the browser shows, the one last used or shown (of pages
    /// without either, the first to come); with all hidden, the one last used. Null with none open.
    /// </summary>
    public Page? Current
    {
        get { lock (_gate) return CurrentLocked(null); }
    }

    /// <summary>The page the user works in of those <paramref name="allowed"/> takes, as <see cref="Current"/> picks it; null with none.</summary>
    public Page? CurrentOf(Func<Page, bool> allowed)
    {
        lock (_gate) return CurrentLocked(allowed);
    }

    // Under _gate.
    private Page? CurrentLocked(Func<Page, bool>? allowed)
    {
        Page? current = null;
        foreach (var page in _pages)
        {
            if (allowed is not null && !allowed(page)) continue;
            // A page shown before one hidden, then the later used.
            if (current is null || (page.Hidden != current.Hidden ? current.Hidden : page.LastInput > current.LastInput)) current = page;
        }
        return current;
    }

    /// <summary>A camera or microphone the pages lend: told of pages coming and going from now on, and handed the messages of its kind.</summary>
    public void Add(IPageCapture capture)
    {
        ArgumentNullException.ThrowIfNull(capture);
        lock (_gate) _captures = [.. _captures, capture];
    }

    /// <summary>A page's binary message, to the capture of its kind (on the page's socket thread); false when none takes that kind.</summary>
    public bool Take(Page page, ReadOnlySpan<byte> message)
    {
        if (message.IsEmpty) return false;
        foreach (var capture in Volatile.Read(ref _captures))
        {
            if (capture.Kind != message[0]) continue;
            capture.Take(page, message);
            return true;
        }
        return false;
    }

    /// <summary>Hands the message to the page the user last worked in; null once it is on its way, else why not.</summary>
    private string? Send(byte[] message)
    {
        var target = Current;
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
        private int _open = 1;

        internal Page(PageDevice device, int number)
        {
            _device = device;
            Number = number;
        }

        /// <summary>The page's number in the order pages connected, from 1: how the log names it.</summary>
        public int Number { get; }

        internal Channel<byte[]> Messages { get; } = Channel.CreateBounded<byte[]>(
            new BoundedChannelOptions(QueueMessages) { FullMode = BoundedChannelFullMode.DropWrite, SingleReader = true });

        /// <summary>What waits to go to the page: its socket's sender reads it (or a test standing for a page).</summary>
        public ChannelReader<byte[]> Outgoing => Messages.Reader;

        internal long LastInput { get; private set; }

        /// <summary>Whether the browser hides the page (another tab in front, the window shut): the user does not look at it.</summary>
        internal bool Hidden { get; private set; }

        /// <summary>Whether the page's socket is still there.</summary>
        public bool IsOpen => Volatile.Read(ref _open) != 0;

        /// <summary>Whether the page draws the filmed texture from a device of its own (its camera filming for it); on the loop's thread.</summary>
        public bool DrawsItself(Texture2D texture)
        {
            foreach (var capture in Volatile.Read(ref _device._captures))
                if (capture.DrawsItself(this, texture)) return true;
            return false;
        }

        /// <summary>The texture's picture as the JPEG a page's camera sent it, while the texture shows that one; null otherwise (on the loop's thread).</summary>
        public byte[]? PackedPicture(Texture2D texture)
        {
            foreach (var capture in Volatile.Read(ref _device._captures))
                if (capture.PackedPicture(texture) is { } jpeg) return jpeg;
            return null;
        }

        /// <summary>Queues a text message for the page (a capture's start or stop); false once the page has gone, or while too many wait.</summary>
        public bool Send(byte[] message) => IsOpen && Messages.Writer.TryWrite(message);

        /// <summary>The page sent input: it is the one the user works in. The captures hear of it when it was not before.</summary>
        public void Used() => Shown(true);

        /// <summary>
        /// The browser shows the page or hides it. A page shown counts as used, for a user who switches
        /// tabs with the keyboard gives the new one no input; one hidden gives way to a page shown. The
        /// captures hear of the page the user works in when that changed.
        /// </summary>
        public void Shown(bool shown)
        {
            long stamp = shown ? Interlocked.Increment(ref _device._inputs) : 0;
            IPageCapture[] captures;
            Page? now;
            lock (_device._gate)
            {
                var before = _device.CurrentLocked(null);
                if (shown) LastInput = stamp;
                Hidden = !shown;
                now = _device.CurrentLocked(null);
                if (now == before || now is null || !now.IsOpen) return;
                captures = _device._captures;
            }
            foreach (var capture in captures) capture.PageUsed(now);
        }

        /// <summary>
        /// Sends the page's messages until the socket ends or <paramref name="cancel"/> fires;
        /// <paramref name="sending"/> is held around each send, since a socket takes one send at a time.
        /// </summary>
        public Task SendAsync(WebSocket socket, SemaphoreSlim sending, CancellationToken cancel) =>
            PageOutbox.SendAsync(Messages.Reader, socket, WebSocketMessageType.Text, sending, cancel);

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _open, 0) == 0) return;
            IPageCapture[] captures;
            lock (_device._gate)
            {
                _device._pages.Remove(this);
                captures = _device._captures;
            }
            Messages.Writer.TryComplete();
            foreach (var capture in captures) capture.PageWent(this);
        }
    }
}
