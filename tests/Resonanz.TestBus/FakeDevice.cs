using Resonanz.Core.Sensors;

namespace Resonanz.TestBus;

/// <summary>
/// A BLE peripheral as the fake BlueZ shows it. Its GATT objects appear when it is connected and
/// go when it disconnects, as BlueZ does for a device that is not paired.
/// </summary>
/// <param name="Address">Bluetooth address, "AA:BB:CC:DD:EE:FF".</param>
/// <param name="Name">Advertised name, or null for a device that advertises none.</param>
public sealed record FakeDevice(string Address, string? Name)
{
    /// <summary>Alias property; BlueZ's default is the name, else the address written with dashes.</summary>
    public string? Alias { get; init; }

    /// <summary>Signal strength of the last advertisement, dBm; null leaves RSSI out.</summary>
    public short? Rssi { get; init; } = -60;

    /// <summary>Manufacturer data by company id; null leaves the property out.</summary>
    public IReadOnlyDictionary<ushort, byte[]>? ManufacturerData { get; init; }

    /// <summary>Service UUIDs the device advertises (BlueZ's UUIDs property); null leaves the property out.</summary>
    public IReadOnlyList<string>? AdvertisedServices { get; init; }

    /// <summary>GATT services found once connected.</summary>
    public IReadOnlyList<FakeGattService> Services { get; init; } = [];

    /// <summary>A D-Bus error name that Connect answers with instead of connecting.</summary>
    public string? ConnectError { get; init; }

    /// <summary>When, after a Connect, the GATT objects appear and ServicesResolved turns true.</summary>
    public FakeServicesResolution ServicesResolution { get; init; } = FakeServicesResolution.AfterReply;

    /// <summary>The GATT layout of the supported sensors: the stream service plus a battery service.</summary>
    public static IReadOnlyList<FakeGattService> SensorServices { get; } =
        [FakeGattService.SensorStream, FakeGattService.Battery];

    /// <summary>
    /// A heart-rate chest strap as it shows itself: it advertises the Heart Rate and Battery services
    /// (with or without a name), measures on 0x2A37 (notify only), tells where it sits on 0x2A38
    /// (read: chest) and its battery on 0x2A19 (read and notify, <paramref name="battery"/> percent).
    /// </summary>
    public static FakeDevice HeartRateStrap(string address, string? name, byte battery = 85) => new(address, name)
    {
        Rssi = -66,
        AdvertisedServices = [HeartRateIds.HeartRateService, HeartRateIds.BatteryService],
        Services =
        [
            new FakeGattService(HeartRateIds.HeartRateService, HeartRateIds.HeartRateMeasurement, HeartRateIds.BodySensorLocation)
            {
                Flags = new Dictionary<string, string[]>
                {
                    [HeartRateIds.HeartRateMeasurement] = ["notify"],
                    [HeartRateIds.BodySensorLocation] = ["read"],
                },
                InitialValues = new Dictionary<string, byte[]> { [HeartRateIds.BodySensorLocation] = [(byte)BodySensorLocation.Chest] },
            },
            new FakeGattService(HeartRateIds.BatteryService, HeartRateIds.BatteryLevel)
            {
                InitialValues = new Dictionary<string, byte[]> { [HeartRateIds.BatteryLevel] = [battery] },
            },
        ],
    };
}

/// <summary>When a connected fake device's services are resolved.</summary>
public enum FakeServicesResolution
{
    /// <summary>Before Connect replies: ServicesResolved is already true at the reply.</summary>
    BeforeReply,

    /// <summary>In a signal right after the reply.</summary>
    AfterReply,

    /// <summary>Only when the test calls <see cref="FakeBlueZ.ResolveServices"/>.</summary>
    OnRequest,
}

/// <summary>One GATT service with its characteristics (UUIDs as BlueZ would list them).</summary>
public sealed record FakeGattService(string Uuid, params string[] Characteristics)
{
    /// <summary>GATT flags by characteristic UUID; a characteristic not named here is "read" and "notify".</summary>
    public IReadOnlyDictionary<string, string[]>? Flags { get; init; }

    /// <summary>The value a characteristic holds when it appears, by UUID; empty when not named.</summary>
    public IReadOnlyDictionary<string, byte[]>? InitialValues { get; init; }

    /// <summary>The flags BlueZ lists for <paramref name="characteristic"/>.</summary>
    public string[] FlagsOf(string characteristic) =>
        Flags is not null && Flags.TryGetValue(characteristic, out var f) ? f : ["read", "notify"];

    /// <summary>The value <paramref name="characteristic"/> holds when it appears.</summary>
    public byte[] InitialValueOf(string characteristic) =>
        InitialValues is not null && InitialValues.TryGetValue(characteristic, out var v) ? [.. v] : [];

    /// <summary>The service whose notifications carry the sensor byte stream.</summary>
    public static FakeGattService SensorStream { get; } = new(BleIds.Service, BleIds.NotificationCharacteristic);

    /// <summary>
    /// An unrelated standard service (battery level). Written in upper case on purpose: a central
    /// must report and compare UUIDs in lower case whatever the case on the bus.
    /// </summary>
    public static FakeGattService Battery { get; } =
        new("0000180F-0000-1000-8000-00805F9B34FB", "00002A19-0000-1000-8000-00805F9B34FB");
}

/// <summary>One method call the fake received.</summary>
public sealed record FakeCall(string Path, string Interface, string Member);
