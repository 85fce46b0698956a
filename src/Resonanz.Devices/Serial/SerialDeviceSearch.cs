using Resonanz.Core.Platform;

namespace Resonanz.Devices.Serial;

/// <summary>Turns a link's three search texts into the port to open.</summary>
public static class SerialDeviceSearch
{
    /// <summary>Without vendor and product the "serial number" is the port's name itself: no device list is needed.</summary>
    public static bool IsByName(string vendorId, string productId) => vendorId.Trim().Length == 0 && productId.Trim().Length == 0;

    /// <summary>
    /// With empty vendor and product ids, the serial number text is the port name itself (null when
    /// that is empty too). Otherwise the port of the first device, in list order, whose ids match
    /// (ignoring case; an empty id matches any) and, when <paramref name="serialNumber"/> is not empty,
    /// whose serial number equals it exactly; null when no device matches.
    /// </summary>
    public static string? FindPort(string vendorId, string productId, string serialNumber, IReadOnlyList<SerialDeviceRecord> devices)
    {
        string vendor = vendorId.Trim();
        string product = productId.Trim();
        string serial = serialNumber.Trim();
        if (IsByName(vendorId, productId))
        {
            return serial.Length == 0 ? null : serial;
        }
        foreach (var d in devices)
        {
            if (Matches(vendor, d.Vendor) && Matches(product, d.Product) && (serial.Length == 0 || serial == d.SerialNumber))
            {
                return d.PortName;
            }
        }
        return null;
    }

    private static bool Matches(string wanted, string id) =>
        wanted.Length == 0 || string.Equals(wanted, id, StringComparison.OrdinalIgnoreCase);
}
