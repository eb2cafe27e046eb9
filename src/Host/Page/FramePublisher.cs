using Companion.Platform.Loop;
using Companion.Platform.Ui;

namespace Companion.Host.Page;

/// <summary>A frame's UI as the page receives it: its number in the push sequence and its message bytes.</summary>
public sealed record PushedFrame(long Sequence, int LoopFrame, byte[] Message);

/// <summary>
/// Hands the loop's UI snapshots to the page's connections: the loop thread offers each frame's
/// snapshot, only one that differs from the last is published, and every connection sends the
/// latest it has not sent (a slow connection skips frames rather than queueing them). The pictures of
/// the filmed textures the screen shows go with them (<see cref="Pictures"/>). One of the app loop's
/// systems: it offers the screen at each frame's end while a page watches.
/// </summary>
public sealed class FramePublisher : IFrameEnd
{
    private readonly object _gate = new();
    private readonly UiSnapshotWriter _screen = new();
    private PushedFrame? _latest;
    private byte[] _latestUi = [];
    private int _latestUiLength;
    private TaskCompletionSource _next = NewSignal();
    private int _watchers;
    private bool _refresh;

    /// <summary>The pictures of the filmed textures each screen offered shows, for the pages that cannot draw them themselves.</summary>
    public FilmedPictures Pictures { get; } = new();

    /// <summary>Connections now watching; the loop takes no snapshot while there are none.</summary>
    public int Watchers => Volatile.Read(ref _watchers);

    /// <summary>Whether the loop should take a snapshot this frame.</summary>
    public bool Wanted => Watchers > 0;

    public PushedFrame? Latest
    {
        get { lock (_gate) return _latest; }
    }

    /// <summary>Published frames so far.</summary>
    public long Published
    {
        get { lock (_gate) return _latest?.Sequence ?? 0; }
    }

    /// <summary>The end of a frame of the loop, on its thread: the screen offered, only while a page watches.</summary>
    public void FrameEnded()
    {
        if (!Wanted) return;
        var loop = AppLoop.Current;
        OfferScreen(loop.FrameCount, loop.Time);
    }

    /// <summary>
    /// Offers the current loop's screen at a frame's end, on the loop's thread: its snapshot text is
    /// written into a buffer kept for it and compared there, so an unchanged screen costs no garbage;
    /// then the pictures of the filmed textures it shows.
    /// </summary>
    public bool OfferScreen(int loopFrame, double loopTime)
    {
        bool published = Offer(loopFrame, _screen.Write(0), loopTime);
        Pictures.Offer(_screen.Filmed);
        return published;
    }

    /// <summary>
    /// Offers the UI of a loop frame (the snapshot's JSON without its frame number, so that equal
    /// screens compare equal) and the loop's time then, which the page keeps videos to. Published when
    /// it differs from the last one, or when a new watcher came since; true when it was published.
    /// </summary>
    public bool Offer(int loopFrame, ReadOnlySpan<byte> uiJson, double loopTime = 0)
    {
        TaskCompletionSource signal;
        lock (_gate)
        {
            if (!_refresh && _latest is not null && uiJson.SequenceEqual(_latestUi.AsSpan(0, _latestUiLength))) return false;
            _refresh = false;
            long sequence = (_latest?.Sequence ?? 0) + 1;
            if (_latestUi.Length < uiJson.Length) _latestUi = new byte[Math.Max(uiJson.Length, _latestUi.Length * 2)];
            uiJson.CopyTo(_latestUi);
            _latestUiLength = uiJson.Length;
            _latest = new PushedFrame(sequence, loopFrame, PageText.Frame(sequence, loopFrame, loopTime, uiJson));
            signal = _next;
            _next = NewSignal();
        }
        signal.TrySetResult();
        return true;
    }

    /// <summary>A connection starts watching: the next frame is published even when unchanged, since the snapshot kept may be stale.</summary>
    public void AddWatcher()
    {
        lock (_gate)
        {
            _watchers++;
            _refresh = true;
        }
    }

    public void RemoveWatcher()
    {
        lock (_gate) _watchers = Math.Max(0, _watchers - 1);
    }

    /// <summary>The first published frame after <paramref name="sentSequence"/>, waiting for one.</summary>
    public async Task<PushedFrame> NextAsync(long sentSequence, CancellationToken cancel)
    {
        while (true)
        {
            Task wait;
            lock (_gate)
            {
                if (_latest is { } f && f.Sequence > sentSequence) return f;
                wait = _next.Task;
            }
            await wait.WaitAsync(cancel).ConfigureAwait(false);
        }
    }

    private static TaskCompletionSource NewSignal() => new(TaskCreationOptions.RunContinuationsAsynchronously);
}
