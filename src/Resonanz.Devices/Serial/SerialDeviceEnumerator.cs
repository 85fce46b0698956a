using Resonanz.Core.Platform;

namespace Resonanz.Devices.Serial;

/// <summary>Picks the device enumerator of the platform the app runs on.</summary>
public static class SerialDeviceEnumerator
{
    /// <summary>
    /// Linux: the sysfs tree (vendor, product and serial number known). Windows: the ports the system
    /// reports, with the USB ids and names its device tree gives. Elsewhere: none, so only a port given by name can be opened.
    /// </summary>
    public static ISerialDeviceEnumerator ForThisPlatform()
    {
        if (OperatingSystem.IsLinux())
        {
            return new SysfsSerialEnumerator();
        }
        if (OperatingSystem.IsWindows())
        {
            return new WindowsSerialEnumerator();
        }
        return None;
    }

    /// <summary>An enumerator that never finds a device.</summary>
    public static ISerialDeviceEnumerator None { get; } = new NoDevices();

    private sealed class NoDevices : ISerialDeviceEnumerator
    {
        public IReadOnlyList<SerialDeviceRecord> ListDevices() => [];
    }
}
