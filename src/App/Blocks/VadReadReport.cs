namespace Companion.Blocks;

/// <summary>
/// What the last read of a block program found: whether it failed (nothing built), and a line per
/// thing it refused or did not know (links dropped, unknown keys and kinds). Lines about links are
/// added when the rebuild links its views, a few frames after the read.
/// </summary>
public sealed class VadReadReport
{
    public string Source { get; }
    public bool Failed { get; internal set; }
    public List<string> Lines { get; } = new();

    public VadReadReport(string source) => Source = source;

    internal void Add(string line) => Lines.Add(line);

    public override string ToString() => $"{Source}: {(Failed ? "failed" : "read")}" + (Lines.Count > 0 ? "; " + string.Join("; ", Lines) : "");
}
