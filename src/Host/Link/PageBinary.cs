namespace Companion.Host.Link;

/// <summary>
/// The binary messages of the page's socket as the link knows them (the text ones are
/// <see cref="PageText"/>'s). Each starts with a kind byte, which a part claims (<see cref="IPagePart.BinaryKinds"/>);
/// what follows is the kind's own header and body, numbers little-endian, each part's to read and
/// write, so new kinds join without changing the ones there are. A kind nobody claims is dropped
/// with a log line.
/// </summary>
public static class PageBinary
{
    /// <summary>
    /// The largest binary message a page sends, and the socket takes: a camera's picture of 256 KB
    /// with its 16 bytes of header. A part's messages from the page stay below it.
    /// </summary>
    public const int MaxMessageBytes = 256 * 1024 + 16;
}
