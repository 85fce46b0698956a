namespace Resonanz.Core.Sensors;

/// <summary>GATT identifiers shared by the supported BLE sensors (lower case, as compared).</summary>
public static class BleIds
{
    /// <summary>Service that carries the sensor stream.</summary>
    public const string Service = "49535343-fe7d-4ae5-8fa9-9fafd205e455";

    /// <summary>Characteristic whose notifications carry the bytes.</summary>
    public const string NotificationCharacteristic = "49535343-1e4d-4bd9-ba61-23c647249616";
}
