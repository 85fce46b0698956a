namespace Resonanz.Core.Settings;

/// <summary>How the sensor is connected; stored in the settings as its integer value.</summary>
public enum DeviceType
{
    /// <summary>USB serial.</summary>
    USB = 1,

    /// <summary>Bluetooth Low Energy.</summary>
    BLE = 2,
}
