namespace Companion.Host.Link;

/// <summary>
/// The pages connected now, and the one the user works in: of the pages the browser shows, the one
/// last used or shown (of pages without either, the first to come); with all hidden, the one last
/// used. What the app asks of its device goes to that page, and the devices a page lends follow it
/// (<see cref="CurrentChanged"/>). Used from the pages' socket threads and the loop's.
/// </summary>
public sealed class PageConnections
{
    private readonly object _gate = new();
    private readonly List<PageConnection> _pages = new();
    private long _inputs;
    private int _numbers;

    /// <summary>
    /// The user began working in another page (used, or shown while the one before is hidden), on the
    /// socket thread of the page that said so; the page is open.
    /// </summary>
    public event Action<PageConnection>? CurrentChanged;

    /// <summary>A page's socket opened; dispose what it returns when the socket ends.</summary>
    public PageConnection Connect()
    {
        var page = new PageConnection(this, Interlocked.Increment(ref _numbers));
        lock (_gate) _pages.Add(page);
        return page;
    }

    /// <summary>The page the user works in; null with none open.</summary>
    public PageConnection? Current
    {
        get { lock (_gate) return CurrentLocked(null); }
    }

    /// <summary>The page the user works in of those <paramref name="allowed"/> takes, as <see cref="Current"/> picks it; null with none.</summary>
    public PageConnection? CurrentOf(Func<PageConnection, bool> allowed)
    {
        lock (_gate) return CurrentLocked(allowed);
    }

    internal void Shown(PageConnection page, bool shown)
    {
        long stamp = shown ? Interlocked.Increment(ref _inputs) : 0;
        PageConnection? now;
        lock (_gate)
        {
            var before = CurrentLocked(null);
            if (shown) page.LastInput = stamp;
            page.Hidden = !shown;
            now = CurrentLocked(null);
            if (now == before || now is null || !now.IsOpen) return;
        }
        CurrentChanged?.Invoke(now);
    }

    internal void Remove(PageConnection page)
    {
        lock (_gate) _pages.Remove(page);
    }

    // Under _gate.
    private PageConnection? CurrentLocked(Func<PageConnection, bool>? allowed)
    {
        PageConnection? current = null;
        foreach (var page in _pages)
        {
            if (allowed is not null && !allowed(page)) continue;
            // A page shown before one hidden, then the later used.
            if (current is null || (page.Hidden != current.Hidden ? current.Hidden : page.LastInput > current.LastInput)) current = page;
        }
        return current;
    }
}
