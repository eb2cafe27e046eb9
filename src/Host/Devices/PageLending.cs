using Companion.Host.Link;
using Companion.Platform.Loop;

namespace Companion.Host.Devices;

/// <summary>
/// The asking a device the pages lend (the camera, the microphone) goes through. It asks the page the
/// user works in to start, numbering each ask so that what a page sends answers one of them, and tells
/// it to stop; it hands the page's answers other than data to the device on the loop; and it follows
/// the user while the device lends from the pages: when the page asked goes and another is open, when
/// the user begins working in another page, or when a page comes while none is asked, that page is
/// asked instead, with one log line naming it. Should the page asked fail after all while the device
/// lends from the pages (<see cref="AskAfterFault"/>), it is asked again once, else another open page.
/// What the device shows or hears meanwhile is its own.
/// Used from the main thread; <see cref="Read"/> and the page notices come on the pages' socket threads.
/// </summary>
internal sealed class PageLending
{
    /// <summary>One ask: the page, the start number it was given, and when on the loop's clock.</summary>
    public sealed record Ask(PageConnection Page, uint Start, IClock Clock, double AskedAt)
    {
        private volatile bool _gave;

        /// <summary>Seconds since the ask, on the loop's clock: the longest the page's device can have run.</summary>
        public double Seconds => Clock.Now - AskedAt;

        /// <summary>Whether the page gave data under this ask: its device worked.</summary>
        public bool Gave => _gave;

        internal void Given() => _gave = true;
    }

    private readonly string _device;
    private readonly string _type;
    private readonly int _header;
    private readonly string _verb;
    private readonly Action _asked;
    private readonly Action<DeviceAnswer> _answered;
    private readonly Action _went;
    private readonly DeviceAnswer _most;

    // The main thread's: what each ask of this lending says, and its bounds.
    private Func<uint, byte[]> _asking = _ => [];
    private double _perSecond;
    private double _burst;

    // Read on the socket threads: the pages, known from the first to join; and the loop while lending.
    private PageConnections? _pages;
    private volatile AppLoop? _loop;
    private volatile Ask? _ask;
    // The ask stopped last: what its page sent before the stop reached it is no fault.
    private volatile Ask? _stopped;
    private uint _start;
    // The main thread's: the pages whose device failed since the data last came, each asked once more at most.
    private readonly HashSet<PageConnection> _faulted = new();

    /// <param name="device">The device's name in the log ("Camera").</param>
    /// <param name="type">The type of its messages to the page (<see cref="CameraMessages.Type"/>).</param>
    /// <param name="header">The length of its binary messages' header (<see cref="CameraMessages.Header"/>).</param>
    /// <param name="verb">What the page is asked to do, for the log ("film").</param>
    /// <param name="asked">A new ask is about to go out: what the device keeps per ask starts afresh.</param>
    /// <param name="answered">The page asked answered other than with data.</param>
    /// <param name="went">The page asked went and no other is open (that has not failed since the data stopped): nothing is asked until one comes.</param>
    /// <param name="most">The last of the answers the page may give (a device that shows the user something may say more).</param>
    public PageLending(string device, string type, int header, string verb, Action asked, Action<DeviceAnswer> answered, Action went, DeviceAnswer most = DeviceAnswer.Failed)
    {
        _device = device;
        _type = type;
        _header = header;
        _verb = verb;
        _asked = asked;
        _answered = answered;
        _went = went;
        _most = most;
        Guard = new PageDeviceGuard(device);
    }

    /// <summary>Bounds what the pages send, and says each fault once per ask.</summary>
    public PageDeviceGuard Guard { get; }

    /// <summary>The page the user works in, of those that lend the device; null with none open.</summary>
    public PageConnection? CurrentPage => Pages?.Current;

    private PageConnections? Pages => Volatile.Read(ref _pages);

    /// <summary>The ask the page's data answers now; null when no page is asked.</summary>
    public Ask? Current => _ask;

    /// <summary>The number of the last ask made.</summary>
    public uint Start => _start;

    /// <summary>
    /// Starts lending: asks <paramref name="page"/> with the message <paramref name="asking"/> writes for
    /// an ask's start number (<see cref="CameraMessages.On"/>), and follows the user from now on, each
    /// ask taking <paramref name="perSecond"/> with a <paramref name="burst"/>.
    /// </summary>
    public void Begin(PageConnection page, AppLoop loop, Func<uint, byte[]> asking, double perSecond, double burst)
    {
        End();
        _asking = asking;
        _perSecond = perSecond;
        _burst = burst;
        _loop = loop;
        _faulted.Clear();
        AskPage(page, null);
    }

