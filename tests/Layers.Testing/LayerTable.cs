namespace Companion.Tests.Layers;

/// <summary>A use the floors alone refuse (one folder beside another, or one under it naming it), allowed, and why.</summary>
public sealed record Across(string From, string To, string Why);

/// <summary>
/// The folders of an assembly on floors, top first, as a drawing of its layers has them, and the uses
/// between them allowed: a folder may name a folder whose floors are all under its own; one beside it
/// or above it only where an <see cref="Across"/> says so. A folder on more than one floor spans them,
/// as a box in a drawing does, and is beside whatever shares one of them. A folder is a namespace,
/// named without the assembly's root namespace; <see cref="Namespaces"/> puts a namespace of another
/// name in the folder it lives in.
/// </summary>
public sealed class LayerTable
{
    private readonly string _root;
    private readonly Dictionary<string, (int Top, int Bottom)> _floors = new(StringComparer.Ordinal);
    private readonly IReadOnlyList<Across> _across;

    public LayerTable(string root, string[][] floors, params Across[] across)
    {
        _root = root;
        for (int floor = 0; floor < floors.Length; floor++)
            foreach (var folder in floors[floor])
                _floors[folder] = _floors.TryGetValue(folder, out var span) ? (span.Top, floor) : (floor, floor);
        _across = across;
    }

    /// <summary>Namespaces named otherwise than their folder, each with the folder its files are in.</summary>
    public IReadOnlyDictionary<string, string> Namespaces { get; init; } = new Dictionary<string, string>();

    /// <summary>
    /// Types kept in another folder than the rest of their namespace, by full name, each with its
    /// folder: a namespace the design gives may hold pieces of two floors.
    /// </summary>
    public IReadOnlyDictionary<string, string> Types { get; init; } = new Dictionary<string, string>();

    /// <summary>The namespace a type counts as of (<see cref="NamespaceUses.Read"/>): its folder's when <see cref="Types"/> places it, else none (its own).</summary>
    public string? PlaceOf(Type type)
    {
        while (type.DeclaringType is { } outer) type = outer;
        return type.FullName is { } name && Types.TryGetValue(name, out var folder) ? $"{_root}.{folder}" : null;
    }

    /// <summary>The pairs of folders the allowances let use each other both ways, each "a <-> b" (a first in ordinal order).</summary>
    public SortedSet<string> TwoWay() =>
        new(_across.Where(a => string.CompareOrdinal(a.From, a.To) < 0 && IsAllowed(a.To, a.From)).Select(a => $"{a.From} <-> {a.To}"),
            StringComparer.Ordinal);

    /// <summary>The folder of a namespace, as the table names it.</summary>
    public string FolderOf(string space) =>
        Namespaces.TryGetValue(space, out var folder) ? folder
        : space.StartsWith(_root + ".", StringComparison.Ordinal) ? space[(_root.Length + 1)..]
        : space;

    /// <summary>The uses between folders of the table that neither the floors nor an allowance let through, each "from -> to".</summary>
    public SortedSet<string> Refused(IReadOnlyDictionary<string, SortedSet<string>> uses)
    {
        var refused = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var (from, to) in Folders(uses))
            if (_floors.ContainsKey(from) && _floors.ContainsKey(to) && !IsDown(from, to) && !IsAllowed(from, to))
                refused.Add($"{from} -> {to}");
        return refused;
    }

    /// <summary>The assembly's folders on no floor of the table.</summary>
    public SortedSet<string> Unplaced(IReadOnlyDictionary<string, SortedSet<string>> uses) =>
        new(uses.Keys.Select(FolderOf).Where(folder => !_floors.ContainsKey(folder)), StringComparer.Ordinal);

    /// <summary>The allowances no use needs: the code has no such use, or the floors let it through anyway.</summary>
    public SortedSet<string> Needless(IReadOnlyDictionary<string, SortedSet<string>> uses)
    {
        var used = Folders(uses).ToHashSet();
        return new(
            _across.Where(a => IsDown(a.From, a.To) || !used.Contains((a.From, a.To))).Select(a => $"{a.From} -> {a.To}"),
            StringComparer.Ordinal);
    }

    private bool IsDown(string from, string to) =>
        _floors.TryGetValue(from, out var upper) && _floors.TryGetValue(to, out var lower) && lower.Top > upper.Bottom;

    private bool IsAllowed(string from, string to) => _across.Any(a => a.From == from && a.To == to);

    /// <summary>Each use of one folder by another, a namespace's use of another in its own folder left out.</summary>
    private IEnumerable<(string From, string To)> Folders(IReadOnlyDictionary<string, SortedSet<string>> uses) =>
        from use in uses
        from to in use.Value
        let pair = (From: FolderOf(use.Key), To: FolderOf(to))
        where pair.From != pair.To
        select pair;
}
