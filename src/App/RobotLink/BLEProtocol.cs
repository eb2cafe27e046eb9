using System.Runtime.InteropServices;
using Companion.Platform.Loop;

namespace Companion.RobotLink;

/// <summary>
/// The robot link's frame codec: FF FF, LEN (payload length + 2), TYPE, payload, SUM (low 8 bits of
/// LEN + TYPE + payload). The receive side reads each frame by its length byte, so frames come out
/// whole and in order wherever the notifications were cut, and a 0xFF pair inside a frame is just data.
/// Its state (the buffer and the subscription) lives for the whole process.
/// </summary>
public static class BLEProtocol
{
    /// <summary>LEN is one byte that also counts itself and TYPE.</summary>
    public const int MaxPayload = 253;

    /// <summary>The longest frame: header, LEN 255, TYPE, 253 payload bytes, SUM.</summary>
    public const int MaxFrameLength = MaxPayload + 5;

    /// <summary>
    /// Bytes received that have not made a complete frame yet: an unfinished frame from its header on,
    /// or a lone trailing 0xFF that may start the next header. Bytes before a header are dropped, so
    /// between notifications it never holds more than <see cref="MaxFrameLength"/> - 1 bytes.
    /// </summary>
    public static readonly List<byte> CommandsBuff = new();

    /// <summary>
    /// The messages completed by one notification, in arrival order. The list is reused for the next
    /// notification: a subscriber that keeps messages copies them out of it.
    /// </summary>
    public static event Action<IReadOnlyList<BLECommand>>? CommandRecive;

    private static readonly List<BLECommand> Batch = new();
    private static bool _raising;

    /// <summary>The frame of a message. Payloads over <see cref="MaxPayload"/> bytes have no frame.</summary>
    public static byte[] TransferCommandToData(BLECommand command)
    {
        int n = command.Data.Length;
        if (n > MaxPayload)
            throw new ArgumentException($"A payload of {n} bytes does not fit a frame (at most {MaxPayload}).", nameof(command));
        var frame = new byte[n + 5];
        frame[0] = 0xFF;
        frame[1] = 0xFF;
        frame[2] = (byte)(n + 2);
        frame[3] = (byte)(int)command.Type;
        command.Data.CopyTo(frame, 4);
        frame[^1] = Sum(frame.AsSpan(2, n + 2));
        return frame;
    }

    /// <summary>Low 8 bits of the sum of the bytes from index 2 to the end (0 for 2 bytes or fewer).</summary>
    public static byte GetSum(byte[] data) => data.Length <= 2 ? (byte)0 : Sum(data.AsSpan(2));

    /// <summary>Whether the low 8 bits of the sum of every byte equal <paramref name="sum"/>.</summary>
    public static bool CheckSum(byte[] data, byte sum) => Sum(data) == sum;

    private static byte Sum(ReadOnlySpan<byte> bytes)
    {
        int s = 0;
        foreach (var b in bytes) s += b;
        return (byte)s;
    }

    /// <summary>
    /// How long a frame may stay incomplete while later bytes hold another header before its header
    /// is taken as false. Real frames arrive whole within a few connection intervals.
    /// </summary>
    public const double StalledFrameSeconds = 0.5;

    // Loop time at which the incomplete frame at the start of the buffer first waited; null when none waits.
    private static double? _waitingSince;

    /// <summary>
    /// Feeds the bytes of one notification in; raises <see cref="CommandRecive"/> once with every
    /// message they complete (not at all when they complete none).
    /// </summary>
    public static void CommandPicsAddInBuff(byte[] _pic)
    {
        if (_pic is null || _pic.Length == 0) return;
        CommandsBuff.AddRange(_pic);
        DecodeAndRaise(stalledHeader: false);
    }

    /// <summary>
    /// Drops a false header: when the frame waiting in the buffer has been incomplete for
    /// <see cref="StalledFrameSeconds"/> of loop time and later bytes hold another header, it gives one
    /// failure message and decoding resumes at that header. The link hub calls this every frame.
    /// </summary>
    public static void DropStalledFrame()
    {
        if (_waitingSince is not { } since || Now() - since < StalledFrameSeconds) return;
        if (FindHeader(CollectionsMarshal.AsSpan(CommandsBuff), 1) < 0) return;
        DecodeAndRaise(stalledHeader: true);
    }

    /// <summary>Forgets every byte received, with the link.</summary>
    public static void ClearBuffer()
    {
        CommandsBuff.Clear();
        _waitingSince = null;
    }

    private static double Now() => AppLoop.CurrentOrNull?.Time ?? 0;

