/*
 * Answers D-Bus calls and sends signals for the simulated Bluetooth side. Calls that need the
 * simulated device go to FakeBlueZ, where OnMain or Write counts them, applies a failure queued by
 * the test and finishes the task later from the main loop. State comes back through FakeObject,
 * whose property changes run the handlers registered by clients, while FakeRoot announces objects
 * as they come and go. Properties are filled with Init before an object is announced and altered
 * with Change afterwards. After the handlers have run, Emitted is called so that FakeBlueZ.Busy
 * first waits for the signals to arrive.
 */
using Tmds.DBus;

namespace Companion.App.Tests.BlueZ;

// The D-Bus face of the fake BlueZ: the interfaces as BlueZ exports them, and objects that hold
// their properties. The behaviour behind the methods is FakeBlueZ's.

[DBusInterface("org.freedesktop.DBus.ObjectManager")]
public interface IFakeObjectManager : IDBusObject
{
    /// <summary>
    /// The nesting is object path, then interface name, then property name to value.
    /// </summary>
    Task<IDictionary<ObjectPath, IDictionary<string, IDictionary<string, object>>>> GetManagedObjectsAsync();
    /// <summary>
    /// Tmds.DBus takes the member name from the method name: a Watch...Async method stands for a
    /// signal, here InterfacesAdded, and other methods lose their Async ending. Renaming one
    /// changes what clients see on the bus.
    /// </summary>
    Task<IDisposable> WatchInterfacesAddedAsync(Action<(ObjectPath @object, IDictionary<string, IDictionary<string, object>> interfaces)> handler, Action<Exception>? onError = null);
    Task<IDisposable> WatchInterfacesRemovedAsync(Action<(ObjectPath @object, string[] interfaces)> handler, Action<Exception>? onError = null);
}

[DBusInterface("org.bluez.Adapter1")]
public interface IFakeAdapter1 : IDBusObject
{
    /// <summary>
    /// Get, GetAll, Set and WatchProperties are served by Tmds.DBus under the standard
    /// org.freedesktop.DBus.Properties interface, not as members of Adapter1. The same four recur
    /// in the interfaces below.
    /// </summary>
    Task<object> GetAsync(string prop);
    Task<IDictionary<string, object>> GetAllAsync();
    Task SetAsync(string prop, object val);
    Task<IDisposable> WatchPropertiesAsync(Action<PropertyChanges> handler);
    Task StartDiscoveryAsync();
    Task StopDiscoveryAsync();
    Task SetDiscoveryFilterAsync(IDictionary<string, object> properties);
    Task RemoveDeviceAsync(ObjectPath device);
}

[DBusInterface("org.bluez.Device1")]
public interface IFakeDevice1 : IDBusObject
{
    Task<object> GetAsync(string prop);
    Task<IDictionary<string, object>> GetAllAsync();
    Task SetAsync(string prop, object val);
    Task<IDisposable> WatchPropertiesAsync(Action<PropertyChanges> handler);
    Task ConnectAsync();
    Task DisconnectAsync();
    Task PairAsync();
}

[DBusInterface("org.bluez.GattService1")]
public interface IFakeGattService1 : IDBusObject
{
    Task<object> GetAsync(string prop);
    Task<IDictionary<string, object>> GetAllAsync();
    Task SetAsync(string prop, object val);
    Task<IDisposable> WatchPropertiesAsync(Action<PropertyChanges> handler);
}

[DBusInterface("org.bluez.GattCharacteristic1")]
public interface IFakeGattCharacteristic1 : IDBusObject
{
    Task<object> GetAsync(string prop);
    Task<IDictionary<string, object>> GetAllAsync();
    Task SetAsync(string prop, object val);
    Task<IDisposable> WatchPropertiesAsync(Action<PropertyChanges> handler);
    Task<byte[]> ReadValueAsync(IDictionary<string, object> options);
    Task WriteValueAsync(byte[] value, IDictionary<string, object> options);
    Task StartNotifyAsync();
    Task StopNotifyAsync();
}

/// <summary>One exported object with one BlueZ interface: its properties and their change signals.</summary>
public abstract class FakeObject
{
    /// <summary>
    /// Also the lock for _watchers, because bus calls read and subscribe on other threads while the
    /// main thread changes values.
    /// </summary>
    private readonly Dictionary<string, object> _props = new();
    private readonly List<Action<PropertyChanges>> _watchers = new();
    protected readonly FakeBlueZ Owner;

    /// <summary>
    /// A subclass must also implement an IDBusObject interface, since FakeBlueZ.Register casts to
    /// it when exporting the object.
    /// </summary>
    protected FakeObject(FakeBlueZ owner, ObjectPath path, string interfaceName)
    {
        Owner = owner;
        ObjectPath = path;
        InterfaceName = interfaceName;
    }

    public ObjectPath ObjectPath { get; }
    public string InterfaceName { get; }

    /// <summary>
    /// Returns a copy, so a reply still being written out is not disturbed by a later Change.
    /// </summary>
    public IDictionary<string, object> Snapshot()
    {
        lock (_props) return new Dictionary<string, object>(_props);
    }

