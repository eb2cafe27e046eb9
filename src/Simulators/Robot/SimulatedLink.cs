using Companion.Platform.Bluetooth;

namespace Companion.Simulators.Robot;

/// <summary>One connection between the simulated central and a peripheral.</summary>
public sealed class SimulatedLink
{
    private readonly SimulatedBleCentral _central;
    internal readonly Dictionary<string, Action<string, string, byte[]>> Subscriptions = new();
    internal Action<string>? Disconnected;

    internal SimulatedLink(SimulatedBleCentral central, ISimulatedPeripheral peripheral)
    {
        _central = central;
        Peripheral = peripheral;
    }

    public ISimulatedPeripheral Peripheral { get; }
    public string Address => Peripheral.Address;

    /// <summary>Connected and not yet closed.</summary>
    public bool IsOpen { get; internal set; }

    /// <summary>Closed for good; nothing sent on it arrives any more.</summary>
    public bool IsClosed { get; internal set; }

    public bool IsSubscribed(string characteristic) => FindSubscription(characteristic) is not null;

    internal Action<string, string, byte[]>? FindSubscription(string characteristic)
    {
        foreach (var (id, handler) in Subscriptions)
            if (BleUuid.Same(id, characteristic)) return handler;
        return null;
    }

    /// <summary>
    /// Sends one notification; it arrives after the link delay, in order, while the link is open and
    /// the central subscribed. Bytes sent before the subscription are lost, as on a real link.
    /// </summary>
    public void Notify(string characteristic, byte[] bytes)
    {
        if (!IsOpen) return;
        var copy = (byte[])bytes.Clone();
        _central.Schedule.After(_central.LinkDelay, () =>
        {
            if (!IsOpen) return;
            if (FindSubscription(characteristic) is not { } handler) return;
            var reported = Subscriptions.First(s => BleUuid.Same(s.Key, characteristic)).Key;
            handler(Address, reported, copy);
        });
    }

    /// <summary>The peripheral ends the link (out of range, switched off).</summary>
    public void Drop() => _central.CloseLink(this);
}
