/*
 * Keeps one connection to BlueZ and turns its objects and property changes into scan reports,
 * links, notifications and write completions. Initialize comes first: it opens the bus, chooses
 * the adapter and fills the table of known devices, which scanning and connecting then rely on.
 * Connecting creates a link for an address, and subscribing and writing work only once that link
 * has its characteristics. Bus signals and timers are posted back to the loop, where they change
 * the same device and link tables as the requests do. After an await the flows look again at
 * whether their link is closed, because a timeout, a lost bus or a new request may have ended it
 * meanwhile.
 */
using Companion.Platform.Loop;
using Linux.Bluetooth;
using Tmds.DBus;

namespace Companion.Platform.Bluetooth.BlueZ;

/// <summary>
/// The Bluetooth LE central of a Linux machine, through BlueZ on the system bus. Every callback
/// reaches the caller on the main thread through the loop's queue, never inside the call; a bus
/// error becomes a completion or status text or a log line, never an exception. It only touches
/// what it is asked to: it never pairs, trusts or removes devices, and switches the adapter only
/// when asked to.
/// </summary>
public sealed class BlueZCentral : IBleCentral, IDisposable
{
    /// <summary>The bus name BlueZ owns on the system bus.</summary>
    public const string BusName = "org.bluez";
    /// <summary>BlueZ's interface of an adapter.</summary>
    public const string AdapterInterface = "org.bluez.Adapter1";
    /// <summary>BlueZ's interface of a device it found.</summary>
    public const string DeviceInterface = "org.bluez.Device1";
    /// <summary>BlueZ's interface of a device's GATT service.</summary>
    public const string ServiceInterface = "org.bluez.GattService1";
    /// <summary>BlueZ's interface of a service's GATT characteristic.</summary>
    public const string CharacteristicInterface = "org.bluez.GattCharacteristic1";

    /// <summary>The start of the message of an initialisation that failed.</summary>
    public const string UnavailableText = BlueZText.Unavailable;

    /// <summary>The most bytes one write carries (no larger transfer unit is negotiated).</summary>
    public const int MaxWriteLength = 20;

    private readonly string _busAddress;
    /// <summary>
    /// Keyed by object path, since signals name a path; FindDevice searches it by address. Entries
    /// come from the first object listing and from added signals, and go when BlueZ removes the
    /// device or the bus is lost.
    /// </summary>
    private readonly Dictionary<ObjectPath, KnownDevice> _devices = new();
    /// <summary>
    /// Holds at most one link for an address. Lose takes a link out, so a link found here has not
    /// been given up.
    /// </summary>
    private readonly Dictionary<string, BlueZLink> _links = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>
    /// The name last reported for each address in the running scan; Seen compares against it to
    /// keep repeats quiet.
    /// </summary>
    private readonly Dictionary<string, string> _reported = new(StringComparer.OrdinalIgnoreCase);
    private BusCalls? _calls;
    private Connection? _bus;
    /// <summary>
    /// Shared by repeated initialisations, so that a bus already open or still opening is not
    /// opened again.
    /// </summary>
    private Task? _opening;
    private IObjectManager? _objects;
    private readonly List<IDisposable> _busWatches = new();
    private IAdapter1? _adapter;
    /// <summary>
    /// Kept so that a scan asked for during initialisation can wait for the adapter.
    /// </summary>
    private Task? _initializing;
    /// <summary>
    /// Doubles as the mark of the running scan: null means that nothing is reported.
    /// </summary>
    private Action<string, string>? _found;
    private bool _disposed;

    /// <param name="busAddress">The system bus; by default the one DBUS_SYSTEM_BUS_ADDRESS names, else the standard socket.</param>
    public BlueZCentral(string? busAddress = null)
    {
        // Read here rather than through the D-Bus library, which keeps the first value it saw.
        _busAddress = busAddress ?? SystemBusAddress();
    }

    /// <summary>The system bus DBUS_SYSTEM_BUS_ADDRESS names, else the standard socket.</summary>
    public static string SystemBusAddress() =>
        Environment.GetEnvironmentVariable("DBUS_SYSTEM_BUS_ADDRESS") is { Length: > 0 } named ? named : "unix:path=/var/run/dbus/system_bus_socket";

    /// <summary>Loop seconds a connection may take up to its services; then it is given up.</summary>
    public double ConnectTimeout { get; set; } = 10;

    /// <summary>Loop seconds a write may wait for its acknowledgement; then it fails and the link is dropped.</summary>
    public double WriteTimeout { get; set; } = 2;

