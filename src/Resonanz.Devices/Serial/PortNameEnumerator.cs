using System.IO.Ports;
using System.Runtime.Versioning;
using Resonanz.Core.Logging;
using Resonanz.Core.Platform;

namespace Resonanz.Devices.Serial;

/// <summary>
/// The serial ports Windows reports, without their USB ids. Each record carries the port name both as
/// its port and as its serial number, with empty ids: a link given those search texts opens the port
/// by name, so a listed port can be connected like any other device.
/// </summary>
[SupportedOSPlatform("windows")]
public sealed class PortNameEnumerator : ISerialDeviceEnumerator
{
    /// <inheritdoc />
    public IReadOnlyList<SerialDeviceRecord> ListDevices()
    {
        string[] names;
        try
        {
            names = SerialPort.GetPortNames();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or PlatformNotSupportedException)
        {
            Log.Write("Serial ports could not be listed: " + e.Message);
            return [];
        }
        return [.. names
            .Distinct(StringComparer.OrdinalIgnoreCase)
            .Order(PortNameOrder.Instance)
            .Select(n => new SerialDeviceRecord("", "", n, n))];
    }
}
