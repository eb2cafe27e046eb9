using Tmds.DBus;

namespace Companion.Platform.Bluetooth.BlueZ;

/// <summary>One connection to a device, from the connect call until its loss is reported. Main thread only.</summary>
internal sealed class BlueZLink
{
    public BlueZLink(string address, ObjectPath device, Action<string>? disconnected)
    {
        Address = address;
        Device = device;
        Disconnected = disconnected;
    }

    public string Address { get; }
    public ObjectPath Device { get; }
    public Action<string>? Disconnected { get; }

    /// <summary>BlueZ said the device is connected.</summary>
    public bool Connected;

    /// <summary>Services and characteristics are known and reported.</summary>
    public bool Ready;

    /// <summary>The loss is reported; nothing of this link acts any more.</summary>
    public bool Closed;

    public LoopTimer? ConnectTimer;

    /// <summary>Set when BlueZ reports the services resolved.</summary>
    public readonly TaskCompletionSource ServicesResolved = new();

    /// <summary>Characteristics by their full service and characteristic ids.</summary>
    public readonly Dictionary<(string Service, string Characteristic), ObjectPath> Characteristics = new();

    /// <summary>Property watches of subscribed characteristics, ended with the link.</summary>
    public readonly List<IDisposable> Watches = new();

    /// <summary>Writes not yet sent; one is in flight at a time.</summary>
    public readonly Queue<PendingWrite> Writes = new();
    public PendingWrite? Writing;
}

internal sealed record PendingWrite(ObjectPath Characteristic, byte[] Bytes, bool WithResponse, Action<string>? Completed)
{
    public LoopTimer? Timer;
}