    /// <summary>The system bus this central talks to.</summary>
    public string BusAddress => _busAddress;

    /// <summary>The adapter in use, once initialised ("/org/bluez/hci0").</summary>
    public string? AdapterPath { get; private set; }

    /// <summary>The scan mode scans started from now on use.</summary>
    public BleScanMode ScanMode { get; private set; } = BleScanMode.Balanced;

    /// <summary>Bus calls whose answer has not reached the main thread yet.</summary>
    public int PendingCalls => _calls?.Pending ?? 0;

    private sealed class KnownDevice
    {
        public required string Address;
        public string Name = "";
        /// <summary>
        /// Set before the watch is asked for, so a second sighting during that wait does not add a
        /// second watch.
        /// </summary>
        public bool Watched;
    }

    // ----- initialising -----

    /// <inheritdoc/>
    public void Initialize(bool asCentral, bool asPeripheral, Action ready, Action<string> failed)
    {
        // Without a loop, or after Dispose, there is only a log line, and neither ready nor failed
        // runs.
        if (Calls() is not { } calls) return;
        if (asPeripheral) Log.Info("Bluetooth LE: BlueZ is used as a central only.");
        _initializing = InitializeAsync(calls, ready, failed);
    }

    /// <summary>
    /// Ends in either ready or failed. The reason is collected in a string first, so both outcomes
    /// are reported in one place after the bus work is over.
    /// </summary>
    private async Task InitializeAsync(BusCalls calls, Action ready, Action<string> failed)
    {
        string? failure = null;
        try
        {
            // Opening also sets up the object watches, before the listing below. A device that
            // appears between the two is therefore still seen, and one that comes through both
            // only updates its entry.
            await OpenBusAsync(calls);
            var objects = await calls.Call(() => _objects!.GetManagedObjectsAsync());
            var adapter = ChooseAdapter(objects);
            if (adapter is null) failure = UnavailableText + "no Bluetooth adapter";
            else
            {
                // Must be set before the devices are read, because UnderAdapter compares their
                // paths with it.
                AdapterPath = adapter.Value.Path.ToString();
                _adapter = _bus!.CreateProxy<IAdapter1>(BusName, adapter.Value.Path);
                // Devices BlueZ already knew can be connected to without a scan. They are not
                // reported here; Seen runs for them when a later change shows that they were
                // heard.
                foreach (var (path, interfaces) in objects)
                    if (interfaces.TryGetValue(DeviceInterface, out var props)) await KnowDeviceAsync(calls, path, props);
                // A switched-off adapter counts as a failure, yet the adapter and its devices are
                // already stored, so EnableAdapter can still switch it on.
                if (!adapter.Value.Powered) failure = UnavailableText + $"the adapter {Leaf(AdapterPath)} is switched off";
                else Log.Info($"Bluetooth LE: BlueZ adapter {AdapterPath} ready.");
            }
        }
        catch (Exception e)
        {
            failure = BlueZText.WhyUnavailable(e, _busAddress);
        }
        if (failure is null) Safe(ready);
        else
        {
            Log.Warning(failure);
            Safe(() => failed(failure));
        }
    }

    /// <summary>hci0 when there is one, else the first powered adapter, else the first.</summary>
    private static (ObjectPath Path, bool Powered)? ChooseAdapter(IDictionary<ObjectPath, IDictionary<string, IDictionary<string, object>>> objects)
    {
        // Sorted by path so that the choice does not hang on the order of the answer. The order is
        // by text, so hci10 comes before hci2.
        var adapters = objects
            .Where(o => o.Value.ContainsKey(AdapterInterface))
            .Select(o => (Path: o.Key, Powered: o.Value[AdapterInterface].TryGetValue("Powered", out var p) && p is true))
            .OrderBy(a => a.Path.ToString(), StringComparer.Ordinal)
            .ToList();
        if (adapters.Count == 0) return null;
        // With hci1 off and hci2 on, and no hci0, the result is hci2; with both off it is hci1. An
        // hci0 wins even when it is off.
        foreach (var a in adapters) if (Leaf(a.Path.ToString()) == "hci0") return a;
        foreach (var a in adapters) if (a.Powered) return a;
        return adapters[0];
    }

    private Task OpenBusAsync(BusCalls calls)
    {
        // A running or finished opening is reused. A failed or cancelled one is replaced, so
        // calling Initialize again tries anew, as it does after BusLost has cleared the field.
        if (_opening is { IsFaulted: false, IsCanceled: false }) return _opening;
        return _opening = OpenAsync(calls);
    }

