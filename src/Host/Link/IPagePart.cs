namespace Companion.Host.Link;

/// <summary>
/// A part of the page on the host's side (the app's sound, a device the browser lends, the phone, the
/// robot panel): the messages it takes from the pages, and a session for each page that connects.
/// The program registers the parts (<see cref="PageLink.Add"/>), which refuses a type or kind a part
/// or the socket claimed already; every page's socket joins each, in the order registered, hands it
/// the messages of its types and kinds, and sends what it sends. The socket knows none of them, as
/// the page's own channel knows none of its handlers.
/// </summary>
public interface IPagePart
{
    /// <summary>The types of the pages' text messages it takes (<see cref="PageText"/>); read once, when it is registered. None by default.</summary>
    IReadOnlyCollection<string> TextTypes => [];

    /// <summary>The kinds of the pages' binary messages it takes, their first byte (<see cref="PageBinary"/>); read once, when it is registered. None by default.</summary>
    IReadOnlyCollection<byte> BinaryKinds => [];

    /// <summary>
    /// A page's socket opened, on its thread: the part's session of it, disposed when the socket ends
    /// (after the page's connection). The one way a part meets the pages: the others connected now,
    /// and the one the user works in, are the page's <see cref="PageConnection.Pages"/>.
    /// </summary>
    IPageSession Join(PageConnection page);
}
