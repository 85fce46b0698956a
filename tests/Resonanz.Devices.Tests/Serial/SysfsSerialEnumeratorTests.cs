using Resonanz.Core.Platform;
using Resonanz.Devices.Serial;

namespace Resonanz.Devices.Tests.Serial;

/// <summary>
/// A sysfs tree laid out as the kernel does it, with real relative links: class/tty entries point
/// into devices/, each tty's "device" link points at its port or interface, the USB device with its
/// id files sits above that.
/// </summary>
public sealed class SysfsSerialEnumeratorTests : IDisposable
{
    private const string Bus = "devices/pci0000:00/0000:00:14.0/usb1";

    private readonly string root = Directory.CreateTempSubdirectory("rz-sysfs-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    private void UsbDevice(string path, string vendor, string product, string? serial)
    {
        string dir = Path.Combine(root, path);
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "idVendor"), vendor + "\n");
        File.WriteAllText(Path.Combine(dir, "idProduct"), product + "\n");
        File.WriteAllText(Path.Combine(dir, "product"), "USB Serial\n");
        if (serial is not null)
        {
            File.WriteAllText(Path.Combine(dir, "serial"), serial);
        }
    }

    /// <summary>The tty folder (with its dev file), its "device" link and the class entry.</summary>
    private void Tty(string ttyDir, string name, string? deviceLink)
    {
        string dir = Path.Combine(root, ttyDir);
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "dev"), "188:0\n");
        if (deviceLink is not null)
        {
            Directory.CreateSymbolicLink(Path.Combine(dir, "device"), deviceLink);
        }
        Directory.CreateDirectory(Path.Combine(root, "class/tty"));
        Directory.CreateSymbolicLink(Path.Combine(root, "class/tty", name), "../../" + ttyDir);
    }

    /// <summary>A usb-serial converter: device / interface / port ttyUSBn / tty / ttyUSBn.</summary>
    private void UsbSerial(string usbPath, string name, string vendor, string product, string? serial)
    {
        string iface = usbPath + "/" + Path.GetFileName(usbPath) + ":1.0";
        UsbDevice(usbPath, vendor, product, serial);
        Directory.CreateDirectory(Path.Combine(root, iface, name));
        File.WriteAllText(Path.Combine(root, iface, "bInterfaceNumber"), "00\n");
        Tty($"{iface}/{name}/tty/{name}", name, "../../../" + name);
    }

    /// <summary>A CDC ACM device: device / interface / tty / ttyACMn.</summary>
    private void Acm(string usbPath, string name, string vendor, string product, string? serial)
    {
        string ifaceName = Path.GetFileName(usbPath) + ":1.0";
        UsbDevice(usbPath, vendor, product, serial);
        Tty($"{usbPath}/{ifaceName}/tty/{name}", name, "../../../" + ifaceName);
    }

    [Fact]
    public void ListsUsbSerialPorts_WithTheIdsOfTheNearestUsbDevice()
    {
        UsbSerial($"{Bus}/1-1", "ttyUSB0", "1a86", "7523", serial: null);
        Acm($"{Bus}/1-2", "ttyACM0", "04b4", "0003", serial: " SN-0042 \n");
        // Behind a hub: the hub 1-3 has ids of its own, the converter 1-3.2 is the device.
        UsbDevice($"{Bus}/1-3", "05e3", "0610", serial: null);
        UsbSerial($"{Bus}/1-3/1-3.2", "ttyUSB10", "0403", "6001", serial: "A50285BI\n");
        UsbSerial($"{Bus}/1-4", "ttyUSB2", "10c4", "ea60", serial: "0001\n");
        // Not USB: an on-board UART, a virtual console and a tty with no device at all.
        Directory.CreateDirectory(Path.Combine(root, "devices/platform/serial8250"));
        Tty("devices/platform/serial8250/tty/ttyS0", "ttyS0", "../../../serial8250");
        Tty("devices/virtual/tty/tty0", "tty0", deviceLink: null);
        Tty("devices/virtual/tty/ttyACM9", "ttyACM9", deviceLink: null);
        Directory.CreateDirectory(Path.Combine(root, "devices/platform/fake-uart"));
        Tty("devices/platform/fake-uart/tty/ttyUSB5", "ttyUSB5", "../../../fake-uart");

        var found = new SysfsSerialEnumerator(root, "/dev").ListDevices();

        Assert.Equal(
        [
            new SerialDeviceRecord("04B4", "0003", "SN-0042", "/dev/ttyACM0"),
            new SerialDeviceRecord("1A86", "7523", "", "/dev/ttyUSB0"),
            new SerialDeviceRecord("10C4", "EA60", "0001", "/dev/ttyUSB2"),
            new SerialDeviceRecord("0403", "6001", "A50285BI", "/dev/ttyUSB10"),
        ], found);
    }

    [Fact]
    public void WithoutATtyClass_ListsNothing()
    {
        Assert.Empty(new SysfsSerialEnumerator(root).ListDevices());
        Assert.Empty(new SysfsSerialEnumerator(Path.Combine(root, "missing")).ListDevices());
    }
}
