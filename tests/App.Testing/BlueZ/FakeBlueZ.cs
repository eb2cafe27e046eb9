using Companion.Platform.Bluetooth.BlueZ;
using Companion.Platform.Loop;
using Companion.Simulators.Robot;
using Tmds.DBus;

namespace Companion.App.Tests.BlueZ;

/// <summary>A write the fake received: its bytes, its type option, and how many writes were in flight with it.</summary>
public sealed record FakeWrite(byte[] Bytes, string Type, int InFlight);

[DBusInterface("org.freedesktop.DBus.Peer")]
public interface IFakePeer : IDBusObject
{
    Task PingAsync();
}

/// <summary>
/// BlueZ as a bus service, for tests: the object manager at "/", the adapter hci0, devices that
/// appear while discovering, and their GATT services and characteristics once connected. Behind it
/// is a simulated central with its peripherals (the simulated robot), so written bytes reach the
/// robot's wire logic and its answers come back as "Value" changes of the characteristic. The
/// simulated work runs on the main thread on the loop's clock; bus calls waiting for it are parked.
/// </summary>
public sealed class FakeBlueZ : IDisposable
{
    public const string AdapterPath = "/org/bluez/hci0";
    public const string Failed = "org.bluez.Error.Failed";

    private readonly Connection _bus;
    private readonly AppLoop _loop;
    private readonly SimulatedBleCentral _sim;
    private readonly FakeRoot _root;
    private readonly FakeAdapter _adapter;
    private readonly Dictionary<string, FakeDevice> _devices = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<FakeObject> _objects = new();
    private readonly Dictionary<string, Queue<(string Error, string Message)>> _failures = new();
    private readonly Dictionary<string, int> _calls = new();
    private readonly List<Parked> _held = new();
    private string _localName = "";
    private int _parked;
    private int _writesInFlight;
    private bool _emitted;

    /// <summary>Discovery filters set by clients, in order.</summary>
    public readonly List<IDictionary<string, object>> DiscoveryFilters = new();

    /// <summary>Every write that arrived, in order.</summary>
    public readonly List<FakeWrite> Writes = new();

    /// <summary>The most writes that were ever in flight at once.</summary>
    public int MaxWritesInFlight;

    /// <summary>Writes are taken and never acknowledged (a device that stopped answering).</summary>
    public bool HoldWrites;

    /// <summary>Connections come up but their services are never resolved.</summary>
    public bool HoldServices;

    /// <summary>When 0 or more, a new device shows without its name, which follows after that many loop seconds.</summary>
    public double NameDelay = -1;

    private FakeBlueZ(Connection bus, AppLoop loop, SimulatedBleCentral sim)
    {
        _bus = bus;
        _loop = loop;
        _sim = sim;
        _root = new FakeRoot(this);
        _adapter = new FakeAdapter(this, new ObjectPath(AdapterPath));
        _adapter.Init("Address", "0A:00:00:00:00:01");
        _adapter.Init("Name", "companion-test");
        _adapter.Init("Alias", "companion-test");
        _adapter.Init("Powered", sim.AdapterEnabled);
        _adapter.Init("Discovering", false);
        _adapter.Init("UUIDs", Array.Empty<string>());
    }

    /// <summary>Takes the name org.bluez on the bus and answers for the simulated central's peripherals.</summary>
    public static FakeBlueZ Start(string busAddress, SimulatedBleCentral sim, bool withAdapter = true)
    {
        var fake = new FakeBlueZ(new Connection(busAddress), AppLoop.Current, sim);
        Task.Run(async () =>
        {
            fake._localName = (await fake._bus.ConnectAsync()).LocalName;
            await fake._bus.RegisterObjectAsync(fake._root);
            if (withAdapter)
            {
                await fake._bus.RegisterObjectAsync(fake._adapter);
                lock (fake._objects) fake._objects.Add(fake._adapter);
            }
            await fake._bus.RegisterServiceAsync(BlueZCentral.BusName);
        }).Wait(TimeSpan.FromSeconds(10));
        return fake;
    }

    public FakeAdapter Adapter => _adapter;

    public FakeDevice? Device(string address) => _devices.GetValueOrDefault(address);

    /// <summary>The next call of the method (its D-Bus name) fails with the error.</summary>
    public void Fail(string method, string error = Failed, string message = "Operation failed (test)")
    {
        lock (_failures)
        {
            if (!_failures.TryGetValue(method, out var q)) _failures[method] = q = new();
            q.Enqueue((error, message));
        }
    }

    public int CountOf(string method)
    {
        lock (_calls) return _calls.GetValueOrDefault(method);
    }

    /// <summary>
    /// For the test's clock: whether a client's call is still on its way (not yet parked here or not
    /// yet answered). Signals sent since the last look are first brought home by a round trip to
    /// every other peer, since the bus keeps each sender's messages in order.
    /// </summary>
    public bool Busy(BlueZCentral central)
    {
        if (_emitted)
        {
            _emitted = false;
            Barrier();
        }
        return central.PendingCalls > Volatile.Read(ref _parked);
    }