    private async Task OpenAsync(BusCalls calls)
    {
        var bus = new Connection(_busAddress);
        bus.StateChanged += (_, e) =>
        {
            // The connection is captured, so that BusLost can tell which one ended.
            if (e.State == ConnectionState.Disconnected) calls.Post(() => BusLost(bus, e.DisconnectReason));
        };
        // Stored before connecting, so that a disconnect during the steps below is recognised as
        // this connection's.
        _bus = bus;
        await calls.Call(() => bus.ConnectAsync());
        _objects = bus.CreateProxy<IObjectManager>(BusName, ObjectPath.Root);
        _busWatches.Add(await calls.Call(() => _objects.WatchInterfacesAddedAsync(
            added => calls.Post(() => OnInterfacesAdded(calls, added.Item1, added.Item2)),
            e => Log.Warning("Bluetooth LE: BlueZ object watch: " + BlueZText.Of(e)))));
        _busWatches.Add(await calls.Call(() => _objects.WatchInterfacesRemovedAsync(
            removed => calls.Post(() => OnInterfacesRemoved(removed.Item1, removed.Item2)),
            e => Log.Warning("Bluetooth LE: BlueZ object watch: " + BlueZText.Of(e)))));
    }

    private void BusLost(Connection bus, Exception? reason)
    {
        // Ignores the end of a connection that is no longer the one in use, and the end that
        // Dispose itself brings about.
        if (bus != _bus || _disposed) return;
        Log.Warning("Bluetooth LE: the system bus connection ended" + (reason is null ? "." : ": " + BlueZText.Of(reason)));
        // Clearing this lets the next Initialize open a new connection.
        _opening = null;
        _bus = null;
        _adapter = null;
        _busWatches.Clear();
        // The watched marks go with the entries, so the next initialisation sets up new watches
        // for the devices it lists.
        _devices.Clear();
        // Walks a copy, because Lose removes links from the dictionary.
        foreach (var link in _links.Values.ToArray()) Lose(link, "the system bus connection ended");
    }

    /// <inheritdoc/>
    public void EnableAdapter(bool enable)
    {
        if (Calls() is not { } calls) return;
        if (_adapter is not { } adapter)
        {
            Log.Warning("Bluetooth LE: no BlueZ adapter to switch " + (enable ? "on." : "off."));
            return;
        }
        // The read and the write form one step, so a failure of either gives a single log line.
        // The proxy is held in a local, so a bus lost meanwhile cannot make it null here.
        _ = Step(calls, $"switching the adapter {(enable ? "on" : "off")}", async () =>
        {
            // Asking for the state it is in changes nothing, so nothing is sent.
            if (await adapter.GetAsync<bool>("Powered").ConfigureAwait(false) != enable)
                await adapter.SetAsync("Powered", enable).ConfigureAwait(false);
        });
    }

    /// <inheritdoc/>
    public void SetScanMode(BleScanMode mode)
    {
        // BlueZ has one LE discovery mode: the mode is kept for what it tells, nothing more.
        ScanMode = mode;
    }

    // ----- scanning -----

    /// <inheritdoc/>
    public void ScanForPeripherals(IReadOnlyList<string>? serviceFilter, Action<string, string> found)
    {
        if (Calls() is not { } calls) return;
        _found = found;
        // A new scan starts with nothing reported, so devices the previous scan already told of
        // are reported again.
        _reported.Clear();
        var filter = new Dictionary<string, object> { ["Transport"] = "le", ["DuplicateData"] = false };
        // Short ids are widened, so "FFE1" is sent as "0000ffe1-0000-1000-8000-00805f9b34fb". With
        // a null or empty filter the key is left out and the scan is not limited by service.
        if (serviceFilter is { Count: > 0 }) filter["UUIDs"] = serviceFilter.Select(BleUuid.Full).ToArray();
        _ = ScanAsync(calls, found, filter);
    }

    private async Task ScanAsync(BusCalls calls, Action<string, string> found, Dictionary<string, object> filter)
    {
        // A scan asked for while the adapter is still being looked up starts once it is known.
        if (_adapter is null && _initializing is { IsCompleted: false } initializing) await initializing;
        // During the wait StopScan may have cleared the callback, or another scan may have put in
        // its own; this scan then sends nothing.
        if (_found != found) return;
        if (_adapter is not { } adapter)
        {
            Log.Warning("Bluetooth LE: no BlueZ adapter; the scan finds nothing.");
            return;
        }
        // A filter refused still leaves a scan worth having.
        await Step(calls, "setting the LE discovery filter", () => adapter.SetDiscoveryFilterAsync(filter));
        await Step(calls, "starting the scan", () => adapter.StartDiscoveryAsync());
    }

