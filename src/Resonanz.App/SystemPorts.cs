using Resonanz.Core.Platform;

namespace Resonanz.App;

/// <summary>The real sensor links of this system, made by the composition root.</summary>
public static class SystemPorts
{
    /// <summary>
    /// The serial port link for sensors with the given line settings; the devices listed are the
    /// system's USB serial devices unless <paramref name="devices"/> names others.
    /// </summary>
    public static Devices.Serial.SerialPortLink SerialPort(SerialLineSettings line, Devices.Serial.ISerialDeviceEnumerator? devices = null) =>
        new(devices ?? Devices.Serial.SerialDeviceEnumerator.ForThisPlatform(), line);

    /// <summary>The Bluetooth LE central (BlueZ on the system bus on Linux), or null where the system offers none.</summary>
    public static IBleCentral? BleCentral(Action<Action> post) =>
        OperatingSystem.IsLinux() ? new Devices.Bluetooth.BlueZCentral(post) : null;
}
