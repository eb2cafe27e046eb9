using System.Text;

namespace Companion.Platform.Data;

/// <summary>The text encodings the app uses: UTF-8 for files and web bodies, GB18030 on the robot link.</summary>
public static class TextEncodings
{
    // Encoding.GetEncoding("GB18030") throws until the code-pages provider is registered;
    // Lazy registers it exactly once, whichever thread asks first.
    private static readonly Lazy<Encoding> Gb18030 = new(() =>
    {
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
        return Encoding.GetEncoding("GB18030");
    }, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>GB18030 (code page 54936). Undecodable bytes become U+FFFD; nothing throws.</summary>
    public static Encoding GB18030 => Gb18030.Value;

    /// <summary>UTF-8 that writes no byte-order mark and replaces invalid bytes when decoding.</summary>
    public static readonly Encoding Utf8NoBom = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);

    /// <summary>The UTF-8 byte-order mark, EF BB BF.</summary>
    public static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

    /// <summary>The bytes without a leading UTF-8 byte-order mark, if they have one.</summary>
    public static ReadOnlySpan<byte> SkipUtf8Bom(ReadOnlySpan<byte> bytes) =>
        bytes.StartsWith(Utf8Bom) ? bytes[3..] : bytes;

    /// <summary>UTF-8 text of the bytes, a leading byte-order mark removed.</summary>
    public static string DecodeUtf8(ReadOnlySpan<byte> bytes) => Utf8NoBom.GetString(SkipUtf8Bom(bytes));

    /// <summary>UTF-8 bytes of the text, with the byte-order mark in front when asked.</summary>
    public static byte[] EncodeUtf8(string? text, bool bom)
    {
        text ??= "";
        int start = bom ? 3 : 0;
        var bytes = new byte[start + Utf8NoBom.GetByteCount(text)];
        if (bom) Utf8Bom.CopyTo(bytes);
        Utf8NoBom.GetBytes(text, 0, text.Length, bytes, start);
        return bytes;
    }
}