    /// <inheritdoc/>
    public void StopScan()
    {
        // Cleared before anything else, so reports stop at once even when there is no adapter to
        // tell, and a scan still waiting for the adapter gives up.
        _found = null;
        if (Calls() is not { } calls || _adapter is not { } adapter) return;
        _ = Step(calls, "stopping the scan", () => adapter.StopDiscoveryAsync());
    }

    /// <summary>
    /// Adds or updates a device and makes sure its properties are watched. Those changes carry the
    /// names, the lost links and the resolved services that scanning and connecting depend on.
    /// </summary>
    private async Task KnowDeviceAsync(BusCalls calls, ObjectPath path, IDictionary<string, object> props)
    {
        // Skips devices of other adapters and entries without a text address, since links are
        // found by address.
        if (!UnderAdapter(path) || props.TryGetValue("Address", out var a) is false || a is not string address) return;
        if (!_devices.TryGetValue(path, out var device))
        {
            device = new KnownDevice { Address = address };
            _devices[path] = device;
        }
        // A missing name leaves the earlier one in place.
        if (props.TryGetValue("Name", out var n) && n is string name) device.Name = name;
        if (!device.Watched)
        {
            device.Watched = true;
            var proxy = _bus!.CreateProxy<IDevice1>(BusName, path);
            try
            {
                _busWatches.Add(await calls.Call(() => proxy.WatchPropertiesAsync(
                    changes => calls.Post(() => OnDeviceChanged(path, changes)))));
            }
            catch (Exception e)
            {
                // The device stays known but unwatched; a later added signal for it tries the
                // watch again.
                device.Watched = false;
                Log.Warning($"Bluetooth LE: watching {address}: {BlueZText.Of(e)}");
            }
        }
    }

    /// <summary>
    /// The added slash keeps adapters apart: "/org/bluez/hci1/" does not match a device under
    /// "/org/bluez/hci10/".
    /// </summary>
    private bool UnderAdapter(ObjectPath path) =>
        AdapterPath is not null && path.ToString().StartsWith(AdapterPath + "/", StringComparison.Ordinal);

    private void OnInterfacesAdded(BusCalls calls, ObjectPath path, IDictionary<string, IDictionary<string, object>> interfaces)
    {
        if (_disposed || !interfaces.TryGetValue(DeviceInterface, out var props)) return;
        // Read before AddedAsync runs, because KnowDeviceAsync enters the path before its first
        // wait, and every device would then look known.
        bool known = _devices.ContainsKey(path);
        _ = AddedAsync();

        async Task AddedAsync()
        {
            await KnowDeviceAsync(calls, path, props);
            // A device BlueZ adds during a scan was just heard.
            if (!known) Seen(path);
        }
    }

    private void OnInterfacesRemoved(ObjectPath path, string[] interfaces)
    {
        // Removals of other objects, such as GATT services, lack the device interface and are
        // ignored here.
        if (_disposed || !interfaces.Contains(DeviceInterface) || !_devices.Remove(path, out var device)) return;
        if (_links.TryGetValue(device.Address, out var link) && link.Device == path) Lose(link, "BlueZ removed the device");
    }

    /// <summary>
    /// Handles one batch of property changes. Seen is called once after the loop, so it reports the
    /// new name even when a signal-strength change came first in the batch.
    /// </summary>
    private void OnDeviceChanged(ObjectPath path, PropertyChanges changes)
    {
        if (_disposed || !_devices.TryGetValue(path, out var device)) return;
        bool heard = false;
        foreach (var (name, value) in changes.Changed)
        {
            switch (name)
            {
                case "Name" when value is string text:
                    device.Name = text;
                    heard = true;
                    break;
                case "RSSI" or "TxPower" or "ManufacturerData" or "ServiceData":
                    heard = true;
                    break;
                // Counts only after the connect call has succeeded. Until then a failure of that
                // call or the connect timer decides the link's fate.
                case "Connected" when value is false:
                    if (_links.TryGetValue(device.Address, out var link) && link.Device == path && link.Connected)
                        Lose(link, "the link was lost");
                    break;
                case "ServicesResolved" when value is true:
                    // Wakes ConnectAsync if it is waiting. The Try form allows for a repeated
                    // signal.
                    if (_links.TryGetValue(device.Address, out var resolving) && resolving.Device == path)
                        resolving.ServicesResolved.TrySetResult();
                    break;
            }
        }
        if (heard) Seen(path);
    }

