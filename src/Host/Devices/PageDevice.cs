using Companion.Host.Link;
using Companion.Platform.Loop;

namespace Companion.Host.Devices;

/// <summary>
/// What the page does as the phone for the app: "open this address" opens an http or https address
/// in a new tab (an address of any other scheme is refused), and the share sheet puts its text on the
/// clipboard and says so. Each goes as a text message ("open" with its url, "share" with its text)
/// through the outbox of the page the user last worked in; with no page open the host says so on its
/// console. It keeps nothing of a page's own and takes no message from it.
/// </summary>
public sealed class PageDevice : IPagePart
{
    private readonly Action<string> _say;
    // The pages, of which the one the user works in does what the app asks; none until one joins.
    private volatile PageConnections? _pages;

    /// <param name="say">Where the host tells the user what became of a request (the console).</param>
    public PageDevice(Action<string> say) => _say = say;

    /// <summary>The app's "open this address", from the app's thread.</summary>
    public void OpenUrl(string url)
    {
        if (!IsWebAddress(url))
        {
            _say($"The app asked to open {Printable(url)}, which is not an http or https address; not opened.");
            return;
        }
        string? missed = Send(PhoneMessages.OpenUrl(url));
        if (missed is null) Log.Info($"Host: the page opens {Printable(url)} in a new tab.");
        else _say($"The app opens {Printable(url)}, but {missed}; not opened.");
    }

    /// <summary>The app's share sheet, from the app's thread: the page puts the text on its clipboard.</summary>
    public void Share(string text)
    {
        string? missed = Send(PhoneMessages.ShareText(text));
        if (missed is null) Log.Info("Host: the page puts a shared text on the clipboard.");
        else _say($"The app shares {Printable(text)}, but {missed}; not copied.");
    }

    /// <summary>Whether the address is an absolute http or https one: the only kind a page opens.</summary>
    public static bool IsWebAddress(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    /// <summary>Nothing of its own per page: what it asks goes through the page's outbox.</summary>
    IPageSession IPagePart.Join(PageConnection page)
    {
        _pages ??= page.Pages;
        return Nothing;
    }

    private static readonly IPageSession Nothing = new NoSession();

    /// <summary>Hands the message to the page the user last worked in; null once it is on its way, else why not.</summary>
    private string? Send(byte[] message)
    {
        var target = _pages?.Current;
        if (target is null) return "no page is open";
        return target.Send(message) ? null : "the page has too many such requests waiting";
    }

    // Texts from the app or the service go to the console without control characters.
    private static string Printable(string? text) =>
        string.Concat((text ?? "").Select(c => char.IsControl(c) ? '?' : c));

    private sealed class NoSession : IPageSession;
}
