namespace Resonanz.Core.Sensors;

/// <summary>A sensor that streams over Bluetooth Low Energy notifications.</summary>
public abstract class DeviceBLE : DeviceBase
{
    /// <summary>For models that set the protocol themselves.</summary>
    protected DeviceBLE()
    {
    }

    /// <summary>For models that hand their protocol to the base.</summary>
    protected DeviceBLE(ProtocolBase protocol)
        : base(protocol)
    {
    }

    /// <summary>Text that the advertised name of such a sensor contains.</summary>
    public abstract string GetBleDeviceName();

    /// <summary>GATT service identifier, lower case.</summary>
    public abstract string GetBleService();

    /// <summary>Characteristic whose notifications carry the byte stream, lower case.</summary>
    public abstract string GetBleNotificationCharacteristic();
}
