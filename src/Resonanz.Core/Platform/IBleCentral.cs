namespace Resonanz.Core.Platform;

/// <summary>Receives one value of a characteristic: a notification, or the answer to a read.</summary>
/// <param name="address">Address of the device that sent it.</param>
/// <param name="characteristic">The characteristic's UUID, lowercase text.</param>
/// <param name="data">The value's bytes.</param>
public delegate void BleValueHandler(string address, string characteristic, byte[] data);

/// <summary>One scan report of an advertising device.</summary>
/// <param name="Address">The device's address, "AA:BB:CC:DD:EE:FF".</param>
/// <param name="Name">The advertised name, or null for a device that gives none.</param>
/// <param name="Rssi">Signal strength of the last advertisement in dBm, or null when the radio gave none.</param>
/// <param name="ManufacturerData">Each manufacturer entry's company id (little-endian) followed by its bytes; empty when absent.</param>
/// <param name="Services">The service UUIDs the device advertises, lowercase text; empty when it advertises none.</param>
public sealed record BleAdvertisement(string Address, string? Name, int? Rssi, byte[] ManufacturerData, IReadOnlyList<string> Services)
{
    /// <summary>True when the device advertises the service <paramref name="serviceUuid"/> (compared in lower case).</summary>
    public bool Advertises(string serviceUuid) =>
        Services.Any(s => string.Equals(s, serviceUuid, StringComparison.OrdinalIgnoreCase));
}

/// <summary>What a characteristic offers, as its GATT properties say.</summary>
[Flags]
public enum BleCharacteristicProperties
{
    /// <summary>Nothing known.</summary>
    None = 0,

    /// <summary>The value can be read.</summary>
    Read = 1,

    /// <summary>The value can be written.</summary>
    Write = 2,

    /// <summary>Changes are sent as notifications.</summary>
    Notify = 4,

    /// <summary>Changes are sent as indications (acknowledged notifications).</summary>
    Indicate = 8,
}

/// <summary>One characteristic of a connected device.</summary>
/// <param name="Address">The device's address.</param>
/// <param name="Service">The UUID of the service it belongs to, lowercase text.</param>
/// <param name="Uuid">The characteristic's UUID, lowercase text.</param>
/// <param name="Properties">What it offers.</param>
public sealed record BleCharacteristic(string Address, string Service, string Uuid, BleCharacteristicProperties Properties)
{
    /// <summary>True when it can be read.</summary>
    public bool CanRead => Properties.HasFlag(BleCharacteristicProperties.Read);

    /// <summary>True when it sends its changes (by notification or indication).</summary>
    public bool CanNotify => (Properties & (BleCharacteristicProperties.Notify | BleCharacteristicProperties.Indicate)) != 0;
}

/// <summary>
/// A Bluetooth LE central as the BLE connection handler sees it. Every callback runs on the main
/// thread (adapters that hear the radio on other threads hand the callbacks to the engine's
/// platform queue). Service and characteristic identifiers are UUIDs in lowercase text.
/// A central can be initialised again after it was released.
/// </summary>
public interface IBleCentral
{
    /// <summary>
    /// Prepares the central; <paramref name="onInitialized"/> or <paramref name="onError"/> (with a
    /// reason) follows, within a few seconds even when the system's Bluetooth service does not answer.
    /// </summary>
    void Initialize(Action onInitialized, Action<string> onError);

    /// <summary>
    /// Scans for advertising devices with no service filter until <see cref="StopScan"/>, forgetting
    /// the devices found before. Each report of a device that gives a name or advertises services
    /// goes to <paramref name="onDiscovered"/>.
    /// </summary>
    void StartScan(Action<BleAdvertisement> onDiscovered);

    /// <summary>Stops a running scan; nothing when none runs.</summary>
    void StopScan();

    /// <summary>
    /// Connects to the device at <paramref name="address"/>. Once connected, <paramref name="onCharacteristic"/>
    /// runs for each characteristic of each service found; <paramref name="onDisconnected"/> (address)
    /// runs when the device goes away, asked for or not, and when the connection cannot be made.
    /// </summary>
    void Connect(string address, Action<BleCharacteristic> onCharacteristic, Action<string> onDisconnected);

    /// <summary>
    /// Subscribes to notifications of one characteristic; <paramref name="onStateChanged"/> (address,
    /// characteristic) runs when the notification state changes, <paramref name="onValue"/> for each value.
    /// </summary>
    void Subscribe(string address, string service, string characteristic, Action<string, string> onStateChanged, BleValueHandler onValue);

    /// <summary>
    /// Reads the value of one characteristic of a connected device once: <paramref name="onValue"/>
    /// gets it, or <paramref name="onError"/> the reason it could not be read.
    /// </summary>
    void Read(string address, string service, string characteristic, BleValueHandler onValue, Action<string> onError);

    /// <summary>Stops the notifications of one characteristic.</summary>
    void Unsubscribe(string address, string service, string characteristic);

    /// <summary>Disconnects every device this central connected.</summary>
    void DisconnectAll();

    /// <summary>Releases the central; <paramref name="onDone"/> runs when that has happened.</summary>
    void Deinitialize(Action onDone);

    /// <summary>
    /// The last step of releasing, called by the owner after the completion of <see cref="Deinitialize"/>.
    /// A later <see cref="Initialize"/> makes the central ready again.
    /// </summary>
    void FinishDeinitialize();
}
