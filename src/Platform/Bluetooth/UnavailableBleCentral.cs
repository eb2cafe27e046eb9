using Companion.Platform.Loop;

namespace Companion.Platform.Bluetooth;

/// <summary>
/// The central of a machine without Bluetooth LE: it initialises with a failure, finds nothing, and
/// every connection attempt ends with a disconnect report, so the app sees a failure, never a false success.
/// </summary>
public sealed class UnavailableBleCentral : IBleCentral
{
    /// <summary>What the initialisation's failure and every write's status say.</summary>
    public const string FailureText = "Bluetooth LE is not available on this machine";

    private static void Later(Action work)
    {
        var loop = AppLoop.CurrentOrNull;
        if (loop is null) Log.Warning("Bluetooth LE: no loop to answer on.");
        else loop.Post(work);
    }

    /// <inheritdoc/>
    public void Initialize(bool asCentral, bool asPeripheral, Action ready, Action<string> failed) => Later(() => failed(FailureText));

    /// <inheritdoc/>
    public void EnableAdapter(bool enable) => Log.Info($"Bluetooth LE: {FailureText}.");

    /// <inheritdoc/>
    public void SetScanMode(BleScanMode mode) { }

    /// <inheritdoc/>
    public void ScanForPeripherals(IReadOnlyList<string>? serviceFilter, Action<string, string> found) =>
        Log.Info($"Bluetooth LE: {FailureText}; the scan finds nothing.");

    /// <inheritdoc/>
    public void StopScan() { }

    /// <inheritdoc/>
    public void ConnectToPeripheral(string address, Action<string>? connected, Action<string, string>? serviceFound,
        Action<string, string, string>? characteristicFound, Action<string>? disconnected) =>
        Later(() => disconnected?.Invoke(address));

    /// <inheritdoc/>
    public void SubscribeCharacteristic(string address, string service, string characteristic,
        Action<string, string>? subscribed, Action<string, string, byte[]> notified) { }

    /// <inheritdoc/>
    public void WriteCharacteristic(string address, string service, string characteristic, byte[] data, int length,
        bool withResponse, Action<string>? completed) => Later(() => completed?.Invoke($"Error: {FailureText}"));

    /// <inheritdoc/>
    public void DisconnectPeripheral(string address, Action<string>? completed) => Later(() => completed?.Invoke(address));
}
