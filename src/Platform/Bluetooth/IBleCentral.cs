namespace Companion.Platform.Bluetooth;

/// <summary>How eagerly a scan listens: lower latency finds peripherals sooner and costs more power.</summary>
public enum BleScanMode
{
    /// <summary>Listens seldom: the least power, the slowest to find.</summary>
    LowPower,
    /// <summary>Between the two.</summary>
    Balanced,
    /// <summary>Listens all the time: the quickest to find, the most power.</summary>
    LowLatency,
}

/// <summary>
/// A Bluetooth LE central. Every callback arrives on the app's main thread, through the loop, and
/// never synchronously from inside the call that caused it. Addresses, service ids and
/// characteristic ids are the texts the implementation reports (short "FFE1" or full UUID form).
/// </summary>
public interface IBleCentral
{
    /// <summary>Prepares the adapter. Exactly one of the callbacks is called, once it is ready or has failed.</summary>
    void Initialize(bool asCentral, bool asPeripheral, Action ready, Action<string> failed);

    /// <summary>Asks the system to switch the adapter on (it may ask the user) or off.</summary>
    void EnableAdapter(bool enable);

    /// <summary>Applies to scans started later.</summary>
    void SetScanMode(BleScanMode mode);

    /// <summary>
    /// Reports peripherals in range (address, advertised name) until <see cref="StopScan"/>.
    /// No service filter means every peripheral; starting a scan forgets the peripherals found before,
    /// so each is reported again.
    /// </summary>
    void ScanForPeripherals(IReadOnlyList<string>? serviceFilter, Action<string, string> found);

    /// <summary>No scan report follows.</summary>
    void StopScan();

    /// <summary>
    /// Connects and discovers services and characteristics: connected (address), each service found
    /// (address, service), each characteristic found once (address, service, characteristic). The
    /// disconnected callback (address) comes when the link ends for any reason, also when the attempt fails.
    /// </summary>
    void ConnectToPeripheral(string address,
        Action<string>? connected,
        Action<string, string>? serviceFound,
        Action<string, string, string>? characteristicFound,
        Action<string>? disconnected);

    /// <summary>
    /// Subscribes to notifications: subscribed (address, characteristic) once in place, then one
    /// notified (address, characteristic, bytes) per notification, in arrival order. Each array is
    /// the receiver's to keep.
    /// </summary>
    void SubscribeCharacteristic(string address, string service, string characteristic,
        Action<string, string>? subscribed,
        Action<string, string, byte[]> notified);

    /// <summary>
    /// Writes the first <paramref name="length"/> bytes. The completion (a status text) is called once
    /// the write has completed or was refused; with response, only after the peripheral acknowledged it.
    /// A write cut off by the end of the link may get no completion: the disconnected callback tells.
    /// </summary>
    void WriteCharacteristic(string address, string service, string characteristic,
        byte[] data, int length, bool withResponse, Action<string>? completed);

    /// <summary>Closes the link; the completion (address) is followed by the connection's disconnected callback.</summary>
    void DisconnectPeripheral(string address, Action<string>? completed);
}
