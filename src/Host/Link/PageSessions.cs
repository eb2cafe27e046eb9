using System.Net.WebSockets;
using Companion.Platform.Loop;

namespace Companion.Host.Link;

/// <summary>
/// One page's connection and the sessions of every part it joined (<see cref="PageLink.Join"/>): what
/// the page sends goes to the part that claimed its type or kind, and what the parts send goes out
/// with the page's outbox. Disposed when the page's socket ends: the connection first, so that the
/// parts hearing of it find the page gone, then each session.
/// </summary>
public sealed class PageSessions : IDisposable
{
    private readonly PageClaims _claims;
    private readonly IPageSession[] _sessions;
    private int _open = 1;

    internal PageSessions(PageConnection page, PageClaims claims, IPageSession[] sessions)
    {
        Page = page;
        _claims = claims;
        _sessions = sessions;
    }

    public PageConnection Page { get; }

    /// <summary>Whether a part takes the page's text messages of the type: what <see cref="PageText.Read"/> asks.</summary>
    public bool Takes(string type) => _claims.Types.ContainsKey(type);

    /// <summary>A text message of a part's type to that part; false when no part takes its type.</summary>
    public bool Take(PageRead message)
    {
        if (message.Type is not { } type || !_claims.Types.TryGetValue(type, out int part)) return false;
        _sessions[part].Take(message);
        return true;
    }

    /// <summary>A binary message to the part that takes its kind; false when none does (or it is empty).</summary>
    public bool Take(ReadOnlySpan<byte> message)
    {
        if (message.IsEmpty || _claims.Kinds[message[0]] is var part && part < 0) return false;
        _sessions[part].Take(message);
        return true;
    }

    /// <summary>
    /// Sends what each part sends and the page's outbox, each on its own, until the socket ends or
    /// <paramref name="cancel"/> fires; done once all have ended (an end by the socket's going is no fault).
    /// </summary>
    public Task SendAsync(PageSocket socket, CancellationToken cancel)
    {
        var sending = new Task[_sessions.Length + 1];
        for (int i = 0; i < _sessions.Length; i++)
        {
            var session = _sessions[i];
            sending[i] = Quietly(() => session.SendAsync(socket, cancel));
        }
        sending[^1] = Quietly(() => Page.SendAsync(socket, cancel));
        return Task.WhenAll(sending);
    }

    private static async Task Quietly(Func<Task> send)
    {
        try { await send().ConfigureAwait(false); }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or IOException) { }
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _open, 0) == 0) return;
        Page.Dispose();
        foreach (var session in _sessions)
        {
            try { session.Dispose(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