    /// <summary>Reports a device to the running scan: once, and again when its name arrives or changes.</summary>
    private void Seen(ObjectPath path)
    {
        if (_found is not { } found || !_devices.TryGetValue(path, out var device)) return;
        // A device with a link, even one still connecting, is not reported to the scan.
        if (_links.ContainsKey(device.Address)) return;
        // A device first heard without a name is reported with an empty one, and again when "Lamp"
        // arrives; further signal-strength changes with the same name stay silent.
        if (_reported.TryGetValue(device.Address, out var name) && name == device.Name) return;
        _reported[device.Address] = device.Name;
        Safe(() => found(device.Address, device.Name));
    }

    // ----- connecting -----

    /// <inheritdoc/>
    public void ConnectToPeripheral(string address, Action<string>? connected, Action<string, string>? serviceFound,
        Action<string, string, string>? characteristicFound, Action<string>? disconnected)
    {
        if (Calls() is not { } calls) return;
        // The old link's own disconnect callback still runs. BlueZ is not asked to disconnect the
        // device, as the new link is about to use it.
        if (_links.TryGetValue(address, out var old)) Lose(old, "a new connection was asked for");
        if (_bus is null || FindDevice(address) is not { } path)
        {
            Log.Warning($"Bluetooth LE: BlueZ does not know {address}; scan for it first.");
            // The refusal is told through the disconnect callback, posted so that it comes after
            // this call has returned.
            calls.Post(() => Safe(() => disconnected?.Invoke(address)));
            return;
        }
        var link = new BlueZLink(address, path, disconnected);
        _links[address] = link;
        // One timer covers the connect call, the wait for the services and the reading of them;
        // ConnectAsync stops it once the link is ready.
        link.ConnectTimer = calls.After(ConnectTimeout, () =>
        {
            if (link.Ready || link.Closed) return;
            DropDevice(calls, link, $"the connection took over {ConnectTimeout:0.#} s");
        });
        _ = ConnectAsync(calls, link, connected, serviceFound, characteristicFound);
    }

    /// <summary>
    /// Connects, waits for the services, reads them and reports them. Each wait is followed by a
    /// look at Closed, as the link may have ended during it.
    /// </summary>
    private async Task ConnectAsync(BusCalls calls, BlueZLink link, Action<string>? connected,
        Action<string, string>? serviceFound, Action<string, string, string>? characteristicFound)
    {
        var device = _bus!.CreateProxy<IDevice1>(BusName, link.Device);
        try
        {
            await calls.Call(() => device.ConnectAsync());
            if (link.Closed) return;
            // From here on a "Connected" change to false ends the link.
            link.Connected = true;
            Safe(() => connected?.Invoke(link.Address));
            // The services may be resolved already, in which case no further signal need come. If
            // the signal arrives during this read, the completed task remembers it. The wait has
            // no limit of its own: the connect timer ends it through Lose, which completes the
            // task.
            if (!await calls.Call(() => device.GetAsync<bool>("ServicesResolved"))) await link.ServicesResolved.Task;
            if (link.Closed) return;
            var objects = await calls.Call(() => _objects!.GetManagedObjectsAsync());
            if (link.Closed) return;
            var (services, characteristics) = GattOf(link.Device, objects);
            // Ready and the table below are set before the reports, so a callback can subscribe or
            // write straight away.
            link.Ready = true;
            link.ConnectTimer?.Stop();
            // When a service id and characteristic id occur twice, the first in path order is
            // kept, and writes and subscriptions go to that one.
            foreach (var c in characteristics) link.Characteristics.TryAdd((c.Service, c.Uuid), c.Path);
            foreach (var service in services)
            {
                // A callback may have ended the link, for example by connecting to the same
                // address again; the rest is then not reported.
                if (link.Closed) return;
                Safe(() => serviceFound?.Invoke(link.Address, service));
                foreach (var c in characteristics)
                    if (c.Service == service && !link.Closed) Safe(() => characteristicFound?.Invoke(link.Address, c.Service, c.Uuid));
            }
        }
        catch (Exception e)
        {
            // A link already closed has had its loss reported, so a late error from its calls is
            // dropped.
            if (!link.Closed) DropDevice(calls, link, "connecting failed: " + BlueZText.Of(e));
        }
    }

