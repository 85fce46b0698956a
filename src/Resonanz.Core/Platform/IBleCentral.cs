namespace Resonanz.Core.Platform;

/// <summary>Receives one notification value of a subscribed characteristic.</summary>
/// <param name="address">Address of the device that sent it.</param>
/// <param name="characteristic">The characteristic's UUID, lowercase text.</param>
/// <param name="data">The value's bytes.</param>
public delegate void BleValueHandler(string address, string characteristic, byte[] data);

/// <summary>
/// A Bluetooth LE central as the BLE connection handler sees it. Every callback runs on the main
/// thread (adapters that hear the radio on other threads hand the callbacks to the engine's
/// platform queue). Service and characteristic identifiers are UUIDs in lowercase text.
/// </summary>
public interface IBleCentral
{
    /// <summary>Prepares the central; <paramref name="onInitialized"/> or <paramref name="onError"/> (with a reason) follows.</summary>
    void Initialize(Action onInitialized, Action<string> onError);

    /// <summary>
    /// Scans for advertising devices with no service filter until <see cref="StopScan"/>, forgetting
    /// the devices found before. Each report goes to <paramref name="onDiscovered"/> (address, name)
    /// and, when the radio gives them, to <paramref name="onDiscoveredWithAdvertising"/> (address,
    /// name, signal strength in dBm, manufacturer advertising bytes).
    /// </summary>
    void StartScan(Action<string, string> onDiscovered, Action<string, string, int, byte[]>? onDiscoveredWithAdvertising);

    /// <summary>Stops a running scan; nothing when none runs.</summary>
    void StopScan();

    /// <summary>
    /// Connects to the device at <paramref name="address"/>. Once connected, <paramref name="onCharacteristic"/>
    /// runs for each characteristic of each service found (address, service, characteristic);
    /// <paramref name="onDisconnected"/> (address) runs when the device goes away, asked for or not,
    /// and when the connection cannot be made.
    /// </summary>
    void Connect(string address, Action<string, string, string> onCharacteristic, Action<string> onDisconnected);

    /// <summary>
    /// Subscribes to notifications of one characteristic; <paramref name="onStateChanged"/> (address,
    /// characteristic) runs when the notification state changes, <paramref name="onValue"/> for each value.
    /// </summary>
    void Subscribe(string address, string service, string characteristic, Action<string, string> onStateChanged, BleValueHandler onValue);

    /// <summary>Stops the notifications of one characteristic.</summary>
    void Unsubscribe(string address, string service, string characteristic);

    /// <summary>Disconnects every device this central connected.</summary>
    void DisconnectAll();

    /// <summary>Releases the central; <paramref name="onDone"/> runs when that has happened.</summary>
    void Deinitialize(Action onDone);

    /// <summary>The last step of releasing, called by the owner after the completion of <see cref="Deinitialize"/>.</summary>
    void FinishDeinitialize();
}