    public object? this[string name]
    {
        get { lock (_props) return _props.GetValueOrDefault(name); }
    }

    /// <summary>Sets a property without a signal (before the object is announced).</summary>
    public void Init(string name, object value)
    {
        lock (_props) _props[name] = value;
    }

    /// <summary>Sets a property and signals the change (main thread).</summary>
    public void Change(string name, object value)
    {
        Action<PropertyChanges>[] watchers;
        // Value and watcher list are taken in one step: a client that subscribes and then reads
        // gets the new value either from the read or from the signal.
        lock (_props)
        {
            _props[name] = value;
            watchers = _watchers.ToArray();
        }
        var change = PropertyChanges.ForProperty(name, value);
        // Handlers run outside the lock, so one that reads properties or unsubscribes does not
        // alter the list being walked. A handler removed after the copy was made can still get
        // this one change.
        foreach (var w in watchers) w(change);
        Owner.Emitted();
    }

    public Task<object> GetAsync(string prop)
    {
        // An unknown name is answered with a D-Bus error, not null. A device announced without its
        // name, for example, gives InvalidArgs for "Name" until Change adds it.
        lock (_props)
            return _props.TryGetValue(prop, out var v)
                ? Task.FromResult(v)
                : throw new DBusException("org.freedesktop.DBus.Error.InvalidArgs", $"No such property '{prop}'");
    }

    public Task<IDictionary<string, object>> GetAllAsync() => Task.FromResult(Snapshot());

    /// <summary>
    /// Refuses by default; FakeAdapter overrides it to let "Powered" through.
    /// </summary>
    public virtual Task SetAsync(string prop, object val) =>
        throw new DBusException("org.freedesktop.DBus.Error.PropertyReadOnly", $"'{prop}' is read-only here");

    public Task<IDisposable> WatchPropertiesAsync(Action<PropertyChanges> handler)
    {
        lock (_props) _watchers.Add(handler);
        return Task.FromResult<IDisposable>(new Unwatch(() => { lock (_props) _watchers.Remove(handler); }));
    }

    private sealed class Unwatch(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }
}

public sealed class FakeRoot : IFakeObjectManager
{
    private readonly FakeBlueZ _owner;
    private readonly List<Action<(ObjectPath, IDictionary<string, IDictionary<string, object>>)>> _added = new();
    private readonly List<Action<(ObjectPath, string[])>> _removed = new();

    public FakeRoot(FakeBlueZ owner) => _owner = owner;

    public ObjectPath ObjectPath => ObjectPath.Root;

    /// <summary>
    /// Answered directly, without the main loop, as ManagedObjects only needs its own lock. A
    /// failure queued under "GetManagedObjects" is returned instead of the list.
    /// </summary>
    public Task<IDictionary<ObjectPath, IDictionary<string, IDictionary<string, object>>>> GetManagedObjectsAsync() =>
        _owner.Enter("GetManagedObjects") is { } failure
            ? Task.FromException<IDictionary<ObjectPath, IDictionary<string, IDictionary<string, object>>>>(failure)
            : Task.FromResult(_owner.ManagedObjects());

    public Task<IDisposable> WatchInterfacesAddedAsync(Action<(ObjectPath @object, IDictionary<string, IDictionary<string, object>> interfaces)> handler, Action<Exception>? onError = null)
    {
        lock (_added) _added.Add(handler);
        return Task.FromResult<IDisposable>(new NoWatch());
    }

    public Task<IDisposable> WatchInterfacesRemovedAsync(Action<(ObjectPath @object, string[] interfaces)> handler, Action<Exception>? onError = null)
    {
        lock (_removed) _removed.Add(handler);
        return Task.FromResult<IDisposable>(new NoWatch());
    }

    /// <summary>
    /// FakeBlueZ.Register calls this last, once the object is on the bus and in the managed list,
    /// so a client may call the object as soon as the signal arrives. The signal carries the
    /// properties as they are at that moment.
    /// </summary>
    public void Added(FakeObject o)
    {
        IDictionary<string, IDictionary<string, object>> interfaces =
            new Dictionary<string, IDictionary<string, object>> { [o.InterfaceName] = o.Snapshot() };
        Action<(ObjectPath, IDictionary<string, IDictionary<string, object>>)>[] handlers;
        lock (_added) handlers = _added.ToArray();
        foreach (var h in handlers) h((o.ObjectPath, interfaces));
        _owner.Emitted();
    }

    /// <summary>
    /// Runs after the object has left the bus; only the interface name is sent, without properties.
    /// </summary>
    public void Removed(FakeObject o)
    {
        Action<(ObjectPath, string[])>[] handlers;
        lock (_removed) handlers = _removed.ToArray();
        foreach (var h in handlers) h((o.ObjectPath, [o.InterfaceName]));
        _owner.Emitted();
    }

    /// <summary>
    /// Disposing leaves the handler registered, so root handlers stay for the life of the FakeRoot.
    /// </summary>
    private sealed class NoWatch : IDisposable
    {
        public void Dispose() { }
    }
}