    /// <summary>A device's services (full ids, in handle order) and their characteristics, from BlueZ's objects.</summary>
    private static (List<string> Services, List<(ObjectPath Path, string Service, string Uuid)> Characteristics) GattOf(
        ObjectPath device, IDictionary<ObjectPath, IDictionary<string, IDictionary<string, object>>> objects)
    {
        static string? Text(IDictionary<string, object> props, string name) => props.TryGetValue(name, out var v) ? v as string : null;
        static ObjectPath? PathOf(IDictionary<string, object> props, string name) => props.TryGetValue(name, out var v) && v is ObjectPath p ? p : null;

        // BlueZ writes handles into its paths as four hex digits, so text order is handle order:
        // service000a comes before service0010.
        var ordered = objects.OrderBy(o => o.Key.ToString(), StringComparer.Ordinal).ToList();
        var services = new Dictionary<ObjectPath, string>();
        foreach (var (path, interfaces) in ordered)
            if (interfaces.TryGetValue(ServiceInterface, out var s) && PathOf(s, "Device") == device && Text(s, "UUID") is { } uuid)
                services[path] = BleUuid.Full(uuid);
        // A second pass, because a characteristic names only its service's path. Those whose
        // service is not in the first pass's table belong to another device and are left out.
        var characteristics = new List<(ObjectPath, string, string)>();
        foreach (var (path, interfaces) in ordered)
            if (interfaces.TryGetValue(CharacteristicInterface, out var c) && PathOf(c, "Service") is { } owner
                && services.TryGetValue(owner, out var service) && Text(c, "UUID") is { } uuid)
                characteristics.Add((path, service, BleUuid.Full(uuid)));
        // Two services with the same id are listed once, and the characteristics of both are
        // reported under it.
        return (services.Values.Distinct().ToList(), characteristics);
    }

    // ----- notifications -----

    /// <inheritdoc/>
    public void SubscribeCharacteristic(string address, string service, string characteristic,
        Action<string, string>? subscribed, Action<string, string, byte[]> notified)
    {
        if (Calls() is not { } calls) return;
        // A refusal here is only logged; neither callback runs.
        if (!TryCharacteristic(address, service, characteristic, out var link, out var path, out var why))
        {
            Log.Warning($"Bluetooth LE: cannot subscribe to {characteristic} of {address}: {why}.");
            return;
        }
        _ = SubscribeAsync(calls, link, path, characteristic, subscribed, notified);
    }

    private async Task SubscribeAsync(BusCalls calls, BlueZLink link, ObjectPath path, string characteristic,
        Action<string, string>? subscribed, Action<string, string, byte[]> notified)
    {
        var proxy = _bus!.CreateProxy<IGattCharacteristic1>(BusName, path);
        try
        {
            // The watch is in place before notifications are started, so the first value is not
            // missed.
            var watch = await calls.Call(() => proxy.WatchPropertiesAsync(changes =>
            {
                foreach (var (name, value) in changes.Changed)
                    if (name == "Value" && value is byte[] bytes)
                        calls.Post(() =>
                        {
                            // Checked when the posted call runs, since the link may have closed
                            // after the value arrived. The id is passed back in the form the
                            // caller used.
                            if (!link.Closed) Safe(() => notified(link.Address, characteristic, bytes));
                        });
            }));
            // Lose has already disposed the link's list of watches by now, so this late one must
            // be disposed here.
            if (link.Closed)
            {
                watch.Dispose();
                return;
            }
            // Added before the next wait, so that Lose can end it if the link closes meanwhile.
            link.Watches.Add(watch);
            await calls.Call(() => proxy.StartNotifyAsync());
            if (!link.Closed) Safe(() => subscribed?.Invoke(link.Address, characteristic));
        }
        catch (Exception e)
        {
            // A link without its notifications carries nothing: it is dropped rather than left half open.
            if (!link.Closed) DropDevice(calls, link, $"subscribing to {characteristic} failed: {BlueZText.Of(e)}");
        }
    }

    // ----- writing -----

