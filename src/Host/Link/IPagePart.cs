namespace Companion.Host.Link;

/// <summary>
/// A part of the page on the host's side (the app's sound, a device the browser lends, the phone, the
/// robot panel): the messages it takes from the pages, and a session for each page that connects.
/// The program registers the parts (<see cref="PageLink.Add"/>); every page's socket joins each, in
/// the order registered, hands it the messages of its types and kinds, and sends what it sends. The
/// socket knows none of them, as the page's own channel knows none of its handlers.
/// </summary>
public interface IPagePart
{
    /// <summary>Whether it takes the pages' text messages of the type (<see cref="PageText.Types"/>); none by default.</summary>
    bool Takes(string type) => false;

    /// <summary>Whether it takes the pages' binary messages of the kind, their first byte (<see cref="PageBinary"/>); none by default.</summary>
    bool Takes(byte kind) => false;

    /// <summary>A page's socket opened, on its thread: the part's session of it, disposed when the socket ends (after the page's connection).</summary>
    IPageSession Join(PageConnection page);
}
