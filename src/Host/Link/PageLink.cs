namespace Companion.Host.Link;

/// <summary>
/// The host's link to its pages: the pages connected (<see cref="Pages"/>) and the parts registered,
/// in order, which every page's socket joins (<see cref="Join"/>). The parts are all registered
/// before the first page joins; from then on they are fixed.
/// </summary>
public sealed class PageLink
{
    private readonly object _gate = new();
    private readonly List<IPagePart> _parts = new();
    private IPagePart[]? _fixed;

    public PageConnections Pages { get; } = new();

    /// <summary>The parts registered, in order.</summary>
    public IReadOnlyList<IPagePart> Parts
    {
        get { lock (_gate) return _fixed ?? [.. _parts]; }
    }

    /// <summary>Registers a part, which every page joins, after the parts registered before it; the part, to keep.</summary>
    public T Add<T>(T part) where T : IPagePart
    {
        ArgumentNullException.ThrowIfNull(part);
        lock (_gate)
        {
            if (_fixed is not null) throw new InvalidOperationException("The page's parts are registered before the first page joins.");
            _parts.Add(part);
        }
        return part;
    }

    /// <summary>A page's socket opened: its connection and a session of each part, disposed together when the socket ends.</summary>
    public PageSessions Join()
    {
        IPagePart[] parts;
        lock (_gate) parts = _fixed ??= [.. _parts];
        var page = Pages.Connect();
        var sessions = new IPageSession[parts.Length];
        for (int i = 0; i < parts.Length; i++) sessions[i] = parts[i].Join(page);
        return new PageSessions(page, parts, sessions);
    }
}
