using System.IO.Ports;
using System.Runtime.Versioning;
using Resonanz.Core.Logging;
using Resonanz.Core.Platform;

namespace Resonanz.Devices.Serial;

/// <summary>
/// The serial ports Windows has now, with the USB ids, serial number and names the device tree gives
/// for them. The tree keeps the entries of every device ever plugged in, so only the ports the system
/// reports present are listed; a present port the tree says nothing about (a built-in COM1, a
/// Bluetooth port) is listed by its name alone, with empty ids, and is opened by that name.
/// </summary>
/// <remarks>
/// Where the tree holds a port (below HKLM\SYSTEM\CurrentControlSet\Enum):
/// <code>
/// USB\VID_1A86&amp;PID_7523\5&amp;2b3c8a1&amp;0&amp;2                 FriendlyName "USB-SERIAL CH340 (COM3)", Mfg "@oem5.inf,%wch.cn%;wch.cn"
///   Device Parameters                             PortName "COM3"
/// USB\VID_2341&amp;PID_0043&amp;MI_00\6&amp;1e2f3a4b&amp;0&amp;0000      one interface of a composite device
/// FTDIBUS\VID_0403+PID_6001+A600XYZA\0000          the FTDI driver's own bus; the serial number after the second "+"
/// </code>
/// An instance name without "&amp;" is the device's serial number; with one it is a place on the bus.
/// </remarks>
public sealed class WindowsSerialEnumerator : ISerialDeviceEnumerator
{
    /// <summary>The buses below Enum that hold USB serial ports.</summary>
    public static readonly IReadOnlyList<string> Buses = ["USB", "FTDIBUS"];

    private readonly IRegistryTree tree;
    private readonly Func<IReadOnlyList<string>> presentPorts;

    /// <summary>The machine's ports and device tree.</summary>
    [SupportedOSPlatform("windows")]
    public WindowsSerialEnumerator()
        : this(new WindowsRegistryTree(), SystemPortNames)
    {
    }

    /// <summary>Ports from <paramref name="presentPorts"/>, described from <paramref name="tree"/>.</summary>
    public WindowsSerialEnumerator(IRegistryTree tree, Func<IReadOnlyList<string>> presentPorts)
    {
        this.tree = tree;
        this.presentPorts = presentPorts;
    }

    /// <inheritdoc />
    public IReadOnlyList<SerialDeviceRecord> ListDevices()
    {
        var present = presentPorts().Where(p => p.Length > 0).Distinct(StringComparer.OrdinalIgnoreCase).ToList();
        if (present.Count == 0)
        {
            return [];
        }
        var described = new Dictionary<string, SerialDeviceRecord>(StringComparer.OrdinalIgnoreCase);
        foreach (var record in FromTree())
        {
            // The first entry of a port wins; a port name is given to one device at a time.
            described.TryAdd(record.PortName, record);
        }
        return [.. present
            .Order(PortNameOrder.Instance)
            .Select(p => described.TryGetValue(p, out var r) ? r with { PortName = p } : new SerialDeviceRecord("", "", p, p))];
    }

    /// <summary>Every port the device tree describes, present or not.</summary>
    public IEnumerable<SerialDeviceRecord> FromTree()
    {
        foreach (string bus in Buses)
        {
            foreach (string device in tree.SubKeyNames(bus))
            {
                if (ParseIds(bus, device) is not { } ids)
                {
                    continue;
                }
                foreach (string instance in tree.SubKeyNames(bus + "\\" + device))
                {
                    string path = bus + "\\" + device + "\\" + instance;
                    string? port = tree.GetString(path + "\\Device Parameters", "PortName")?.Trim();
                    if (string.IsNullOrEmpty(port))
                    {
                        continue;
                    }
                    string serial = ids.Serial ?? (instance.Contains('&', StringComparison.Ordinal) || ids.Interface ? "" : instance);
                    yield return new SerialDeviceRecord(ids.Vendor, ids.Product, serial, port)
                    {
                        Manufacturer = Shown(tree.GetString(path, "Mfg")),
                        Name = WithoutPort(Shown(tree.GetString(path, "FriendlyName") ?? tree.GetString(path, "DeviceDesc")), port),
                    };
                }
            }
        }
    }

    /// <summary>
    /// The ids in a device key's name: "VID_1A86&amp;PID_7523" (USB, "&amp;MI_00" for one interface of a
    /// composite device) or "VID_0403+PID_6001+A600XYZA" (FTDI, with the serial number); null for
    /// anything else. Ids come back as four upper-case hexadecimal digits.
    /// </summary>
    internal static (string Vendor, string Product, string? Serial, bool Interface)? ParseIds(string bus, string device)
    {
        char separator = bus.Equals("FTDIBUS", StringComparison.OrdinalIgnoreCase) ? '+' : '&';
        var parts = device.Split(separator);
        if (parts.Length < 2 || HexId(parts[0], "VID_") is not { } vendor || HexId(parts[1], "PID_") is not { } product)
        {
            return null;
        }
        if (separator == '+')
        {
            // The FTDI driver ends the serial number with "A" for the first port of a chip.
            string? serial = parts.Length > 2 ? string.Join('+', parts[2..]) : null;
            return (vendor, product, serial, false);
        }
        bool composite = parts.Skip(2).Any(p => p.StartsWith("MI_", StringComparison.OrdinalIgnoreCase));
        return (vendor, product, null, composite);
    }

    private static string? HexId(string part, string prefix)
    {
        if (!part.StartsWith(prefix, StringComparison.OrdinalIgnoreCase) || part.Length != prefix.Length + 4)
        {
            return null;
        }
        var hex = part.AsSpan(prefix.Length);
        return hex.ContainsAnyExcept("0123456789abcdefABCDEF") ? null : hex.ToString().ToUpperInvariant();
    }

    /// <summary>A name as shown: device-tree texts may name their source first ("@oem5.inf,%wch.cn%;wch.cn").</summary>
    internal static string Shown(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return "";
        }
        if (text.StartsWith('@'))
        {
            int semicolon = text.LastIndexOf(';');
            text = semicolon >= 0 ? text[(semicolon + 1)..] : "";
        }
        return new string([.. text.Where(c => !char.IsControl(c))]).Trim();
    }

    // "USB Serial Port (COM4)" names the port, which the list shows anyway.
    private static string WithoutPort(string name, string port)
    {
        string suffix = "(" + port + ")";
        return name.EndsWith(suffix, StringComparison.OrdinalIgnoreCase) ? name[..^suffix.Length].TrimEnd() : name;
    }

    [SupportedOSPlatform("windows")]
    private static IReadOnlyList<string> SystemPortNames()
    {
        try
        {
            return SerialPort.GetPortNames();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or PlatformNotSupportedException)
        {
            Log.Write("Serial ports could not be listed: " + e.Message);
            return [];
        }
    }
}