    /// <inheritdoc/>
    public void WriteCharacteristic(string address, string service, string characteristic, byte[] data, int length,
        bool withResponse, Action<string>? completed)
    {
        if (Calls() is not { } calls) return;
        // The null check comes first because the others read the array. With a 32-byte array,
        // length 21 is refused as over the 20-byte write, 33 as a bad length, and 0 is accepted as
        // an empty write.
        string? refusal =
            data is null || length < 0 || length > data.Length ? "Error: bad length" :
            length > MaxWriteLength ? $"Error: {length} bytes is over the {MaxWriteLength}-byte write" : null;
        BlueZLink? link = null;
        ObjectPath path = default;
        if (refusal is null && !TryCharacteristic(address, service, characteristic, out link, out path, out var why)) refusal = "Error: " + why;
        if (refusal is not null)
        {
            Log.Warning($"Bluetooth LE: write to {address} refused: {refusal}");
            calls.Post(() => Safe(() => completed?.Invoke(refusal)));
            return;
        }
        // The bytes are copied, so the caller may reuse its buffer while the write waits in the
        // queue.
        link!.Writes.Enqueue(new PendingWrite(path, data.AsSpan(0, length).ToArray(), withResponse, completed));
        if (link.Writing is null) WriteNext(calls, link);
    }

    /// <summary>Sends the next queued write of a link; one is in flight at a time.</summary>
    private void WriteNext(BusCalls calls, BlueZLink link)
    {
        if (link.Closed || link.Writing is not null || !link.Writes.TryDequeue(out var write)) return;
        link.Writing = write;
        // The time runs from the sending, not the queueing: of three queued writes, each gets its
        // own WriteTimeout.
        write.Timer = calls.After(WriteTimeout, () =>
        {
            if (link.Writing != write || link.Closed) return;
            // Dropped first, so that nothing more is written on a link that stopped answering.
            DropDevice(calls, link, "a write was not acknowledged");
            // Runs before the disconnect report, which Lose has only posted.
            Safe(() => write.Completed?.Invoke($"Error: no acknowledgement within {WriteTimeout:0.#} s"));
        });
        _ = WriteAsync(calls, link, write);
    }

    private async Task WriteAsync(BusCalls calls, BlueZLink link, PendingWrite write)
    {
        var proxy = _bus!.CreateProxy<IGattCharacteristic1>(BusName, write.Characteristic);
        // A request is answered by the device, while a command is not, so its success says only
        // that BlueZ took it.
        var options = new Dictionary<string, object> { ["type"] = write.WithResponse ? "request" : "command" };
        string status;
        try
        {
            await calls.Call(() => proxy.WriteValueAsync(write.Bytes, options));
            status = "Success";
        }
        catch (Exception e)
        {
            // A failed write does not end the link; the next one in the queue is still sent.
            status = "Error: " + BlueZText.Of(e);
            Log.Warning($"Bluetooth LE: write to {link.Address} failed: {BlueZText.Of(e)}");
        }
        // Timed out, or the link ended: its completion was given already, or the disconnect report tells.
        if (link.Writing != write || link.Closed) return;
        write.Timer?.Stop();
        // Cleared before the completion runs. If that callback queues another write, the head of
        // the queue is sent at once, and the WriteNext below finds a write in flight and returns,
        // so the order is kept.
        link.Writing = null;
        Safe(() => write.Completed?.Invoke(status));
        WriteNext(calls, link);
    }

    // ----- disconnecting -----

    /// <inheritdoc/>
    public void DisconnectPeripheral(string address, Action<string>? completed)
    {
        if (Calls() is not { } calls) return;
        if (!_links.TryGetValue(address, out var link) || _bus is null)
        {
            // With nothing to disconnect, the request still completes, after this call has
            // returned.
            calls.Post(() => Safe(() => completed?.Invoke(address)));
            return;
        }
        _ = DisconnectAsync(calls, link, completed);
    }

    private async Task DisconnectAsync(BusCalls calls, BlueZLink link, Action<string>? completed)
    {
        var device = _bus!.CreateProxy<IDevice1>(BusName, link.Device);
        try { await calls.Call(() => device.DisconnectAsync()); }
        catch (Exception e) { Log.Warning($"Bluetooth LE: disconnecting {link.Address}: {BlueZText.Of(e)}"); }
        // Runs whether or not BlueZ accepted the request, since a failure is only logged.
        Safe(() => completed?.Invoke(link.Address));
        // Does nothing if the device's "Connected" change has already ended the link during the
        // wait.
        Lose(link, "disconnected");
    }

