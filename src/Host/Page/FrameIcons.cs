namespace Companion.Host.Page;

/// <summary>
/// One page's frames as its socket sends them: a snapshot's table of vector icons (some 75 KB on a
/// screen of many icons) goes only when it differs from the one this page was sent last; otherwise the
/// frame goes without it, saying so ("iconsAsBefore":true), and the page draws with the table it has.
/// A screen that changes every frame (a take's progress ring) is then a fraction of the text. Used by
/// the page's frame sender, one send at a time.
/// </summary>
internal sealed class FrameIcons
{
    private static readonly byte[] AsBefore = ",\"iconsAsBefore\":true"u8.ToArray();

    private byte[] _sent = [];
    private int _sentLength;
    private byte[] _shorter = [];

    /// <summary>The frame's message as this page is to get it; valid until the next call.</summary>
    public ReadOnlyMemory<byte> Message(PushedFrame frame)
    {
        var message = frame.Message.Span;
        var (start, length) = frame.Icons.GetOffsetAndLength(message.Length);
        var icons = message.Slice(start, length);
        if (length == 0 || !icons.SequenceEqual(_sent.AsSpan(0, _sentLength)))
        {
            if (_sent.Length < length) _sent = new byte[length];
            icons.CopyTo(_sent);
            _sentLength = length;
            return frame.Message;
        }
        int size = message.Length - length + AsBefore.Length;
        if (_shorter.Length < size) _shorter = new byte[size + size / 4];
        message[..start].CopyTo(_shorter);
        AsBefore.CopyTo(_shorter.AsSpan(start));
        message[(start + length)..].CopyTo(_shorter.AsSpan(start + AsBefore.Length));
        return _shorter.AsMemory(0, size);
    }
}
