namespace Resonanz.Devices.Bluetooth.Windows;

/// <summary>One manufacturer entry of an advertisement: the company id and its bytes.</summary>
public readonly record struct BleManufacturerData(ushort CompanyId, byte[] Data);

/// <summary>One received advertisement or scan response, as the Windows radio hands it over.</summary>
/// <param name="Address">The device's 48-bit address.</param>
/// <param name="LocalName">The advertised name, or null/empty when this packet carries none.</param>
/// <param name="Rssi">Signal strength, dBm.</param>
/// <param name="Manufacturer">The manufacturer entries of this packet (often only in one of advertisement and scan response).</param>
/// <param name="Services">The service UUIDs this packet advertises.</param>
public sealed record WinAdvertisement(ulong Address, string? LocalName, short Rssi, IReadOnlyList<BleManufacturerData> Manufacturer, IReadOnlyList<Guid> Services);

/// <summary>One characteristic of a connected device, as the Windows radio lists it.</summary>
public readonly record struct WinCharacteristic(Guid Service, Guid Characteristic, Core.Platform.BleCharacteristicProperties Properties);

/// <summary>
/// What <see cref="WinBleCentral"/> needs of the Windows Bluetooth LE stack. The implementation on
/// Windows.Devices.Bluetooth lives in the Windows build; everything above it (names, filtering, bytes,
/// threads, ids as text) is the central's and is the same on every platform. Callbacks may come on
/// any thread.
/// </summary>
public interface IWinBleRadio
{
    /// <summary>Starts listening for advertisements (active scanning, so scan responses come too).</summary>
    void StartWatching(Action<WinAdvertisement> onAdvertisement);

    /// <summary>Stops listening; nothing when not listening.</summary>
    void StopWatching();

    /// <summary>
    /// Connects to <paramref name="address"/> and lists its services' characteristics;
    /// <paramref name="onLost"/> runs when the connection drops later. Fails (the task faults) when
    /// the device cannot be reached.
    /// </summary>
    Task<IReadOnlyList<WinCharacteristic>> ConnectAsync(ulong address, Action onLost);

    /// <summary>Reads one characteristic's value once (its bytes are the caller's).</summary>
    Task<byte[]> ReadAsync(ulong address, Guid service, Guid characteristic);

    /// <summary>Turns on notifications of one characteristic; each value's bytes go to <paramref name="onValue"/> (valid during the call only).</summary>
    Task SubscribeAsync(ulong address, Guid service, Guid characteristic, Action<ReadOnlyMemory<byte>> onValue);

    /// <summary>Turns off notifications of one characteristic.</summary>
    Task UnsubscribeAsync(ulong address, Guid service, Guid characteristic);

    /// <summary>Drops the connection to <paramref name="address"/>.</summary>
    void Disconnect(ulong address);
}
