using System.Runtime.InteropServices;
using Resonanz.Core.Logging;
using Resonanz.Devices.Bluetooth.Windows;
using Windows.Devices.Bluetooth;
using Windows.Devices.Bluetooth.Advertisement;
using Windows.Devices.Bluetooth.GenericAttributeProfile;
using Windows.Storage.Streams;

namespace Resonanz.Devices.Windows;

/// <summary>
/// The Windows Bluetooth LE stack (Windows.Devices.Bluetooth) behind <see cref="IWinBleRadio"/>:
/// the advertisement watcher, GATT services and notifications. It only moves bytes and ids; what
/// they mean is <see cref="WinBleCentral"/>'s.
/// </summary>
public sealed class WinRtBleRadio : IWinBleRadio
{
    private readonly Lock gate = new();
    private readonly Dictionary<ulong, Connected> devices = [];
    private BluetoothLEAdvertisementWatcher? watcher;

    private WinRtBleRadio()
    {
    }

    /// <summary>
    /// The radio when the system has a Bluetooth LE adapter; null (with a log line) when it has
    /// none or has no such API at all (Wine, a stripped system): the caller then says Bluetooth is
    /// not available.
    /// </summary>
    public static WinRtBleRadio? TryCreate()
    {
        try
        {
            var adapter = BluetoothAdapter.GetDefaultAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(3)).GetAwaiter().GetResult();
            if (adapter is null || !adapter.IsLowEnergySupported)
            {
                Log.Write("BLE: this computer has no Bluetooth LE adapter");
                return null;
            }
            return new WinRtBleRadio();
        }
        catch (Exception e)
        {
            // Anything here means the stack is not there (class not registered, no runtime class,
            // an entry point missing): never a reason to stop the program.
            Log.Write("BLE: Windows Bluetooth is not available: " + e.GetType().Name + ": " + e.Message);
            return null;
        }
    }

    /// <inheritdoc />
    public void StartWatching(Action<WinAdvertisement> onAdvertisement)
    {
        StopWatching();
        var w = new BluetoothLEAdvertisementWatcher { ScanningMode = BluetoothLEScanningMode.Active };
        w.Received += (_, args) => onAdvertisement(new WinAdvertisement(
            args.BluetoothAddress,
            args.Advertisement.LocalName,
            args.RawSignalStrengthInDBm,
            [.. args.Advertisement.ManufacturerData.Select(m => new BleManufacturerData(m.CompanyId, Bytes(m.Data)))],
            [.. args.Advertisement.ServiceUuids]));
        lock (gate)
        {
            watcher = w;
        }
        w.Start();
    }

    /// <inheritdoc />
    public void StopWatching()
    {
        BluetoothLEAdvertisementWatcher? w;
        lock (gate)
        {
            w = watcher;
            watcher = null;
        }
        w?.Stop();
    }

    /// <inheritdoc />
    public async Task<IReadOnlyList<WinCharacteristic>> ConnectAsync(ulong address, Action onLost)
    {
        var device = await BluetoothLEDevice.FromBluetoothAddressAsync(address).AsTask().ConfigureAwait(false)
            ?? throw new IOException("no such device");
        var connected = new Connected(device);
        device.ConnectionStatusChanged += (d, _) =>
        {
            if (d.ConnectionStatus == BluetoothConnectionStatus.Disconnected)
            {
                onLost();
            }
        };
        var services = await device.GetGattServicesAsync(BluetoothCacheMode.Uncached).AsTask().ConfigureAwait(false);
        if (services.Status != GattCommunicationStatus.Success)
        {
            device.Dispose();
            throw new IOException("its services could not be read: " + services.Status);
        }
        var found = new List<WinCharacteristic>();
        foreach (var service in services.Services)
        {
            var characteristics = await service.GetCharacteristicsAsync(BluetoothCacheMode.Uncached).AsTask().ConfigureAwait(false);
            if (characteristics.Status != GattCommunicationStatus.Success)
            {
                continue;
            }
            foreach (var c in characteristics.Characteristics)
            {
                connected.Characteristics[(service.Uuid, c.Uuid)] = c;
                found.Add(new(service.Uuid, c.Uuid, Properties(c.CharacteristicProperties)));
            }
        }
        lock (gate)
        {
            if (devices.Remove(address, out var old))
            {
                old.Dispose();
            }
            devices[address] = connected;
        }
        return found;
    }

    /// <inheritdoc />
    public async Task SubscribeAsync(ulong address, Guid service, Guid characteristic, Action<ReadOnlyMemory<byte>> onValue)
    {
        var c = Find(address, service, characteristic);
        c.ValueChanged += (_, args) => onValue(Bytes(args.CharacteristicValue));
        var status = await c.WriteClientCharacteristicConfigurationDescriptorAsync(
            GattClientCharacteristicConfigurationDescriptorValue.Notify).AsTask().ConfigureAwait(false);
        if (status != GattCommunicationStatus.Success)
        {
            throw new IOException("notifications were refused: " + status);
        }
    }

    /// <inheritdoc />
    public async Task<byte[]> ReadAsync(ulong address, Guid service, Guid characteristic)
    {
        var c = Find(address, service, characteristic);
        var result = await c.ReadValueAsync(BluetoothCacheMode.Uncached).AsTask().ConfigureAwait(false);
        if (result.Status != GattCommunicationStatus.Success)
        {
            throw new IOException("the value could not be read: " + result.Status);
        }
        return Bytes(result.Value);
    }

    private static Core.Platform.BleCharacteristicProperties Properties(GattCharacteristicProperties p)
    {
        var result = Core.Platform.BleCharacteristicProperties.None;
        if (p.HasFlag(GattCharacteristicProperties.Read))
        {
            result |= Core.Platform.BleCharacteristicProperties.Read;
        }
        if ((p & (GattCharacteristicProperties.Write | GattCharacteristicProperties.WriteWithoutResponse)) != 0)
        {
            result |= Core.Platform.BleCharacteristicProperties.Write;
        }
        if (p.HasFlag(GattCharacteristicProperties.Notify))
        {
            result |= Core.Platform.BleCharacteristicProperties.Notify;
        }
        if (p.HasFlag(GattCharacteristicProperties.Indicate))
        {
            result |= Core.Platform.BleCharacteristicProperties.Indicate;
        }
        return result;
    }

    /// <inheritdoc />
    public async Task UnsubscribeAsync(ulong address, Guid service, Guid characteristic)
    {
        var c = Find(address, service, characteristic);
        await c.WriteClientCharacteristicConfigurationDescriptorAsync(
            GattClientCharacteristicConfigurationDescriptorValue.None).AsTask().ConfigureAwait(false);
    }

    /// <inheritdoc />
    public void Disconnect(ulong address)
    {
        Connected? c;
        lock (gate)
        {
            devices.Remove(address, out c);
        }
        c?.Dispose();
    }

    private GattCharacteristic Find(ulong address, Guid service, Guid characteristic)
    {
        lock (gate)
        {
            if (devices.TryGetValue(address, out var d) && d.Characteristics.TryGetValue((service, characteristic), out var c))
            {
                return c;
            }
        }
        throw new InvalidOperationException("the characteristic is not on a connected device");
    }

    private static byte[] Bytes(IBuffer? buffer)
    {
        if (buffer is null || buffer.Length == 0)
        {
            return [];
        }
        using var reader = DataReader.FromBuffer(buffer);
        var bytes = new byte[buffer.Length];
        reader.ReadBytes(bytes);
        return bytes;
    }

    private sealed class Connected(BluetoothLEDevice device) : IDisposable
    {
        public Dictionary<(Guid, Guid), GattCharacteristic> Characteristics { get; } = [];

        public void Dispose()
        {
            foreach (var s in Characteristics.Values.Select(c => c.Service).Distinct())
            {
                try
                {
                    s.Dispose();
                }
                catch (COMException)
                {
                    // Already gone with the device.
                }
            }
            device.Dispose();
        }
    }
}