    private void Barrier()
    {
        Task.Run(async () =>
        {
            foreach (var name in await _bus.ListServicesAsync())
            {
                if (!name.StartsWith(':') || name == _localName) continue;
                try { await _bus.CreateProxy<IFakePeer>(name, ObjectPath.Root).PingAsync(); }
                catch (DBusException) { }
            }
        }).Wait(TimeSpan.FromSeconds(5));
    }

    internal void Emitted() => _emitted = true;

    // ----- calls -----

    /// <summary>Counts a call and gives the failure set up for it, if any.</summary>
    internal Exception? Enter(string method)
    {
        lock (_calls) _calls[method] = _calls.GetValueOrDefault(method) + 1;
        lock (_failures)
            if (_failures.TryGetValue(method, out var q) && q.TryDequeue(out var f))
                return new DBusException(f.Error, f.Message);
        return null;
    }

    /// <summary>A call answered from the main thread, once the simulated side has done its part.</summary>
    internal Task OnMain(string method, Action<Parked> work)
    {
        if (Enter(method) is { } failure) return Task.FromException(failure);
        var parked = Park();
        _loop.Post(() =>
        {
            try { work(parked); }
            catch (Exception e) { parked.Fail(Failed, e.Message); }
        });
        return parked.Task;
    }

    private Parked Park()
    {
        Interlocked.Increment(ref _parked);
        return new Parked(this);
    }

    /// <summary>A call held until the simulated side answers; counted so the test's clock may move meanwhile.</summary>
    public sealed class Parked
    {
        private readonly FakeBlueZ _owner;
        private readonly TaskCompletionSource _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private int _finished;

        internal Parked(FakeBlueZ owner) => _owner = owner;

        public Task Task => _done.Task;

        public void Ok()
        {
            if (Interlocked.Exchange(ref _finished, 1) != 0) return;
            Interlocked.Decrement(ref _owner._parked);
            _done.TrySetResult();
        }

        public void Fail(string error, string message)
        {
            if (Interlocked.Exchange(ref _finished, 1) != 0) return;
            Interlocked.Decrement(ref _owner._parked);
            _done.TrySetException(new DBusException(error, message));
        }
    }

    internal IDictionary<ObjectPath, IDictionary<string, IDictionary<string, object>>> ManagedObjects()
    {
        var all = new Dictionary<ObjectPath, IDictionary<string, IDictionary<string, object>>>();
        lock (_objects)
            foreach (var o in _objects)
                all[o.ObjectPath] = new Dictionary<string, IDictionary<string, object>> { [o.InterfaceName] = o.Snapshot() };
        return all;
    }

    private void Register(FakeObject o)
    {
        Task.Run(() => _bus.RegisterObjectAsync((IDBusObject)o)).Wait(TimeSpan.FromSeconds(5));
        lock (_objects) _objects.Add(o);
        _root.Added(o);
    }

    private void Unregister(FakeObject o)
    {
        lock (_objects) _objects.Remove(o);
        _bus.UnregisterObject(o.ObjectPath);
        _root.Removed(o);
    }

    // ----- adapter -----

    internal void StartDiscovery(Parked done)
    {
        _sim.ScanForPeripherals(null, Found);
        _adapter.Change("Discovering", true);
        done.Ok();
    }

    internal void StopDiscovery(Parked done)
    {
        _sim.StopScan();
        _adapter.Change("Discovering", false);
        done.Ok();
    }

    internal void SetPowered(bool on, Parked done)
    {
        _sim.EnableAdapter(on);
        _adapter.Change("Powered", on);
        done.Ok();
    }

    private void Found(string address, string name)
    {
        if (_devices.TryGetValue(address, out var known))
        {
            if (known["Name"] is string old && old != name) known.Change("Name", name);
            known.Change("RSSI", (short)-47);
            return;
        }
        var path = new ObjectPath($"{AdapterPath}/dev_{address.Replace(':', '_').ToUpperInvariant()}");
        var device = new FakeDevice(this, path, address);
        device.Init("Address", address);
        device.Init("AddressType", "public");
        device.Init("Alias", NameDelay < 0 ? name : address.Replace(':', '-'));
        if (NameDelay < 0) device.Init("Name", name);
        device.Init("Adapter", new ObjectPath(AdapterPath));
        device.Init("Paired", false);
        device.Init("Trusted", false);
        device.Init("Connected", false);
        device.Init("ServicesResolved", false);
        device.Init("RSSI", (short)-48);
        device.Init("UUIDs", Array.Empty<string>());
        _devices[address] = device;
        Register(device);
        if (NameDelay >= 0)
            _sim.After(NameDelay, () =>
            {
                device.Change("Name", name);
                device.Change("Alias", name);
            });
    }