    /// <summary>
    /// The page asked answered that it cannot lend after all (<paramref name="why"/>, for the log) while
    /// the device lends from the pages: a page whose device worked under this ask (a webcam unplugged
    /// and back, a device another program let go) is asked again, else the open page the user works
    /// in of those that have not failed since the data stopped. False, the page let go and none asked,
    /// when no page is left to ask.
    /// </summary>
    public bool AskAfterFault(string why)
    {
        if (_ask is not { } ask || _loop is null) return false;
        if (ask.Gave) _faulted.Clear();
        _faulted.Add(ask.Page);
        bool again = ask.Gave && ask.Page.IsOpen;
        var next = again ? ask.Page : Pages?.CurrentOf(page => !_faulted.Contains(page));
        if (next is null)
        {
            Release();
            return false;
        }
        AskPage(next, again ? $"{why}; page {next.Number} is asked to {_verb} again" : $"{why}; page {next.Number} is asked to {_verb} on");
        return true;
    }

    /// <summary>Tells the page asked to stop, and asks none, though following the user still.</summary>
    public void Release()
    {
        if (_ask is not { } ask) return;
        _stopped = ask;
        _ask = null;
        ask.Page.SendLending(_type, LendingMessages.Off(_type, ask.Start));
    }

    /// <summary>Stops lending: the page asked is told to stop, and no other is asked.</summary>
    public void End()
    {
        Release();
        _loop = null;
    }

    /// <summary>
    /// The head of a message of the device's kind, on its page's socket thread: the ask it answers when
    /// it is data for the ask of now, else null, the message having been dropped (with the fault said)
    /// or its answer handed on.
    /// </summary>
    public Ask? Read(PageConnection page, ReadOnlySpan<byte> message)
    {
        if (!LendingMessages.TryReadHead(message, _header, _type, out var what, out uint start, out string fault, _most))
        {
            Guard.Dropped(fault);
            return null;
        }
        var ask = _ask;
        if (ask is null || ask.Page != page || ask.Start != start)
        {
            if (_stopped is not { } stopped || stopped.Page != page || stopped.Start != start) Guard.Dropped($"{_type} messages the app had not asked for");
            return null;
        }
        if (what == DeviceAnswer.Data)
        {
            ask.Given();
            return ask;
        }
        _loop?.Post(() =>
        {
            if (_ask == ask) _answered(what);
        });
        return null;
    }

    /// <summary>
    /// A page joined: the device's session of it, which hands the page's messages of the device's kind
    /// to <paramref name="take"/> and, once the page went, follows the user on.
    /// </summary>
    public IPageSession Join(PageConnection page, Taking take)
    {
        // The pages are one set: the first page to join hands it over, and the user is followed in it from then on.
        if (Interlocked.CompareExchange(ref _pages, page.Pages, null) is null) page.Pages.CurrentChanged += PageUsed;
        PageCame(page);
        return new Session(this, page, take);
    }

    /// <summary>A page's message of the device's kind, on its socket thread; valid during the call.</summary>
    public delegate void Taking(PageConnection page, ReadOnlySpan<byte> message);

    private sealed class Session(PageLending lending, PageConnection page, Taking take) : IPageSession
    {
        public void Take(ReadOnlySpan<byte> message) => take(page, message);

        public void Dispose() => lending.PageWent(page);
    }

    private void PageCame(PageConnection page) => OnLoop(() =>
    {
        if (_ask is not { Page.IsOpen: true } && page.IsOpen) AskPage(page, $"page {page.Number} came; it is asked to {_verb} on");
    });

    private void PageWent(PageConnection page)
    {
        if (_ask?.Page != page) return;
        OnLoop(() =>
        {
            if (_ask?.Page != page) return;
            if (_ask.Gave) _faulted.Clear();
            if (Pages?.CurrentOf(p => !_faulted.Contains(p)) is { } next) AskPage(next, $"the page went; page {next.Number} is asked to {_verb} on");
            else
            {
                _stopped = _ask;
                _ask = null;
                _went();
            }
        });
    }

    /// <summary>The user began working in this page, having worked in another; on its socket thread.</summary>
    private void PageUsed(PageConnection page) => OnLoop(() =>
    {
        if (_ask?.Page != page && page.IsOpen && Pages?.Current == page) AskPage(page, $"the user works in page {page.Number}; it is asked to {_verb} on");
    });

    // What follows the user happens on the loop, and only while lending.
    private void OnLoop(Action work)
    {
        if (_loop is { } loop) loop.Post(() =>
        {
            if (_loop is not null) work();
        });
    }

    private void AskPage(PageConnection page, string? why)
    {
        var loop = _loop!;
        Release();
        _start++;
        Guard.Reset(_perSecond, _burst, loop.Clock);
        _asked();
        _ask = new Ask(page, _start, loop.Clock, loop.Clock.Now);
        page.SendLending(_type, _asking(_start));
        if (why is not null) Log.Info($"{_device}: {why}.");
    }
}