    private static void DecodeAndRaise(bool stalledHeader)
    {
        // A subscriber that feeds bytes in from its handler must not clear the list being raised.
        var batch = _raising ? new List<BLECommand>() : Batch;
        batch.Clear();
        if (stalledHeader)
        {
            batch.Add(BLECommand.GetFailureCommand());
            CommandsBuff.RemoveRange(0, FindHeader(CollectionsMarshal.AsSpan(CommandsBuff), 1));
        }
        Decode(CommandsBuff, batch);
        if (batch.Count == 0) return;
        bool outer = !_raising;
        _raising = true;
        try { Events.Raise(CommandRecive, (IReadOnlyList<BLECommand>)batch); }
        finally
        {
            if (outer)
            {
                _raising = false;
                Batch.Clear();
            }
        }
    }

    /// <summary>
    /// Takes every complete frame out of the buffer, in order, and leaves only what may still become
    /// one. A frame whose SUM is wrong or whose LEN is below 2 gives one failure message.
    /// </summary>
    public static List<BLECommand> GetCommandsFormList(List<byte> buffer)
    {
        var list = new List<BLECommand>();
        Decode(buffer, list);
        return list;
    }

    private enum Parse { Complete, Incomplete, Bad }

    /// <summary>Reads the frame whose header is at <paramref name="h"/>: the one frame parser of the link.</summary>
    private static Parse ParseFrame(ReadOnlySpan<byte> span, int h, out BLECommand? command, out int frameLength)
    {
        command = null;
        frameLength = 0;
        if (h + 2 >= span.Length) return Parse.Incomplete;
        int len = span[h + 2];
        if (len < 2) return Parse.Bad;
        frameLength = len + 3;
        if (h + frameLength > span.Length) return Parse.Incomplete;
        if (Sum(span.Slice(h + 2, len)) != span[h + 2 + len]) return Parse.Bad;
        var type = BLECommand.GetType(span[h + 3]);
        command = type == BLECommand.CommandType.NonType
            ? BLECommand.FromSpan(type, span.Slice(h, frameLength))
            : BLECommand.FromSpan(type, span.Slice(h + 4, len - 2));
        return Parse.Complete;
    }

    private static void Decode(List<byte> buffer, List<BLECommand> into)
    {
        var span = CollectionsMarshal.AsSpan(buffer);
        int n = span.Length;
        int pos = 0;
        bool waiting = false;
        while (true)
        {
            int h = FindHeader(span, pos);
            if (h < 0)
            {
                // Nothing to wait for but a 0xFF that the next notification may pair with.
                pos = n > pos && span[n - 1] == 0xFF ? n - 1 : n;
                break;
            }
            var result = ParseFrame(span, h, out var command, out int frameLength);
            if (result == Parse.Incomplete)
            {
                waiting = true;
                pos = h;
                break;
            }
            if (result == Parse.Bad)
            {
                into.Add(BLECommand.GetFailureCommand());
                // A false header may hide a real one inside the bytes it claimed.
                pos = h + 1;
                continue;
            }
            into.Add(command!);
            pos = h + frameLength;
        }
        if (pos >= n) buffer.Clear();
        else if (pos > 0) buffer.RemoveRange(0, pos);
        if (ReferenceEquals(buffer, CommandsBuff))
        {
            // The same frame still waiting keeps its time; a new one starts its own.
            if (!waiting) _waitingSince = null;
            else if (pos > 0 || _waitingSince is null) _waitingSince = Now();
        }
    }

    private static int FindHeader(ReadOnlySpan<byte> span, int from)
    {
        while (from < span.Length - 1)
        {
            int i = span.Slice(from, span.Length - 1 - from).IndexOf((byte)0xFF);
            if (i < 0) return -1;
            i += from;
            if (span[i + 1] == 0xFF) return i;
            from = i + 1;
        }
        return -1;
    }

    /// <summary>
    /// Parses one segment: the first frame after its first header. Any defect (no header, LEN below 2
    /// or beyond the data, data ending inside the frame, wrong SUM) gives the failure message. Bytes
    /// after the frame are ignored; a <c>NonType</c> message carries the whole frame as its payload.
    /// </summary>
    public static BLECommand TransferDataToCommand(byte[] data)
    {
        if (data is null) return BLECommand.GetFailureCommand();
        int h = FindHeader(data, 0);
        if (h < 0) return BLECommand.GetFailureCommand();
        return ParseFrame(data, h, out var command, out _) == Parse.Complete ? command! : BLECommand.GetFailureCommand();
    }

    internal static void ResetStatics()
    {
        ClearBuffer();
        CommandRecive = null;
        Batch.Clear();
        _raising = false;
    }
}