    // ----- devices -----

    internal void Connect(FakeDevice device, Parked done)
    {
        if (device["Connected"] is true)
        {
            done.Ok();
            return;
        }
        device.Connecting = done;
        var gatt = new List<(string Service, string Characteristic)>();
        _sim.ConnectToPeripheral(device.Address,
            _ =>
            {
                device.Connecting = null;
                device.Change("Connected", true);
                done.Ok();
                // Discovery ends within the same simulated step: resolve right after it.
                if (!HoldServices) _sim.After(0, () => Resolve(device, gatt));
            },
            null,
            (_, service, characteristic) => gatt.Add((service, characteristic)),
            _ => Lost(device));
    }

    private void Resolve(FakeDevice device, List<(string Service, string Characteristic)> gatt)
    {
        if (device["Connected"] is not true) return;
        int handle = 0x10;
        foreach (var serviceId in gatt.Select(g => g.Service).Distinct().ToList())
        {
            var servicePath = new ObjectPath($"{device.ObjectPath}/service{handle:x4}");
            var service = new FakeService(this, servicePath);
            service.Init("UUID", serviceId);
            service.Init("Device", device.ObjectPath);
            service.Init("Primary", true);
            service.Init("Includes", Array.Empty<ObjectPath>());
            Register(service);
            device.Gatt.Add(service);
            int charHandle = handle + 1;
            foreach (var (s, characteristicId) in gatt)
            {
                if (s != serviceId) continue;
                var c = new FakeCharacteristic(this, new ObjectPath($"{servicePath}/char{charHandle:x4}"), device, serviceId, characteristicId);
                c.Init("UUID", characteristicId);
                c.Init("Service", servicePath);
                c.Init("Value", Array.Empty<byte>());
                c.Init("Notifying", false);
                c.Init("Flags", new[] { "read", "write", "notify" });
                Register(c);
                device.Gatt.Add(c);
                charHandle += 2;
            }
            handle = charHandle + 0x10;
        }
        device.Change("ServicesResolved", true);
    }

    private void Lost(FakeDevice device)
    {
        if (device.Connecting is { } connecting)
        {
            device.Connecting = null;
            connecting.Fail(Failed, "le-connection-abort-by-remote");
        }
        foreach (var w in device.PendingWrites.ToArray()) w.Fail(Failed, "Not connected");
        device.PendingWrites.Clear();
        if (device["Connected"] is true)
        {
            device.Change("ServicesResolved", false);
            device.Change("Connected", false);
        }
        for (int i = device.Gatt.Count - 1; i >= 0; i--) Unregister(device.Gatt[i]);
        device.Gatt.Clear();
    }

    internal void Disconnect(FakeDevice device, Parked done)
    {
        if (device["Connected"] is not true && device.Connecting is null)
        {
            done.Ok();
            return;
        }
        _sim.DisconnectPeripheral(device.Address, _ => done.Ok());
    }

    // ----- characteristics -----

    internal void StartNotify(FakeCharacteristic c, Parked done)
    {
        if (_sim.LinkOf(c.Device.Address) is not { IsOpen: true })
        {
            done.Fail(Failed, "Not connected");
            return;
        }
        _sim.SubscribeCharacteristic(c.Device.Address, c.Service, c.Uuid,
            (_, _) =>
            {
                c.Change("Notifying", true);
                done.Ok();
            },
            (_, _, bytes) => c.Change("Value", bytes));
    }

    internal Task Write(FakeCharacteristic c, byte[] value, IDictionary<string, object> options)
    {
        if (Enter("WriteValue") is { } failure) return Task.FromException(failure);
        string type = options.TryGetValue("type", out var t) && t is string s ? s : "request";
        int inFlight = Interlocked.Increment(ref _writesInFlight);
        lock (Writes)
        {
            Writes.Add(new FakeWrite(value, type, inFlight));
            MaxWritesInFlight = Math.Max(MaxWritesInFlight, inFlight);
        }
        var parked = Park();
        var task = parked.Task.ContinueWith(w =>
        {
            Interlocked.Decrement(ref _writesInFlight);
            return w;
        }, TaskContinuationOptions.ExecuteSynchronously).Unwrap();
        _loop.Post(() =>
        {
            c.Device.PendingWrites.Add(parked);
            if (HoldWrites) return;
            _sim.WriteCharacteristic(c.Device.Address, c.Service, c.Uuid, value, value.Length, type == "request", status =>
            {
                c.Device.PendingWrites.Remove(parked);
                if (status == "Success") parked.Ok();
                else parked.Fail(Failed, status);
            });
        });
        lock (_held) _held.Add(parked);
        return task;
    }

    public void Dispose()
    {
        lock (_held)
            foreach (var p in _held) p.Fail(Failed, "BlueZ stopped");
        _bus.Dispose();
    }
}
