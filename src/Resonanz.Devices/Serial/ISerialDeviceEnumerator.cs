using Resonanz.Core.Platform;

namespace Resonanz.Devices.Serial;

/// <summary>Lists the USB serial devices plugged in now. Called from the main thread and from a link's open attempts alike, so it keeps no state between calls.</summary>
public interface ISerialDeviceEnumerator
{
    /// <summary>
    /// The devices in a stable order (empty when none, never null). Vendor and product ids are four
    /// upper-case hexadecimal digits, or "" where the platform does not tell them.
    /// </summary>
    IReadOnlyList<SerialDeviceRecord> ListDevices();
}
