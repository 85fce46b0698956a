using Resonanz.Core.Logging;
using Resonanz.Core.Platform;

namespace Resonanz.Devices.Serial;

/// <summary>
/// Linux USB serial devices from sysfs. Every <c>class/tty/ttyUSB*</c> and <c>class/tty/ttyACM*</c>
/// entry is followed through its <c>device</c> link and up the device tree to the first folder that
/// carries <c>idVendor</c> and <c>idProduct</c>: the USB device itself (a usb-serial port hangs two
/// levels below it, under its interface; a CDC ACM port one level). A hub further up has ids too,
/// which is why the nearest folder counts. Entries without such a folder are not USB and are left out.
/// </summary>
public sealed class SysfsSerialEnumerator : ISerialDeviceEnumerator
{
    private static readonly string[] PortPrefixes = ["ttyUSB", "ttyACM"];

    // Symbolic links followed in a row before the chain counts as broken (the kernel allows 40).
    private const int MaxLinkHops = 40;

    private readonly string sysRoot;
    private readonly string devRoot;

    /// <summary>Reads the tree under <paramref name="sysRoot"/> and names ports under <paramref name="devRoot"/>.</summary>
    public SysfsSerialEnumerator(string sysRoot = "/sys", string devRoot = "/dev")
    {
        ArgumentException.ThrowIfNullOrEmpty(sysRoot);
        ArgumentException.ThrowIfNullOrEmpty(devRoot);
        this.sysRoot = Path.GetFullPath(sysRoot);
        this.devRoot = devRoot;
    }

    /// <inheritdoc />
    public IReadOnlyList<SerialDeviceRecord> ListDevices()
    {
        string ttyClass = Path.Combine(sysRoot, "class", "tty");
        string[] entries;
        try
        {
            entries = Directory.Exists(ttyClass) ? Directory.GetFileSystemEntries(ttyClass) : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write("Serial devices could not be listed: " + e.Message);
            return [];
        }

        var names = entries
            .Select(Path.GetFileName)
            .OfType<string>()
            .Where(n => PortPrefixes.Any(p => n.StartsWith(p, StringComparison.Ordinal)))
            .Order(PortNameOrder.Instance);
        var found = new List<SerialDeviceRecord>();
        foreach (string name in names)
        {
            try
            {
                if (Describe(Path.Combine(ttyClass, name), name) is { } record)
                {
                    found.Add(record);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Write($"Serial device {name} skipped: {e.Message}");
            }
        }
        return found;
    }

    private SerialDeviceRecord? Describe(string classEntry, string name)
    {
        string? tty = Resolve(classEntry);
        string? device = tty is null ? null : Resolve(Path.Combine(tty, "device"));
        if (device is null)
        {
            return null;
        }
        for (string? dir = device; dir is not null && IsInside(dir); dir = Path.GetDirectoryName(dir))
        {
            string vendorFile = Path.Combine(dir, "idVendor");
            string productFile = Path.Combine(dir, "idProduct");
            if (File.Exists(vendorFile) && File.Exists(productFile))
            {
                string serialFile = Path.Combine(dir, "serial");
                return new SerialDeviceRecord(
                    ReadId(vendorFile),
                    ReadId(productFile),
                    File.Exists(serialFile) ? File.ReadAllText(serialFile).Trim() : "",
                    Path.Combine(devRoot, name));
            }
        }
        return null;
    }

    private static string ReadId(string file) => File.ReadAllText(file).Trim().ToUpperInvariant();

    private bool IsInside(string dir) =>
        dir.Length > sysRoot.Length && dir.StartsWith(sysRoot, StringComparison.Ordinal) && dir[sysRoot.Length] == '/';

    /// <summary>
    /// The real folder a path leads to, or null when it does not exist. Only the last part may be a
    /// link: sysfs links are relative to the real folder holding them, and every caller passes a path
    /// whose parent is already real, so joining the target to that parent and folding the ".." parts
    /// gives the real path.
    /// </summary>
    private static string? Resolve(string path)
    {
        for (int hop = 0; hop < MaxLinkHops; hop++)
        {
            var info = new DirectoryInfo(path);
            if (info.LinkTarget is not { } target)
            {
                return info.Exists ? path : null;
            }
            string parent = Path.GetDirectoryName(path) ?? "/";
            path = Path.GetFullPath(Path.Combine(parent, target));
        }
        return null;
    }
}
