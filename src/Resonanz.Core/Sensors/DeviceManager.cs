using Resonanz.Core.Settings;

namespace Resonanz.Core.Sensors;

/// <summary>
/// The fixed catalogue of known devices that names a USB entry. Platforms report ids either in
/// four-digit upper-case hexadecimal or in decimal, so each known device has a row per notation;
/// ids are compared as exact texts and never converted.
/// </summary>
public sealed class DeviceManager
{
    /// <summary>Name given to a device that is not in the catalogue.</summary>
    public const string UnknownName = "unbekanntes Gerät";

    /// <summary>Description given to a device that is not in the catalogue.</summary>
    public const string UnknownDescription = "unbekannt";

    /// <summary>The catalogue, in match order.</summary>
    public List<DeviceListData> known_devices = [];

    /// <summary>Picture index of the device list; no operation uses it.</summary>
    public int img_idx;

    /// <summary>Builds the catalogue.</summary>
    public DeviceManager() => GetKnownDevices();

    /// <summary>(Re)builds the catalogue in row order.</summary>
    public void GetKnownDevices()
    {
        known_devices =
        [
            new(DeviceType.USB, "04B4", "F232", "", "Berry USB"),
            new(DeviceType.USB, "04B4", "0008", "", "Berry USB"),
            new(DeviceType.USB, "1204", "62002", "", "Berry USB"), // 04B4:F232 in decimal
            new(DeviceType.USB, "1204", "8", "", "Berry USB"), // 04B4:0008
            new(DeviceType.USB, "1204", "1003", "", "Berry USB"), // 04B4:03EB
            new(DeviceType.USB, "1659", "6963", "", "Berry USB"), // 067B:1B33
            new(DeviceType.USB, "1A86", "7523", "", "ShenZen USB"),
            new(DeviceType.USB, "6790", "29987", "", "ShenZen USB"), // 1A86:7523
            new(DeviceType.BLE, "", "", "", "Berry BLE"),
        ];
    }

    /// <summary>
    /// A copy of <paramref name="inDev"/> named after the first catalogue row with the same vendor
    /// and product id texts (the serial number does not count), or "unbekanntes Gerät" when none
    /// matches. <paramref name="inDev"/> is not changed; the copy has no device model.
    /// </summary>
    public DeviceListData CheckKnownDevices(DeviceListData inDev)
    {
        var copy = new DeviceListData(inDev);
        foreach (var row in known_devices)
        {
            if (string.Equals(row.vendorID, inDev.vendorID, StringComparison.Ordinal)
                && string.Equals(row.productID, inDev.productID, StringComparison.Ordinal))
            {
                copy.DeviceName = row.DeviceName;
                copy.Description = row.DeviceName;
                return copy;
            }
        }
        copy.DeviceName = UnknownName;
        copy.Description = UnknownDescription;
        return copy;
    }
}
