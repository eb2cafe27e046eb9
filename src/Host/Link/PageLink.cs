namespace Companion.Host.Link;

/// <summary>
/// The host's link to its pages: the pages connected (<see cref="Pages"/>) and the parts registered,
/// in order, which every page's socket joins (<see cref="Join"/>). Parts are registered before the
/// first page joins.
/// </summary>
public sealed class PageLink
{
    private readonly List<IPagePart> _parts = new();
    private IPagePart[]? _joined;

    public PageConnections Pages { get; } = new();

    /// <summary>The parts registered, in order.</summary>
    public IReadOnlyList<IPagePart> Parts => _joined ?? [.. _parts];

    /// <summary>Registers a part, which the pages that join from now on join too; the part, to keep.</summary>
    public T Add<T>(T part) where T : IPagePart
    {
        ArgumentNullException.ThrowIfNull(part);
        lock (_parts)
        {
            if (_joined is not null) throw new InvalidOperationException("A part is registered before the first page joins.");
            _parts.Add(part);
        }
        return part;
    }

    /// <summary>A page's socket opened: its connection and a session of each part, disposed together when the socket ends.</summary>
    public PageSessions Join()
    {
        IPagePart[] parts;
        lock (_parts) parts = _joined ??= [.. _parts];
        var page = Pages.Connect();
        var sessions = new IPageSession[parts.Length];
        for (int i = 0; i < parts.Length; i++) sessions[i] = parts[i].Join(page);
        return new PageSessions(page, parts, sessions);
    }
}
