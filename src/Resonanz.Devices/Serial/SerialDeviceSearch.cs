using Resonanz.Core.Platform;

namespace Resonanz.Devices.Serial;

/// <summary>Turns a link's three search texts into the port to open.</summary>
public static class SerialDeviceSearch
{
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
        if (vendor.Length == 0 && product.Length == 0)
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
