using Resonanz.Core.Platform;
using Resonanz.Devices.Serial;

namespace Resonanz.Devices.Tests.Serial;

public class SerialDeviceSearchTests
{
    private static readonly SerialDeviceRecord[] Plugged =
    [
        new("0403", "6001", "A50285BI", "/dev/ttyUSB0"),
        new("1A86", "7523", "", "/dev/ttyUSB1"),
        new("1A86", "7523", "B2", "/dev/ttyUSB2"),
        new("04B4", "0003", "sn-7", "/dev/ttyACM0"),
    ];

    [Theory]
    [InlineData("", "", "/dev/pts/5", "/dev/pts/5")]  // empty ids: the serial text is the port
    [InlineData("", "", "COM3", "COM3")]
    [InlineData("", "", "", null)]
    [InlineData("1A86", "7523", "", "/dev/ttyUSB1")]  // first of two alike
    [InlineData("1a86", "7523", "", "/dev/ttyUSB1")]  // ids ignore case
    [InlineData("1A86", "7523", "B2", "/dev/ttyUSB2")]
    [InlineData("1A86", "7523", "X", null)]
    [InlineData("04B4", "0003", "SN-7", null)]        // serial numbers do not
    [InlineData("04B4", "", "", "/dev/ttyACM0")]      // an empty id matches any
    [InlineData("0403", "7523", "", null)]
    [InlineData("empty", "empty", "", null)]
    [InlineData(" 0403 ", "6001", " A50285BI ", "/dev/ttyUSB0")]
    public void FindPort(string vendor, string product, string serial, string? port) =>
        Assert.Equal(port, SerialDeviceSearch.FindPort(vendor, product, serial, Plugged));
}
