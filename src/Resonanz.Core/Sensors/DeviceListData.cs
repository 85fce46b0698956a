using System.Runtime.CompilerServices;
using Resonanz.Core.Settings;

namespace Resonanz.Core.Sensors;

/// <summary>
/// One sensor the user can connect to: a plugged-in USB serial device, a BLE discovery or a
/// catalogue row. Texts may be absent (null) as well as empty. The entry does not own its device
/// model; one model object is shared by many entries.
/// </summary>
public sealed class DeviceListData : IEquatable<DeviceListData>
{
    /// <summary>Text put into a field that a device id or name does not contain.</summary>
    public const string Empty = "empty";

    /// <summary>USB or BLE.</summary>
    public DeviceType type;

    /// <summary>Catalogue name, or the name given to the device-id constructor.</summary>
    public string? DeviceName;

    /// <summary>Platform device id, such as USB\VID_067B&amp;PID_2303\....</summary>
    public string? DeviceID;

    /// <summary>USB: the maker's name as the system knows it (empty or null when it does not say).</summary>
    public string? Vendor;

    /// <summary>USB: the device's name as the system knows it (empty or null when it does not say).</summary>
    public string? SystemName;

    /// <summary>Catalogue description.</summary>
    public string? Description;

    /// <summary>USB: vendor id as text; BLE: the advertised device name.</summary>
    public string? vendorID;

    /// <summary>USB: product id as text; BLE: the device address.</summary>
    public string? productID;

    /// <summary>USB: serial number; BLE: none.</summary>
    public string? serialNb;

    /// <summary>Not set by any operation.</summary>
    public string? BleService;

    /// <summary>Not set by any operation.</summary>
    public string? BleNotificationCharacteristic;

    /// <summary>Port name taken from <see cref="DeviceName"/> by the device-id constructor.</summary>
    public string? Port;

    /// <summary>The device model that parses this device's bytes (shared, not owned).</summary>
    public DeviceBase? oximeter;

    /// <summary>An entry from a port list or a BLE discovery.</summary>
    public DeviceListData(DeviceType devType, string? vendor, string? product, string? serialNr)
    {
        type = devType;
        vendorID = vendor;
        productID = product;
        serialNb = serialNr;
    }

    /// <summary>A named entry, as in the catalogue.</summary>
    public DeviceListData(DeviceType devType, string? vendor, string? product, string? serialNr, string? name)
        : this(devType, vendor, product, serialNr)
    {
        DeviceName = name;
    }

    /// <summary>A USB entry from a platform device id and device name; the ids and port are parsed out of them.</summary>
    public DeviceListData(string? deviceID, string? name)
    {
        type = DeviceType.USB;
        DeviceID = deviceID;
        DeviceName = name;
        GetInfosFromDeviceID();
    }

    /// <summary>
    /// A copy of the identifying fields, names and port. Vendor, the system's name, the BLE ids and
    /// the device model are not copied: the copy has no model until the caller sets one.
    /// </summary>
    public DeviceListData(DeviceListData inDev)
    {
        ArgumentNullException.ThrowIfNull(inDev);
        type = inDev.type;
        vendorID = inDev.vendorID;
        productID = inDev.productID;
        serialNb = inDev.serialNb;
        DeviceID = inDev.DeviceID;
        DeviceName = inDev.DeviceName;
        Description = inDev.Description;
        Port = inDev.Port;
    }

    /// <summary>
    /// Fills <see cref="vendorID"/> and <see cref="productID"/> from the four characters after the
    /// last "VID"/"PID" and its separator in <see cref="DeviceID"/>, and <see cref="Port"/> from the
    /// text between the last "(" of <see cref="DeviceName"/> and its final character.
    /// Missing parts give <see cref="Empty"/>; a shortened id gives the characters that are there.
    /// </summary>
    public void GetInfosFromDeviceID()
    {
        vendorID = IdAfter(DeviceID, "VID");
        productID = IdAfter(DeviceID, "PID");

        int open = DeviceName?.LastIndexOf('(') ?? -1;
        if (open < 0 || DeviceName!.Length - open - 2 <= 0)
        {
            Port = Empty;
        }
        else
        {
            Port = DeviceName.Substring(open + 1, DeviceName.Length - open - 2);
        }
    }

    private static string IdAfter(string? id, string key)
    {
        const int idLength = 4;
        int at = id?.LastIndexOf(key, StringComparison.Ordinal) ?? -1;
        if (at < 0)
        {
            return Empty;
        }
        int start = at + key.Length + 1;
        if (start >= id!.Length)
        {
            return Empty;
        }
        return id.Substring(start, Math.Min(idLength, id.Length - start));
    }

    /// <summary>
    /// Same type, same id and serial texts (two absent texts are equal) and the very same device
    /// model object.
    /// </summary>
    public bool Equals(DeviceListData? other) =>
        other is not null
        && type == other.type
        && string.Equals(vendorID, other.vendorID, StringComparison.Ordinal)
        && string.Equals(productID, other.productID, StringComparison.Ordinal)
        && string.Equals(serialNb, other.serialNb, StringComparison.Ordinal)
        && ReferenceEquals(oximeter, other.oximeter);

    /// <inheritdoc />
    public override bool Equals(object? obj) => Equals(obj as DeviceListData);

    /// <summary>Consistent with <see cref="Equals(DeviceListData)"/>; changes when those fields change.</summary>
    public override int GetHashCode() =>
        HashCode.Combine(
            type,
            vendorID is null ? 0 : StringComparer.Ordinal.GetHashCode(vendorID),
            productID is null ? 0 : StringComparer.Ordinal.GetHashCode(productID),
            serialNb is null ? 0 : StringComparer.Ordinal.GetHashCode(serialNb),
            oximeter is null ? 0 : RuntimeHelpers.GetHashCode(oximeter));

    /// <inheritdoc />
    public override string ToString() => $"{type} {DeviceName} {vendorID}:{productID} {serialNb}";
}