    /// <summary>Gives a link up: asks BlueZ to let the device go and reports the loss at once.</summary>
    private void DropDevice(BusCalls calls, BlueZLink link, string why)
    {
        if (link.Closed) return;
        Log.Warning($"Bluetooth LE: {link.Address}: {why}; dropping the link.");
        if (_bus is { } bus)
        {
            var device = bus.CreateProxy<IDevice1>(BusName, link.Device);
            // Not awaited: the loss is reported without waiting for BlueZ's answer, and a failure
            // becomes a log line.
            _ = Step(calls, $"letting {link.Address} go", () => device.DisconnectAsync());
        }
        Lose(link, why);
    }

    /// <summary>Ends a link and reports its loss, once, in a later frame.</summary>
    private void Lose(BlueZLink link, string why)
    {
        if (link.Closed) return;
        // Set before the steps below, because completing ServicesResolved can resume ConnectAsync,
        // which must find the link closed and stop. It also makes a second Lose do nothing.
        link.Closed = true;
        link.ConnectTimer?.Stop();
        link.Writing?.Timer?.Stop();
        link.Writing = null;
        // Queued writes go without a completion of their own; the disconnect report stands for
        // them.
        link.Writes.Clear();
        link.ServicesResolved.TrySetResult();
        foreach (var w in link.Watches) w.Dispose();
        link.Watches.Clear();
        // Removes only this link's own entry, never that of another link to the same address.
        if (_links.TryGetValue(link.Address, out var current) && current == link) _links.Remove(link.Address);
        Log.Info($"Bluetooth LE: {link.Address} disconnected ({why}).");
        var report = link.Disconnected;
        if (_calls is { } calls) calls.Post(() => Safe(() => report?.Invoke(link.Address)));
    }

    // ----- helpers -----

    private ObjectPath? FindDevice(string address)
    {
        foreach (var (path, device) in _devices)
            if (string.Equals(device.Address, address, StringComparison.OrdinalIgnoreCase)) return path;
        return null;
    }

    /// <summary>
    /// Finds the object path for a write or a subscription. Ids may be short or full, as both are
    /// widened to the form ConnectAsync stored. The link and path are to be used only when the
    /// result is true.
    /// </summary>
    private bool TryCharacteristic(string address, string service, string characteristic,
        out BlueZLink link, out ObjectPath path, out string why)
    {
        path = default;
        if (!_links.TryGetValue(address, out link!) || !link.Ready || link.Closed)
        {
            why = "not connected";
            return false;
        }
        if (!link.Characteristics.TryGetValue((BleUuid.Full(service), BleUuid.Full(characteristic)), out path))
        {
            why = $"no characteristic {characteristic} in service {service}";
            return false;
        }
        why = "";
        return true;
    }

    /// <summary>One bus step whose failure is only worth a log line.</summary>
    private static async Task Step(BusCalls calls, string what, Func<Task> call)
    {
        // Failures end here, so callers can leave the task unawaited.
        try { await calls.Call(call); }
        catch (Exception e) { Log.Warning($"Bluetooth LE: {what} failed: {BlueZText.Of(e)}"); }
    }

    private BusCalls? Calls()
    {
        if (_disposed)
        {
            Log.Warning("Bluetooth LE: the BlueZ central is closed.");
            return null;
        }
        var loop = AppLoop.CurrentOrNull;
        if (loop is null)
        {
            Log.Warning("Bluetooth LE: no loop to answer on.");
            return null;
        }
        // A changed loop gets a new BusCalls, while flows already running keep the one they were
        // given.
        if (_calls?.Loop != loop) _calls = new BusCalls(loop);
        return _calls;
    }

    // A callback that throws is the caller's fault; it must not end the flow that called it.
    private static void Safe(Action callback)
    {
        try { callback(); }
        catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>
    /// "/org/bluez/hci0" gives "hci0"; a text without a slash comes back whole, as the search gives
    /// -1 and the cut starts at 0.
    /// </summary>
    private static string Leaf(string path) => path[(path.LastIndexOf('/') + 1)..];

    /// <summary>Stops watching every link and closes the bus connection; nothing is reported after it.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        // Set first, so that requests are refused by Calls, and signals already posted return
        // without acting.
        _disposed = true;
        foreach (var link in _links.Values.ToArray())
        {
            // Closed is set directly rather than through Lose, which would post a disconnect
            // report. Timers still running find the link closed and do nothing.
            link.Closed = true;
            foreach (var w in link.Watches) w.Dispose();
        }
        _links.Clear();
        foreach (var w in _busWatches) w.Dispose();
        _busWatches.Clear();
        _bus?.Dispose();
        _bus = null;
    }
}
