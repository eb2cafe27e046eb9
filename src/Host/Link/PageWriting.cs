using System.Buffers;
using System.Text.Json;

namespace Companion.Host.Link;

/// <summary>One text message being written: its type first (<see cref="PageText.TypeName"/>), then the members its writer adds to <see cref="Json"/>.</summary>
public sealed class PageWriting
{
    private readonly ArrayBufferWriter<byte> _buffer = new(256);

    public PageWriting(string type)
    {
        Json = new Utf8JsonWriter(_buffer);
        Json.WriteStartObject();
        Json.WriteString(PageText.TypeName, type);
    }

    public Utf8JsonWriter Json { get; }

    /// <summary>The message, whole.</summary>
    public byte[] Done()
    {
        Json.WriteEndObject();
        Json.Dispose();
        return _buffer.WrittenSpan.ToArray();
    }

    /// <summary>
    /// Ends the message with a member whose value is JSON already (a large one: the UI snapshot),
    /// copied in as it stands, not read again, into <paramref name="message"/>; its length.
    /// </summary>
    public int DoneWithJson(string name, ReadOnlySpan<byte> json, Span<byte> message)
    {
        Json.WritePropertyName(name);
        Json.Dispose();
        var head = _buffer.WrittenSpan;
        head.CopyTo(message);
        json.CopyTo(message[head.Length..]);
        message[head.Length + json.Length] = (byte)'}';
        return head.Length + json.Length + 1;
    }
}
