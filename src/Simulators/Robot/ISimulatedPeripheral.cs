namespace Companion.Simulators.Robot;

/// <summary>A Bluetooth LE peripheral that lives inside a <see cref="SimulatedBleCentral"/>.</summary>
public interface ISimulatedPeripheral
{
    string Address { get; }

    /// <summary>The advertised name.</summary>
    string Name { get; }

    /// <summary>Whether a scan can find it and a connection can be made.</summary>
    bool Advertising { get; }

    /// <summary>Its services and their characteristics, in discovery order, in the form it reports them.</summary>
    IReadOnlyList<(string Service, string Characteristic)> Gatt { get; }

    /// <summary>Called when it joins a central: the schedule on which it does its timed work.</summary>
    void Attach(SimulatedBleCentral central);

    /// <summary>A central has connected; the link carries its notifications until it closes.</summary>
    void OnConnected(SimulatedLink link);

    /// <summary>The link has closed, from either side.</summary>
    void OnDisconnected();

    /// <summary>A write has arrived (at most 20 bytes), just before its acknowledgement.</summary>
    void OnWrite(string characteristic, byte[] data);
}
