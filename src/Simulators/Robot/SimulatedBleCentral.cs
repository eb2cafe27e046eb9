using Companion.Platform.Bluetooth;
using Companion.Platform.Loop;

namespace Companion.Simulators.Robot;

/// <summary>
/// A Bluetooth LE central over in-process peripherals. Everything takes loop time (a link delay per
/// step), so on a manual clock it costs nothing; every callback runs on the main thread in a later
/// frame, never inside the call that caused it.
/// </summary>
public sealed class SimulatedBleCentral : IBleCentral
{
    public const string NotAvailableText = "Bluetooth LE adapter not available";
    public const int MaxWriteLength = 20;

    /// <summary>Writes kept for <see cref="Writes"/>; older ones are dropped, so a long host run does not grow without end.</summary>
    public const int RecordLimit = 10_000;

    private readonly List<ISimulatedPeripheral> _peripherals = new();
    private readonly Dictionary<string, SimulatedLink> _links = new(StringComparer.OrdinalIgnoreCase);
    private readonly HashSet<string> _reported = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<(double Time, string Address, byte[] Bytes)> _writes = new();
    private Action<string, string>? _scanFound;
    private IReadOnlyList<string>? _scanFilter;
    private int _scanNumber;

    public LoopSchedule Schedule { get; } = new();

    /// <summary>Seconds each step of the link takes: a write and its acknowledgement, a notification, a connection step.</summary>
    public double LinkDelay = 0.02;

    /// <summary>Seconds from the start of a scan (or a peripheral appearing) to its report.</summary>
    public double ScanReportDelay = 0.3;

    /// <summary>Seconds until a connection to a peripheral that does not answer is given up.</summary>
    public double ConnectFailDelay = 2.0;

    /// <summary>Whether the machine has an adapter; without one, initialising fails.</summary>
    public bool AdapterAvailable = true;

    /// <summary>Whether the adapter is switched on; while off, scans find nothing and connections fail.</summary>
    public bool AdapterEnabled = true;

    public bool Initialized { get; private set; }
    public BleScanMode ScanMode { get; private set; } = BleScanMode.Balanced;
    public bool Scanning { get; private set; }
    public int ScansStarted { get; private set; }

    public double Now => Schedule.Now;

    public IReadOnlyList<ISimulatedPeripheral> Peripherals => _peripherals;

    /// <summary>The writes that reached a peripheral (the latest <see cref="RecordLimit"/>): loop time, address, bytes.</summary>
    public IReadOnlyList<(double Time, string Address, byte[] Bytes)> Writes => _writes;

    public T Add<T>(T peripheral) where T : ISimulatedPeripheral
    {
        _peripherals.Add(peripheral);
        peripheral.Attach(this);
        if (Scanning) ReportLater(peripheral, _scanNumber);
        return peripheral;
    }

    public void Remove(ISimulatedPeripheral peripheral)
    {
        if (_links.TryGetValue(peripheral.Address, out var link)) CloseLink(link);
        _peripherals.Remove(peripheral);
    }

    /// <summary>The open (or opening) link of a peripheral, if any.</summary>
    public SimulatedLink? LinkOf(string address) => _links.TryGetValue(address, out var l) ? l : null;

    /// <summary>Runs work after the given loop seconds, on the main thread.</summary>
    public void After(double seconds, Action work) => Schedule.After(seconds, work);

    /// <summary>A peripheral started advertising: a running scan reports it.</summary>
    public void AdvertisingChanged(ISimulatedPeripheral peripheral)
    {
        if (Scanning && peripheral.Advertising) ReportLater(peripheral, _scanNumber);
    }

    private ISimulatedPeripheral? Find(string address) =>
        _peripherals.FirstOrDefault(p => string.Equals(p.Address, address, StringComparison.OrdinalIgnoreCase));

    public void Initialize(bool asCentral, bool asPeripheral, Action ready, Action<string> failed)
    {
        After(LinkDelay, () =>
        {
            if (AdapterAvailable && asCentral)
            {
                Initialized = true;
                ready();
            }
            else failed(AdapterAvailable ? "Bluetooth LE: only the central role is offered" : NotAvailableText);
        });
    }

    public void EnableAdapter(bool enable)
    {
        if (!AdapterAvailable) return;
        AdapterEnabled = enable;
    }

    public void SetScanMode(BleScanMode mode) => ScanMode = mode;

    public void ScanForPeripherals(IReadOnlyList<string>? serviceFilter, Action<string, string> found)
    {
        Scanning = true;
        ScansStarted++;
        int scan = ++_scanNumber;
        _scanFound = found;
        _scanFilter = serviceFilter;
        _reported.Clear();
        foreach (var p in _peripherals) ReportLater(p, scan);
    }

