using System.Globalization;

namespace Companion.Host.Page;

/// <summary>
/// One page's frames as its socket sends them: what changed from the frame this page was sent last.
/// When only elements changed (a take's progress ring, a slider), the frame goes as those elements at
/// their places, {"type":"frame","seq":..,"frame":..,"clock":..,"changes":[[5,{...}],...]}, and the page
/// puts them into the screen it has; else whole, its table of vector icons (some 75 KB on a screen of
/// many icons) left out when it is the one this page was sent last, saying so ("iconsAsBefore":true).
/// A screen that changes every frame is then a fraction of its text; one whose only change is a fill
/// creeping less than the page can show is held (<see cref="CreepingFills"/>). Used by the page's
/// frame sender, one send at a time.
/// </summary>
internal sealed class FrameChanges(CreepingFills fills)
{
    private static readonly byte[] IconsAsBefore = ",\"iconsAsBefore\":true"u8.ToArray();
    private static readonly byte[] Changes = "\"changes\":["u8.ToArray();
    // The frame message's head ends with its snapshot's name: `,"ui":`.
    private static readonly int UiName = "\"ui\":"u8.Length;

    // The snapshot this page was sent last, whole, as the page has it; where its parts stand in it.
    private byte[] _sent = [];
    private int _sentLength = -1;
    private int[] _ends = [];
    private int _elements = -1;
    private int _elementsStart;
    private Range _icons;
    private byte[] _out = [];
    private int _outLength;

    /// <summary>
    /// The frame's message as this page is to get it, valid until the next call; null when it is held,
    /// only a fill having crept since the frame sent last, unless <paramref name="held"/> says it was
    /// held before and goes now.
    /// </summary>
    public ReadOnlyMemory<byte>? Message(PushedFrame frame, bool held = false)
    {
        var message = frame.Message.Span;
        var (uiStart, uiLength) = frame.Ui.GetOffsetAndLength(message.Length);
        var ui = message.Slice(uiStart, uiLength);
        ReadOnlyMemory<byte> shaped;
        if (OnlyElementsChanged(frame, uiStart, ui))
        {
            if (!held && OnlyFillsCrept(frame) && fills.Hold()) return null;
            shaped = AsChanges(frame, message, uiStart);
        }
        else shaped = IconsAsSent(frame, message, uiStart) ?? frame.Message;
        fills.Sent();
        Keep(frame, uiStart, ui);
        return shaped;
    }

    /// <summary>Whether the elements that changed since the frame sent last changed only in fills that crept.</summary>
    private bool OnlyFillsCrept(PushedFrame frame)
    {
        bool any = false;
        for (int i = 0; i < frame.Elements; i++)
        {
            var element = frame.Element(i);
            var was = SentElement(i);
            if (element.SequenceEqual(was)) continue;
            if (!fills.Creeps(was, element)) return false;
            any = true;
        }
        return any;
    }

    private ReadOnlySpan<byte> SentElement(int i)
    {
        int from = i == 0 ? _elementsStart : _ends[i - 1] + 1;
        return _sent.AsSpan(from, _ends[i] - from);
    }

    /// <summary>Whether the snapshot is the one sent last but for some elements: as many, and all around them alike.</summary>
    private bool OnlyElementsChanged(PushedFrame frame, int uiStart, ReadOnlySpan<byte> ui)
    {
        if (_sentLength < 0 || frame.Elements < 0 || frame.Elements != _elements) return false;
        var sent = _sent.AsSpan(0, _sentLength);
        int head = frame.ElementsStart - uiStart;
        int tail = (frame.Elements > 0 ? frame.ElementEnd(frame.Elements - 1) : frame.ElementsStart) - uiStart;
        int sentTail = _elements > 0 ? _ends[_elements - 1] : _elementsStart;
        return ui[..head].SequenceEqual(sent[.._elementsStart]) && ui[tail..].SequenceEqual(sent[sentTail..]);
    }

    private ReadOnlyMemory<byte> AsChanges(PushedFrame frame, ReadOnlySpan<byte> message, int uiStart)
    {
        _outLength = 0;
        Append(message[..(uiStart - UiName)]);
        Append(Changes);
        bool first = true;
        Span<byte> number = stackalloc byte[11];
        for (int i = 0; i < frame.Elements; i++)
        {
            var element = frame.Element(i);
            if (element.SequenceEqual(SentElement(i))) continue;
            if (!first) Append(","u8);
            first = false;
            Append("["u8);
            i.TryFormat(number, out int digits, provider: CultureInfo.InvariantCulture);
            Append(number[..digits]);
            Append(","u8);
            Append(element);
            Append("]"u8);
        }
        Append("]}"u8);
        return _out.AsMemory(0, _outLength);
    }

    /// <summary>The whole frame without its icons' table when it is the one sent last; null to send it as it is.</summary>
    private ReadOnlyMemory<byte>? IconsAsSent(PushedFrame frame, ReadOnlySpan<byte> message, int uiStart)
    {
        var (start, length) = frame.Icons.GetOffsetAndLength(message.Length);
        if (length == 0 || _sentLength < 0) return null;
        var (sentStart, sentLength) = _icons.GetOffsetAndLength(_sentLength);
        if (sentLength == 0 || !message.Slice(start, length).SequenceEqual(_sent.AsSpan(sentStart, sentLength))) return null;
        _outLength = 0;
        Append(message[..start]);
        Append(IconsAsBefore);
        Append(message[(start + length)..]);
        return _out.AsMemory(0, _outLength);
    }

    /// <summary>The snapshot is the page's now.</summary>
    private void Keep(PushedFrame frame, int uiStart, ReadOnlySpan<byte> ui)
    {
        if (_sent.Length < ui.Length) _sent = new byte[ui.Length + ui.Length / 4];
        ui.CopyTo(_sent);
        _sentLength = ui.Length;
        _elements = frame.Elements;
        if (_elements < 0) return;
        _elementsStart = frame.ElementsStart - uiStart;
        if (_ends.Length < _elements) _ends = new int[_elements + _elements / 4];
        for (int i = 0; i < _elements; i++) _ends[i] = frame.ElementEnd(i) - uiStart;
        var (start, length) = frame.Icons.GetOffsetAndLength(frame.Message.Length);
        _icons = length > 0 ? (start - uiStart)..(start - uiStart + length) : default;
    }

    private void Append(ReadOnlySpan<byte> bytes)
    {
        if (_out.Length < _outLength + bytes.Length) Array.Resize(ref _out, Math.Max(_outLength + bytes.Length, _out.Length * 2));
        bytes.CopyTo(_out.AsSpan(_outLength));
        _outLength += bytes.Length;
    }
}
