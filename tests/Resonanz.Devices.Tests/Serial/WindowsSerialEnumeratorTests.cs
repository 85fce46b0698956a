using Resonanz.Core.Platform;
using Resonanz.Devices.Serial;

namespace Resonanz.Devices.Tests.Serial;

public sealed class WindowsSerialEnumeratorTests
{
    /// <summary>
    /// A device tree written as the registry editor exports it (keys below Enum in brackets, then
    /// "name"="text" lines), the way it looks on a machine with several adapters plugged in over time.
    /// </summary>
    private const string Machine = """
        [USB\VID_1A86&PID_7523\5&2b3c8a1&0&2]
        "DeviceDesc"="@oem5.inf,%ch340.devicedesc%;USB-SERIAL CH340"
        "FriendlyName"="USB-SERIAL CH340 (COM3)"
        "Mfg"="@oem5.inf,%wch.cn%;wch.cn"
        [USB\VID_1A86&PID_7523\5&2b3c8a1&0&2\Device Parameters]
        "PortName"="COM3"

        [USB\VID_0403&PID_6001\A600XYZA]
        "FriendlyName"="USB Serial Converter"
        [FTDIBUS\VID_0403+PID_6001+A600XYZAA\0000]
        "FriendlyName"="USB Serial Port (COM4)"
        "Mfg"="FTDI"
        [FTDIBUS\VID_0403+PID_6001+A600XYZAA\0000\Device Parameters]
        "PortName"="COM4"

        [USB\VID_2341&PID_0043\75830333238351F0E1C1]
        "DeviceDesc"="USB Composite Device"
        [USB\VID_2341&PID_0043&MI_00\6&1e2f3a4b&0&0000]
        "DeviceDesc"="@oem9.inf,%dev%;Arduino Uno"
        [USB\VID_2341&PID_0043&MI_00\6&1e2f3a4b&0&0000\Device Parameters]
        "PortName"="COM12"

        [USB\VID_067B&PID_2303\4&aa&0&1]
        "FriendlyName"="Prolific USB-to-Serial Comm Port (COM7)"
        [USB\VID_067B&PID_2303\4&aa&0&1\Device Parameters]
        "PortName"="COM7"

        [USB\VID_10C4&PID_EA60\0001]
        "FriendlyName"="Silicon Labs CP210x USB to UART Bridge (COM9)"
        "Mfg"="Silicon Labs"
        [USB\VID_10C4&PID_EA60\0001\Device Parameters]
        "PortName"="COM9"

        [USB\VID_046D&PID_C52B\5&1&0&3]
        "DeviceDesc"="USB Receiver"
        [USB\ROOT_HUB30\4&3a&0&0]
        "DeviceDesc"="USB Root Hub"
        [USB\VID_XYZW&PID_0001\1\Device Parameters]
        "PortName"="COM30"
        [USB\VID_1234&PID_5678\2]
        "FriendlyName"="No port (COM31)"
        [USB\VID_1234&PID_5678\2\Device Parameters]
        "PortName"=""
        """;

    [Fact]
    public void PresentPorts_AreNamedFromTheTree_InPortOrder()
    {
        // COM7 (an old Prolific cable) is in the tree but not plugged in; COM1 is the board's own port.
        var e = new WindowsSerialEnumerator(new RegistryText(Machine), () => ["COM9", "COM12", "COM3", "COM1", "COM4", "com3"]);
        var devices = e.ListDevices();
        Assert.Equal(
            [
                new("", "", "COM1", "COM1"),
                new("1A86", "7523", "", "COM3") { Manufacturer = "wch.cn", Name = "USB-SERIAL CH340" },
                new("0403", "6001", "A600XYZAA", "COM4") { Manufacturer = "FTDI", Name = "USB Serial Port" },
                new("10C4", "EA60", "0001", "COM9") { Manufacturer = "Silicon Labs", Name = "Silicon Labs CP210x USB to UART Bridge" },
                new("2341", "0043", "", "COM12") { Name = "Arduino Uno" },
            ],
            devices);
        // Each listed device is found again by its ids, as the link looks for it when it opens.
        foreach (var d in devices)
        {
            Assert.Equal(d.PortName, SerialDeviceSearch.FindPort(d.Vendor, d.Product, d.SerialNumber, devices));
        }
    }