    private void ReportLater(ISimulatedPeripheral p, int scan)
    {
        After(ScanReportDelay, () =>
        {
            if (!Scanning || scan != _scanNumber || !AdapterEnabled || !p.Advertising) return;
            if (!_peripherals.Contains(p) || _links.ContainsKey(p.Address)) return;
            if (_scanFilter is { Count: > 0 } filter &&
                !p.Gatt.Any(g => filter.Any(f => BleUuid.Same(f, g.Service)))) return;
            if (!_reported.Add(p.Address)) return;
            _scanFound?.Invoke(p.Address, p.Name);
        });
    }

    public void StopScan()
    {
        Scanning = false;
        _scanFound = null;
    }

    public void ConnectToPeripheral(string address, Action<string>? connected, Action<string, string>? serviceFound,
        Action<string, string, string>? characteristicFound, Action<string>? disconnected)
    {
        var p = Find(address);
        if (p is null || !p.Advertising || !AdapterEnabled || _links.ContainsKey(p.Address))
        {
            After(ConnectFailDelay, () => disconnected?.Invoke(address));
            return;
        }
        var link = new SimulatedLink(this, p) { Disconnected = disconnected };
        _links[p.Address] = link;
        After(LinkDelay, () =>
        {
            if (link.IsClosed) return;
            link.IsOpen = true;
            connected?.Invoke(address);
            p.OnConnected(link);
            var services = new List<string>();
            foreach (var (service, _) in p.Gatt)
                if (!services.Contains(service)) services.Add(service);
            foreach (var service in services)
            {
                if (!link.IsOpen) return;
                serviceFound?.Invoke(address, service);
                foreach (var (s, characteristic) in p.Gatt)
                    if (s == service && link.IsOpen) characteristicFound?.Invoke(address, s, characteristic);
            }
        });
    }

    public void SubscribeCharacteristic(string address, string service, string characteristic,
        Action<string, string>? subscribed, Action<string, string, byte[]> notified)
    {
        if (LinkOf(address) is not { IsOpen: true } link)
        {
            Log.Warning($"Simulated Bluetooth LE: subscribe to {characteristic} of {address} without a link.");
            return;
        }
        var known = link.Peripheral.Gatt.FirstOrDefault(g => BleUuid.Same(g.Characteristic, characteristic));
        if (known.Characteristic is null)
        {
            Log.Warning($"Simulated Bluetooth LE: {address} has no characteristic {characteristic}.");
            return;
        }
        After(LinkDelay, () =>
        {
            if (!link.IsOpen) return;
            link.Subscriptions[known.Characteristic] = notified;
            subscribed?.Invoke(address, characteristic);
        });
    }

    public void WriteCharacteristic(string address, string service, string characteristic, byte[] data, int length,
        bool withResponse, Action<string>? completed)
    {
        var link = LinkOf(address);
        string? refusal =
            link is not { IsOpen: true } ? "Error: not connected" :
            !link.Peripheral.Gatt.Any(g => BleUuid.Same(g.Characteristic, characteristic)) ? $"Error: no characteristic {characteristic}" :
            length < 0 || length > data.Length ? "Error: bad length" :
            length > MaxWriteLength ? $"Error: {length} bytes is over the {MaxWriteLength}-byte write" : null;
        if (refusal is not null)
        {
            Log.Warning($"Simulated Bluetooth LE: write to {address} refused: {refusal}");
            After(LinkDelay, () => completed?.Invoke(refusal));
            return;
        }
        var bytes = data.AsSpan(0, length).ToArray();
        After(LinkDelay, () =>
        {
            // A write cut off by the end of the link is never acknowledged.
            if (!link!.IsOpen) return;
            if (_writes.Count >= RecordLimit) _writes.RemoveRange(0, _writes.Count - RecordLimit + 1);
            _writes.Add((Now, address, bytes));
            link.Peripheral.OnWrite(characteristic, bytes);
            completed?.Invoke("Success");
        });
    }

    public void DisconnectPeripheral(string address, Action<string>? completed)
    {
        // Writes already under way still arrive; the link closes after them. A new connection to the
        // same peripheral may start at once.
        var link = LinkOf(address);
        if (link is not null) _links.Remove(address);
        After(LinkDelay, () =>
        {
            completed?.Invoke(address);
            if (link is not null) CloseLink(link);
        });
    }

    /// <summary>Closes a link at once; its disconnected callback follows after the link delay.</summary>
    internal void CloseLink(SimulatedLink link)
    {
        if (link.IsClosed) return;
        bool wasOpen = link.IsOpen;
        link.IsOpen = false;
        link.IsClosed = true;
        if (_links.TryGetValue(link.Address, out var current) && current == link) _links.Remove(link.Address);
        if (wasOpen) link.Peripheral.OnDisconnected();
        var report = link.Disconnected;
        After(LinkDelay, () => report?.Invoke(link.Address));
    }
}
