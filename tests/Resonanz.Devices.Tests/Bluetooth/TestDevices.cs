using Resonanz.Core.Sensors;
using Resonanz.TestBus;

namespace Resonanz.Devices.Tests.Bluetooth;

/// <summary>The peripherals the BLE tests meet.</summary>
internal static class TestDevices
{
    public const string BatteryService = "0000180f-0000-1000-8000-00805f9b34fb";
    public const string BatteryLevel = "00002a19-0000-1000-8000-00805f9b34fb";

    public static readonly FakeDevice Quellwave = new("C0:11:22:33:12:34", "Quellwave-1234")
    {
        Rssi = -48,
        Services = FakeDevice.SensorServices,
    };

    public static readonly FakeDevice BerryMed = new("C0:11:22:33:44:55", "BerryMed")
    {
        Rssi = -71,
        Services = FakeDevice.SensorServices,
    };

    public static readonly FakeDevice BerryMedOximeter = new("D4:36:39:00:00:07", "my BerryMed oximeter")
    {
        Rssi = -80,
        ManufacturerData = new Dictionary<ushort, byte[]> { [0x0059] = [0x01, 0x02, 0x03] },
        Services = FakeDevice.SensorServices,
    };

    public static readonly FakeDevice Nameless = new("E8:00:00:00:00:99", null) { Rssi = -90 };

    /// <summary>The two characteristics every sensor above reports, as the central must report them.</summary>
    public static string[] CharacteristicLines(string address) =>
    [
        $"char {address} {BleIds.Service} {BleIds.NotificationCharacteristic}",
        $"char {address} {BatteryService} {BatteryLevel}",
    ];
}
