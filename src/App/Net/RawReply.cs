using System.Text;

namespace Companion.Net;

/// <summary>The body of a reply as it came: its bytes, and the same bytes read as UTF-8 text.</summary>
public sealed class RawReply
{
    private string? _text;

    public RawReply(byte[] data) => this.data = data ?? Array.Empty<byte>();

    public readonly byte[] data;

    public string text => _text ??= Encoding.UTF8.GetString(data);
}