public sealed class FakeAdapter : FakeObject, IFakeAdapter1
{
    public FakeAdapter(FakeBlueZ owner, ObjectPath path) : base(owner, path, "org.bluez.Adapter1") { }

    /// <summary>
    /// The task ends only when the main loop has run the work, so the loop must keep turning while
    /// a client waits.
    /// </summary>
    public Task StartDiscoveryAsync() => Owner.OnMain("StartDiscovery", Owner.StartDiscovery);
    public Task StopDiscoveryAsync() => Owner.OnMain("StopDiscovery", Owner.StopDiscovery);

    public Task SetDiscoveryFilterAsync(IDictionary<string, object> properties)
    {
        if (Owner.Enter("SetDiscoveryFilter") is { } failure) return Task.FromException(failure);
        // Stores a copy under the list's own lock, since this runs on the bus call's thread and
        // not on the main loop.
        lock (Owner.DiscoveryFilters) Owner.DiscoveryFilters.Add(new Dictionary<string, object>(properties));
        return Task.CompletedTask;
    }

    public Task RemoveDeviceAsync(ObjectPath device)
    {
        // Only counted: the device stays registered and known.
        Owner.Enter("RemoveDevice");
        return Task.CompletedTask;
    }

    /// <summary>
    /// A "Powered" write with a bool value is counted as "SetPowered", the name to use with Fail
    /// and CountOf. Other names, and a "Powered" value that is not a bool, end in the read-only
    /// error.
    /// </summary>
    public override Task SetAsync(string prop, object val) =>
        prop == "Powered" && val is bool on
            ? Owner.OnMain("SetPowered", done => Owner.SetPowered(on, done))
            : base.SetAsync(prop, val);
}

public sealed class FakeDevice : FakeObject, IFakeDevice1
{
    public FakeDevice(FakeBlueZ owner, ObjectPath path, string address) : base(owner, path, "org.bluez.Device1") => Address = address;

    /// <summary>
    /// The key under which the simulated central knows the device; the object path holds the same
    /// address with underscores, so 0A:00:00:00:00:02 becomes dev_0A_00_00_00_00_02.
    /// </summary>
    public string Address { get; }

    /// <summary>GATT objects of the open link, in discovery order.</summary>
    public readonly List<FakeObject> Gatt = new();

    /// <summary>Writes taken and not yet acknowledged.</summary>
    public readonly List<FakeBlueZ.Parked> PendingWrites = new();

    /// <summary>The connect call waiting for the link, if any.</summary>
    public FakeBlueZ.Parked? Connecting;

    /// <summary>
    /// Finishes when the link is up, before the GATT objects exist; clients have to wait for
    /// "ServicesResolved" to turn true.
    /// </summary>
    public Task ConnectAsync() => Owner.OnMain("Connect", done => Owner.Connect(this, done));
    public Task DisconnectAsync() => Owner.OnMain("Disconnect", done => Owner.Disconnect(this, done));

    public Task PairAsync()
    {
        // Only counted; "Paired" keeps its value.
        Owner.Enter("Pair");
        return Task.CompletedTask;
    }
}

public sealed class FakeService : FakeObject, IFakeGattService1
{
    public FakeService(FakeBlueZ owner, ObjectPath path) : base(owner, path, "org.bluez.GattService1") { }
}

public sealed class FakeCharacteristic : FakeObject, IFakeGattCharacteristic1
{
    public FakeCharacteristic(FakeBlueZ owner, ObjectPath path, FakeDevice device, string service, string uuid)
        : base(owner, path, "org.bluez.GattCharacteristic1")
    {
        Device = device;
        Service = service;
        Uuid = uuid;
    }

    public FakeDevice Device { get; }
    /// <summary>
    /// The UUID of the service, as the simulated central expects it, whereas the "Service" property
    /// holds the service's object path.
    /// </summary>
    public string Service { get; }
    public string Uuid { get; }

    public Task<byte[]> ReadValueAsync(IDictionary<string, object> options)
    {
        Owner.Enter("ReadValue");
        // Gives the last notified value, or an empty array before the first one; the simulated
        // device is not asked.
        return Task.FromResult(this["Value"] as byte[] ?? []);
    }

    /// <summary>
    /// Does not use OnMain, because Write must record the bytes and the number in flight on
    /// arrival, before the main loop gets to them.
    /// </summary>
    public Task WriteValueAsync(byte[] value, IDictionary<string, object> options) => Owner.Write(this, value, options);

    /// <summary>
    /// Finishes once the simulated subscription is confirmed, and fails with "Not connected" if the
    /// link is not open.
    /// </summary>
    public Task StartNotifyAsync() => Owner.OnMain("StartNotify", done => Owner.StartNotify(this, done));

    public Task StopNotifyAsync()
    {
        // Only counted: the subscription goes on and "Notifying" is left as it is.
        Owner.Enter("StopNotify");
        return Task.CompletedTask;
    }
}
