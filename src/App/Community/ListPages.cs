namespace Companion.Community;

/// <summary>
/// The records of a list's replies not made into cells yet. A reply may hold far more than a page,
/// so its cells are made a page at a time: the first page when it arrives, each next one when the
/// list's end comes into view (while it stays in view, one a frame). Thousands of records in one
/// reply then neither stall a frame nor ask for thousands of pictures. The server's paging goes on
/// from the cells made (<see cref="CommunityPaging"/>) once nothing is held.
/// </summary>
public sealed class ListPages<T>
{
    private readonly List<T> _held = new();
    private int _next;

    /// <summary>Records received and not yet taken.</summary>
    public int Held => _held.Count - _next;

    /// <summary>How many records the latest reply held; -1 before any.</summary>
    public int LastReceived { get; private set; } = -1;

    public void Clear()
    {
        Drop();
        LastReceived = -1;
    }

    private void Drop()
    {
        _held.Clear();
        _next = 0;
    }

    /// <summary>Holds a reply's records after those still held and takes the first page of them.</summary>
    public List<T> Receive(IEnumerable<T>? records)
    {
        int before = _held.Count;
        if (records is not null) _held.AddRange(records);
        LastReceived = _held.Count - before;
        return Next();
    }

    /// <summary>
    /// At the list's end: the next page held, or null when none is (the server's next page is then
    /// due). The spinner is re-armed, so it signals again next frame if the end still shows.
    /// </summary>
    public List<T>? AtEnd(ToLoadNextPageInfoListScript? spinner)
    {
        if (Held == 0) return null;
        if (spinner is not null) spinner.isToLoad = false;
        return Next();
    }

    private List<T> Next()
    {
        int count = Math.Min(CommunityPaging.PageSize, Held);
        var page = _held.GetRange(_next, count);
        _next += count;
        if (_next == _held.Count) Drop();
        return page;
    }
}
