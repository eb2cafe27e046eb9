using System.Buffers;
using Companion.Host.Link;
using Companion.Platform.Loop;
using Companion.Platform.Ui;

namespace Companion.Host.Page;

/// <summary>
/// Where a snapshot's parts stand in its text: its table of vector icons, the comma before it included
/// (empty when it has none), and its elements, the first beginning at <paramref name="ElementsStart"/>
/// and each ending at its entry of <paramref name="ElementEnds"/>, the next beginning past the comma
/// after it (none known without them).
/// </summary>
public readonly record struct SnapshotParts(Range Icons, int ElementsStart = 0, IReadOnlyList<int>? ElementEnds = null);

/// <summary>
/// A frame's UI as the page receives it: its number in the push sequence and its message bytes, in a
/// buffer the publisher takes back for a later frame once neither it (while the frame is the latest)
/// nor a sender holds it, with where the snapshot's parts stand in it. A frame from
/// <see cref="FramePublisher.NextAsync"/> is held: release it once sent.
/// </summary>
public sealed class PushedFrame
{
    private readonly FramePublisher _owner;
    private readonly byte[] _buffer;
    private readonly int _length;
    private readonly int[]? _ends;
    private int _holders = 1;

    internal PushedFrame(FramePublisher owner, long sequence, int loopFrame, byte[] buffer, int length, int uiStart, int uiLength, SnapshotParts parts)
    {
        _owner = owner;
        Sequence = sequence;
        LoopFrame = loopFrame;
        _buffer = buffer;
        _length = length;
        Ui = uiStart..(uiStart + uiLength);
        var (start, count) = parts.Icons.GetOffsetAndLength(uiLength);
        Icons = count > 0 ? (uiStart + start)..(uiStart + start + count) : default;
        if (parts.ElementEnds is { } ends)
        {
            _ends = ArrayPool<int>.Shared.Rent(Math.Max(1, ends.Count));
            for (int i = 0; i < ends.Count; i++) _ends[i] = uiStart + ends[i];
            Elements = ends.Count;
            ElementsStart = uiStart + parts.ElementsStart;
        }
        else Elements = -1;
    }

    public long Sequence { get; }
    public int LoopFrame { get; }
    public ReadOnlyMemory<byte> Message => _buffer.AsMemory(0, _length);

    /// <summary>Where the snapshot stands in <see cref="Message"/>.</summary>
    public Range Ui { get; }

    /// <summary>Where the snapshot's table of vector icons stands in <see cref="Message"/>, the comma before it included; empty when it has none.</summary>
    public Range Icons { get; }

    /// <summary>The snapshot's elements; -1 when where they stand is not known.</summary>
    public int Elements { get; }

    /// <summary>Where the first element begins in <see cref="Message"/> (the end of the one before it, and a comma, for the others).</summary>
    public int ElementsStart { get; }

    /// <summary>Where element <paramref name="i"/> ends in <see cref="Message"/>.</summary>
    public int ElementEnd(int i) => _ends![i];

    /// <summary>Element <paramref name="i"/>'s text.</summary>
    public ReadOnlySpan<byte> Element(int i)
    {
        int from = i == 0 ? ElementsStart : _ends![i - 1] + 1;
        return _buffer.AsSpan(from, _ends![i] - from);
    }

    // Under the publisher's lock, while the publisher holds it.
    internal void Hold() => Interlocked.Increment(ref _holders);

    public void Release()
    {
        if (Interlocked.Decrement(ref _holders) != 0) return;
        _owner.Return(_buffer);
        if (_ends is not null) ArrayPool<int>.Shared.Return(_ends);
    }
}

/// <summary>
/// Hands the loop's UI snapshots to the page's connections: the loop thread offers each frame's
/// snapshot, only one that differs from the last is published, and every connection sends the
/// latest it has not sent (a slow connection skips frames rather than queueing them). The messages'
/// buffers are kept for reuse: a screen that changes every frame (a take's progress) is tens of
/// kilobytes of text each time, which as garbage would fill the large object heap. The pictures of
/// the filmed textures the screen shows go with them (<see cref="Pictures"/>). One of the app loop's
/// systems: it offers the screen at each frame's end while a page watches.
/// </summary>
public sealed class FramePublisher : IFrameEnd
{
    /// <summary>Message buffers kept for reuse: the latest frame's, one being sent to each of a few pages, one being made.</summary>
    private const int PoolBuffers = 4;

