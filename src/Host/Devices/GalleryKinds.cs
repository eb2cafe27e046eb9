using System.Globalization;
using System.Text;
using Companion.Platform.Media;

namespace Companion.Host.Devices;

/// <summary>What kind of file a gallery item is: its content type by its name, and whether its first bytes are of a picture or a video at all.</summary>
internal static class GalleryKinds
{
    /// <summary>The content type the page is given for an item of that name.</summary>
    public static string ContentType(string name) => Path.GetExtension(name).ToLowerInvariant() switch
    {
        ".png" => "image/png",
        ".jpg" or ".jpeg" => "image/jpeg",
        ".gif" => "image/gif",
        ".bmp" => "image/bmp",
        ".webp" => "image/webp",
        ".mp4" => "video/mp4",
        ".m4v" => "video/x-m4v",
        ".mov" => "video/quicktime",
        ".3gp" => "video/3gpp",
        _ => "application/octet-stream",
    };

    /// <summary>The bytes a picture or video file begins with are looked at up to this many.</summary>
    public const int HeadBytes = 12;

    /// <summary>Whether a file beginning so is a picture (PNG, JPEG, GIF, BMP, WebP) or, for <paramref name="video"/>, a video the app reads (an ISO media file).</summary>
    public static bool Looks(ReadOnlySpan<byte> head, bool video)
    {
        if (video) return head.Length >= 8 && head[4..8].SequenceEqual("ftyp"u8);
        return head.StartsWith((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G'])
            || head.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8, 0xFF])
            || head.StartsWith("GIF8"u8)
            || head.StartsWith("BM"u8)
            || (head.Length >= 12 && head.StartsWith("RIFF"u8) && head[8..12].SequenceEqual("WEBP"u8));
    }

    /// <summary>A video's length in milliseconds, read from its header; null for a file the app cannot read as a video.</summary>
    public static long? VideoLength(string path) =>
        Mp4Header.TryReadProperties(path, out var video, out _) ? video.DurationMs : null;

    /// <summary>
    /// A name sent by the page as a plain file name: its last part, without control characters, and at
    /// most <paramref name="mostBytes"/> bytes of UTF-8 (as the file system counts a name), its start cut
    /// off before a whole character so that its end and extension stay; "file" when nothing is left.
    /// </summary>
    public static string PlainName(string? sent, int mostBytes)
    {
        string name = Path.GetFileName((sent ?? "").Replace('\\', '/'));
        name = EndWithin(string.Concat(name.Where(c => !char.IsControl(c))), mostBytes);
        return name is "" or "." or ".." ? "file" : name;
    }

    // The end of the text that fits the bytes, starting at a character (a letter with its marks, an emoji whole).
    private static string EndWithin(string text, int mostBytes)
    {
        int bytes = Encoding.UTF8.GetByteCount(text);
        int start = 0;
        var characters = StringInfo.GetTextElementEnumerator(text);
        while (bytes > mostBytes && characters.MoveNext())
        {
            string character = characters.GetTextElement();
            bytes -= Encoding.UTF8.GetByteCount(character);
            start = characters.ElementIndex + character.Length;
        }
        return text[start..];
    }
}
