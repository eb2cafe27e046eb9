using System.Collections.Frozen;

namespace Companion.Host.Link;

/// <summary>
/// The host's link to its pages: the pages connected (<see cref="Pages"/>) and the parts registered,
/// in order, which every page's socket joins (<see cref="Join"/>), with the text types and binary
/// kinds each claims. A type or kind is one owner's: a second claim of it, by a part or by the
/// socket for its own messages, is refused at once, naming both. The parts are all registered
/// before the first page joins; from then on they are fixed.
/// </summary>
public sealed class PageLink
{
    private readonly object _gate = new();
    private readonly List<IPagePart> _parts = new();
    // Who claimed each type and kind: a part's place in _parts, or the socket's name for its own.
    private readonly Dictionary<string, Owner> _types = new(StringComparer.Ordinal);
    private readonly Dictionary<byte, Owner> _kinds = new();
    private PageClaims? _fixed;

    private readonly record struct Owner(int Part, string Name);

    public PageConnections Pages { get; } = new();

    /// <summary>The parts registered, in order.</summary>
    public IReadOnlyList<IPagePart> Parts
    {
        get { lock (_gate) return _fixed?.Parts ?? [.. _parts]; }
    }

    /// <summary>
    /// Registers a part, which every page joins, after the parts registered before it; the part, to
    /// keep. Throws <see cref="InvalidOperationException"/> when it claims a type or kind claimed already, or once a page joined.
    /// </summary>
    public T Add<T>(T part) where T : IPagePart
    {
        ArgumentNullException.ThrowIfNull(part);
        lock (_gate)
        {
            Unfixed();
            var owner = new Owner(_parts.Count, part.GetType().Name);
            Claim(owner, part.TextTypes, part.BinaryKinds);
            _parts.Add(part);
        }
        return part;
    }

    /// <summary>
    /// Claims text types for the socket's own reading (the page's input), which no part may take:
    /// <paramref name="owner"/> names it in a refusal. The same owner claiming them again is no second claim.
    /// </summary>
    public void ClaimForSocket(string owner, IReadOnlyCollection<string> types)
    {
        ArgumentNullException.ThrowIfNull(owner);
        lock (_gate)
        {
            Unfixed();
            Claim(new Owner(-1, owner), types, []);
        }
    }

    /// <summary>A page's socket opened: its connection and a session of each part, disposed together when the socket ends.</summary>
    public PageSessions Join()
    {
        PageClaims claims;
        lock (_gate)
        {
            claims = _fixed ??= new PageClaims(
                [.. _parts],
                _types.Where(t => t.Value.Part >= 0).ToFrozenDictionary(t => t.Key, t => t.Value.Part, StringComparer.Ordinal),
                Enumerable.Range(0, 256).Select(k => _kinds.TryGetValue((byte)k, out var o) ? o.Part : -1).ToArray());
        }
        var page = Pages.Connect();
        var sessions = new IPageSession[claims.Parts.Length];
        for (int i = 0; i < sessions.Length; i++) sessions[i] = claims.Parts[i].Join(page);
        return new PageSessions(page, claims, sessions);
    }

    // Under _gate.
    private void Unfixed()
    {
        if (_fixed is not null) throw new InvalidOperationException("The page's parts are registered before the first page joins.");
    }

    // Under _gate: all of the claims or, refused, none.
    private void Claim(Owner owner, IReadOnlyCollection<string> types, IReadOnlyCollection<byte> kinds)
    {
        foreach (var type in types)
            if (_types.TryGetValue(type, out var before) && before != owner)
                throw new InvalidOperationException($"{before.Name} and {owner.Name} both claim the pages' text messages of type \"{type}\"; a type is one part's.");
        foreach (var kind in kinds)
            if (_kinds.TryGetValue(kind, out var before) && before != owner)
                throw new InvalidOperationException($"{before.Name} and {owner.Name} both claim the pages' binary messages of kind {kind}; a kind is one part's.");
        foreach (var type in types) _types[type] = owner;
        foreach (var kind in kinds) _kinds[kind] = owner;
    }
}
