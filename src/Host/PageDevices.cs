namespace Companion.Host;

/// <summary>A device the page's browser lends the app (its camera, its microphone): told of pages coming and going, handed its messages.</summary>
public interface IPageDevice
{
    /// <summary>The kind byte of the binary messages it takes (<see cref="PageBinary"/>).</summary>
    byte Kind { get; }

    /// <summary>A message of its kind from a page, on that page's socket thread; valid during the call.</summary>
    void Take(PageLink page, ReadOnlySpan<byte> message);

    /// <summary>A page connected; on its socket thread.</summary>
    void PageCame(PageLink page);

    /// <summary>A page went (closed, reloaded, cut off); on its socket thread. It sends nothing more.</summary>
    void PageWent(PageLink page);
}

/// <summary>
/// The pages connected now, newest last, and the devices they lend: a device asks the newest page
/// (the one the user opened last), and a page's binary messages go to the device of their kind.
/// </summary>
public sealed class PageDevices
{
    private readonly object _gate = new();
    private readonly List<PageLink> _pages = new();
    private IPageDevice[] _devices = [];

    /// <summary>The page connected last that is still there; null when none is.</summary>
    public PageLink? Newest
    {
        get { lock (_gate) return _pages.Count > 0 ? _pages[^1] : null; }
    }

    public void Add(IPageDevice device)
    {
        ArgumentNullException.ThrowIfNull(device);
        lock (_gate) _devices = [.. _devices, device];
    }

    /// <summary>Whether a device takes binary messages of this kind.</summary>
    public bool Takes(byte kind) => Array.Exists(Volatile.Read(ref _devices), d => d.Kind == kind);

    /// <summary>A page's socket opened: its link, which the devices may use from now on.</summary>
    public PageLink Connect()
    {
        var page = new PageLink();
        IPageDevice[] devices;
        lock (_gate)
        {
            _pages.Add(page);
            devices = _devices;
        }
        foreach (var device in devices) device.PageCame(page);
        return page;
    }

    /// <summary>A page's socket ended.</summary>
    public void Disconnect(PageLink page)
    {
        ArgumentNullException.ThrowIfNull(page);
        IPageDevice[] devices;
        lock (_gate)
        {
            if (!_pages.Remove(page)) return;
            devices = _devices;
        }
        page.Close();
        foreach (var device in devices) device.PageWent(page);
    }

    /// <summary>A binary message from a page, to the device of its kind; false when no device takes it.</summary>
    public bool Take(PageLink page, ReadOnlySpan<byte> message)
    {
        if (message.IsEmpty) return false;
        foreach (var device in Volatile.Read(ref _devices))
        {
            if (device.Kind != message[0]) continue;
            device.Take(page, message);
            return true;
        }
        return false;
    }
}