    private readonly object _gate = new();
    private readonly Stack<byte[]> _pool = new();
    private readonly UiSnapshotWriter _screen = new();
    private PushedFrame? _latest;
    private byte[] _latestUi = [];
    private int _latestUiLength;
    private TaskCompletionSource _next = NewSignal();
    private int _watchers;
    private bool _refresh;

    /// <param name="pictures">The pictures of the filmed textures, a part the pages join; one of its own without.</param>
    public FramePublisher(FilmedPictures? pictures = null) => Pictures = pictures ?? new();

    /// <summary>The pictures of the filmed textures each screen offered shows, for the pages that cannot draw them themselves.</summary>
    public FilmedPictures Pictures { get; }

    /// <summary>Connections now watching; the loop takes no snapshot while there are none.</summary>
    public int Watchers => Volatile.Read(ref _watchers);

    /// <summary>Whether the loop should take a snapshot this frame.</summary>
    public bool Wanted => Watchers > 0;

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
        var ui = _screen.Write(0);
        bool published = Offer(loopFrame, ui, loopTime, new SnapshotParts(_screen.IconsWritten, _screen.ElementsStart, _screen.ElementEnds));
        Pictures.Offer(_screen.Filmed);
        return published;
    }

    /// <summary>
    /// Offers the UI of a loop frame (the snapshot's JSON without its frame number, so that equal
    /// screens compare equal) and the loop's time then, which the page keeps videos to, with where its
    /// parts stand in it. Published when it differs from the last one, or when a new watcher came
    /// since; true when it was published.
    /// </summary>
    public bool Offer(int loopFrame, ReadOnlySpan<byte> uiJson, double loopTime = 0, SnapshotParts parts = default)
    {
        TaskCompletionSource signal;
        PushedFrame? replaced;
        lock (_gate)
        {
            if (!_refresh && _latest is not null && uiJson.SequenceEqual(_latestUi.AsSpan(0, _latestUiLength))) return false;
            _refresh = false;
            long sequence = (_latest?.Sequence ?? 0) + 1;
            if (_latestUi.Length < uiJson.Length) _latestUi = new byte[Math.Max(uiJson.Length, _latestUi.Length * 2)];
            uiJson.CopyTo(_latestUi);
            _latestUiLength = uiJson.Length;
            var buffer = Rent(uiJson.Length + SocketMessages.FrameHeadRoom);
            replaced = _latest;
            int length = SocketMessages.FrameMessage(sequence, loopFrame, loopTime, uiJson, buffer);
            // The snapshot ends the message, but for its closing brace.
            _latest = new PushedFrame(this, sequence, loopFrame, buffer, length, length - 1 - uiJson.Length, uiJson.Length, parts);
            signal = _next;
            _next = NewSignal();
        }
        replaced?.Release();
        signal.TrySetResult();
        return true;
    }

    // Under _gate: a kept buffer that fits, else a new one with room to grow.
    private byte[] Rent(int length)
    {
        while (_pool.TryPop(out var kept))
            if (kept.Length >= length) return kept;
        return new byte[length + length / 4];
    }

    internal void Return(byte[] buffer)
    {
        lock (_gate)
            if (_pool.Count < PoolBuffers) _pool.Push(buffer);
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

    /// <summary>The first published frame after <paramref name="sentSequence"/>, waiting for one; held for the caller, who releases it.</summary>
    public async Task<PushedFrame> NextAsync(long sentSequence, CancellationToken cancel)
    {
        while (true)
        {
            Task wait;
            lock (_gate)
            {
                if (_latest is { } f && f.Sequence > sentSequence)
                {
                    f.Hold();
                    return f;
                }
                wait = _next.Task;
            }
            await wait.WaitAsync(cancel).ConfigureAwait(false);
        }
    }

    private static TaskCompletionSource NewSignal() => new(TaskCreationOptions.RunContinuationsAsynchronously);
}
