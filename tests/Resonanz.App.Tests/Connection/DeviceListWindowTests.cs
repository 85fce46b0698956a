using Resonanz.Engine.MonoGame;
using Resonanz.TestBus;
using Xunit.Abstractions;

namespace Resonanz.App.Tests.Connection;

/// <summary>
/// The device list in the real window: two USB sensors from a made-up device tree (one of them a
/// pseudo-terminal standing in for the adapter) and the demo sensor, in both languages.
/// </summary>
public sealed class DeviceListWindowTests(ITestOutputHelper output)
{
    private static void UsbSerial(string root, string usb, string name, string vendor, string product, string? serial)
    {
        string device = Path.Combine(root, "sys", usb);
        Directory.CreateDirectory(device);
        File.WriteAllText(Path.Combine(device, "idVendor"), vendor + "\n");
        File.WriteAllText(Path.Combine(device, "idProduct"), product + "\n");
        if (serial is not null)
        {
            File.WriteAllText(Path.Combine(device, "serial"), serial + "\n");
        }
        string iface = Path.Combine(device, Path.GetFileName(usb) + ":1.0");
        string tty = Path.Combine(iface, name, "tty", name);
        Directory.CreateDirectory(tty);
        Directory.CreateSymbolicLink(Path.Combine(tty, "device"), "../../../" + name);
        Directory.CreateDirectory(Path.Combine(root, "sys", "class", "tty"));
        Directory.CreateSymbolicLink(Path.Combine(root, "sys", "class", "tty", name),
            Path.GetRelativePath(Path.Combine(root, "sys", "class", "tty"), tty));
    }

    [DisplayTheory]
    [InlineData("en", "1280x720")]
    [InlineData("de", "720x1280")]
    public void DeviceListShowsTheSensorsOfTheDeviceTree(string lang, string size)
    {
        var dir = Directory.CreateTempSubdirectory("rz-devicelist-window-");
        using var pty = PtyPair.Open();
        UsbSerial(dir.FullName, "devices/pci0000:00/usb1/1-1", "ttyUSB0", "04b4", "f232", "BM-2231");
        UsbSerial(dir.FullName, "devices/pci0000:00/usb1/1-2", "ttyUSB1", "1a86", "7523", null);
        Directory.CreateDirectory(Path.Combine(dir.FullName, "dev"));
        File.CreateSymbolicLink(Path.Combine(dir.FullName, "dev", "ttyUSB0"), pty.SlavePath);

        var png = Path.Combine(dir.FullName, $"devices-{lang}.png");
        var (code, log) = AppProcess.Run(["--show-devices", "--sysfs", dir.FullName,
            "--screenshot", png, "--frames", "40", "--size", size, "--lang", lang, "--data-dir", dir.FullName]);
        DisplayRequirement.AssertWindowOpened(code, log);
        Assert.True(code == 0, log);
        Assert.Contains("Devices queried: 2", log, StringComparison.Ordinal);
        Assert.True(AppProcess.Colours(png) > 50);
        output.WriteLine(png);
    }
}
