namespace Companion.Host.Link;

/// <summary>
/// A part's session of one page (<see cref="IPagePart.Join"/>): it sends the page what the part has
/// for it and takes the page's messages of the part's types and kinds, on the page's socket thread.
/// Disposed when the socket ends, once the page's connection is closed: nothing more goes to the page.
/// </summary>
public interface IPageSession : IDisposable
{
    /// <summary>
    /// Sends the page what the part has for it until the socket ends or <paramref name="cancel"/>
    /// fires; started when the page joins, before the screen's frames, so what a part sends at once
    /// comes first. Done at once for a part that sends nothing of its own.
    /// </summary>
    Task SendAsync(PageSocket socket, CancellationToken cancel) => Task.CompletedTask;

    /// <summary>A text message of a type the part claimed, as <see cref="PageText.Read"/> read it (maybe only why it is dropped).</summary>
    void Take(PageRead message) { }

    /// <summary>A binary message of a kind the part claimed, its kind byte first; valid during the call.</summary>
    void Take(ReadOnlySpan<byte> message) { }

    void IDisposable.Dispose() { }
}