    [Theory]
    [InlineData("USB", "VID_1A86&PID_7523", "1A86", "7523", null, false)]
    [InlineData("USB", "vid_1a86&pid_7523", "1A86", "7523", null, false)]
    [InlineData("USB", "VID_2341&PID_0043&MI_02", "2341", "0043", null, true)]
    [InlineData("FTDIBUS", "VID_0403+PID_6015+DK0ABCDEA", "0403", "6015", "DK0ABCDEA", false)]
    [InlineData("FTDIBUS", "VID_0403+PID_6015", "0403", "6015", null, false)]
    [InlineData("USB", "VID_1A86&PID_752", null, null, null, false)]
    [InlineData("USB", "VID_1A86&PID_75234", null, null, null, false)]
    [InlineData("USB", "VID_1G86&PID_7523", null, null, null, false)]
    [InlineData("USB", "ROOT_HUB30", null, null, null, false)]
    [InlineData("USB", "PID_7523&VID_1A86", null, null, null, false)]
    [InlineData("USB", "", null, null, null, false)]
    [InlineData("FTDIBUS", "VID_0403&PID_6001", null, null, null, false)]
    public void DeviceKeyNames_GiveTheIds(string bus, string key, string? vendor, string? product, string? serial, bool composite)
    {
        var ids = WindowsSerialEnumerator.ParseIds(bus, key);
        Assert.Equal(vendor is null ? null : (vendor, product!, serial, composite), ids);
    }

    [Theory]
    [InlineData("@oem5.inf,%wch.cn%;wch.cn", "wch.cn")]
    [InlineData("@oem5.inf,%wch.cn%", "")]
    [InlineData("FTDI", "FTDI")]
    [InlineData("  Silicon Labs\t", "Silicon Labs")]
    [InlineData("A\u0000B", "AB")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void TreeTexts_AreShownWithoutTheirSource(string? text, string shown) =>
        Assert.Equal(shown, WindowsSerialEnumerator.Shown(text));

    [Fact]
    public void NoPorts_OrAnEmptyTree_GiveWhatIsKnown()
    {
        Assert.Empty(new WindowsSerialEnumerator(new RegistryText(Machine), () => []).ListDevices());
        Assert.Equal([new SerialDeviceRecord("", "", "COM3", "COM3")],
            new WindowsSerialEnumerator(new RegistryText(""), () => ["COM3"]).ListDevices());
    }

    /// <summary>A registry below Enum, read from the export text.</summary>
    private sealed class RegistryText : IRegistryTree
    {
        private readonly Dictionary<string, Dictionary<string, string>> keys = new(StringComparer.OrdinalIgnoreCase);

        public RegistryText(string text)
        {
            Dictionary<string, string>? current = null;
            foreach (var raw in text.Split('\n'))
            {
                string line = raw.Trim();
                if (line.StartsWith('[') && line.EndsWith(']'))
                {
                    string path = line[1..^1];
                    current = Key(path);
                    // Every key's parents exist too.
                    for (int i = path.LastIndexOf('\\'); i > 0; i = path.LastIndexOf('\\', i - 1))
                    {
                        Key(path[..i]);
                    }
                }
                else if (current is not null && line.StartsWith('"'))
                {
                    int eq = line.IndexOf("\"=\"", StringComparison.Ordinal);
                    current[line[1..eq]] = line[(eq + 3)..^1];
                }
            }
        }

        private Dictionary<string, string> Key(string path)
        {
            if (!keys.TryGetValue(path, out var values))
            {
                keys[path] = values = new(StringComparer.OrdinalIgnoreCase);
            }
            return values;
        }

        public IReadOnlyList<string> SubKeyNames(string path) =>
            [.. keys.Keys.Where(k => k.Length > path.Length + 1 && k.StartsWith(path + "\\", StringComparison.OrdinalIgnoreCase)
                && k.IndexOf('\\', path.Length + 1) < 0).Select(k => k[(path.Length + 1)..])];

        public string? GetString(string path, string name) =>
            keys.TryGetValue(path, out var values) && values.TryGetValue(name, out var v) ? v : null;
    }
}
