using Resonanz.Core.Logging;
using Resonanz.TestBus;

namespace Resonanz.Devices.Tests.Bluetooth;

/// <summary>Scanning: which devices are reported, with what, and when the reports stop.</summary>
public class BlueZCentralScanTests
{
    [BusFact]
    public async Task Scan_ReportsNamedDevices_KnownBeforeAndFoundLater()
    {
        await using var rig = await Rig.StartAsync(null, null, TestDevices.Quellwave, TestDevices.Nameless);
        await rig.InitializedAsync();

        rig.StartScan();
        await rig.WaitForAsync(() => rig.Bluez.Discovering, "discovery to start");
        rig.Bluez.AddDevice(TestDevices.BerryMed);
        rig.Bluez.AddDevice(TestDevices.BerryMedOximeter);
        await rig.WaitForAsync("found D4:36:39:00:00:07 my BerryMed oximeter");

        Assert.Equal(
            [
                "found C0:11:22:33:12:34 Quellwave-1234",
                "adv C0:11:22:33:12:34 Quellwave-1234 -48 ",
                "found C0:11:22:33:44:55 BerryMed",
                "adv C0:11:22:33:44:55 BerryMed -71 ",
                "found D4:36:39:00:00:07 my BerryMed oximeter",
                // Manufacturer data: company 0x0059 little-endian, then its bytes.
                "adv D4:36:39:00:00:07 my BerryMed oximeter -80 5900010203",
            ],
            rig.Events.Skip(1));
        var filter = rig.Bluez.DiscoveryFilter;
        Assert.NotNull(filter);
        Assert.Equal("le", filter["Transport"].GetString());
        Assert.False(filter.ContainsKey("UUIDs"));
        Assert.Empty(rig.OffMainThread);
    }

    public static TheoryData<string?, string?, string?> Names => new()
    {
        // Name, Alias (null: BlueZ's default), the name reported (null: not reported)
        { "Quellwave-1234", null, "Quellwave-1234" },
        { "BerryMed", "my BerryMed oximeter", "BerryMed" },
        { null, "my BerryMed oximeter", "my BerryMed oximeter" },
        { null, null, null },
        { null, "e8-00-00-00-00-99", null },
        { "", null, null },
    };

    [BusTheory]
    [MemberData(nameof(Names))]
    public async Task Scan_NamesADevice_ByNameElseByAnAliasOtherThanItsAddress(string? name, string? alias, string? reported)
    {
        await using var rig = await Rig.StartAsync();
        await rig.InitializedAsync();
        rig.StartScan(withAdvertising: false);
        await rig.WaitForAsync(() => rig.Bluez.Discovering, "discovery to start");

        rig.Bluez.AddDevice(new FakeDevice("E8:00:00:00:00:99", name) { Alias = alias });
        // A device added after it is reported after it: once that is seen, the first was handled.
        rig.Bluez.AddDevice(TestDevices.Quellwave);
        await rig.WaitForAsync("found C0:11:22:33:12:34 Quellwave-1234");

        var found = rig.Events.Where(e => e.StartsWith("found E8:", StringComparison.Ordinal));
        Assert.Equal(reported is null ? [] : new[] { "found E8:00:00:00:00:99 " + reported }, found);
    }

    [BusFact]
    public async Task Scan_ReportsAgain_WhenANameOrAnAdvertisementArrives()
    {
        await using var rig = await Rig.StartAsync(null, null, TestDevices.Nameless, TestDevices.BerryMed);
        await rig.InitializedAsync();
        rig.StartScan();
        await rig.WaitForAsync("found C0:11:22:33:44:55 BerryMed");

        rig.Bluez.Rename(TestDevices.Nameless.Address, "Quellwave-0099");
        rig.Bluez.Advertise(TestDevices.BerryMed.Address, -55, new Dictionary<ushort, byte[]> { [0x0102] = [0xAA] });
        await rig.WaitForAsync("adv C0:11:22:33:44:55 BerryMed -55 0201AA");

        Assert.Contains("found E8:00:00:00:00:99 Quellwave-0099", rig.Events);
        Assert.Contains("adv E8:00:00:00:00:99 Quellwave-0099 -90 ", rig.Events);
        Assert.Equal(2, rig.Count("found C0:11:22:33:44:55 BerryMed"));
    }

    [BusFact]
    public async Task StopScan_StopsDiscoveryAndTheReports()
    {
        await using var rig = await Rig.StartAsync(null, null, TestDevices.Quellwave);
        await rig.InitializedAsync();
        rig.StartScan();
        await rig.WaitForAsync("found C0:11:22:33:12:34 Quellwave-1234");

        rig.StopScan();
        await rig.WaitForAsync(() => rig.Bluez.CallCount("StopDiscovery") == 1 && !rig.Bluez.Discovering, "StopDiscovery");
        rig.Bluez.AddDevice(TestDevices.BerryMed);
        // A round trip after the signal: once a connect to an unknown device has failed (which
        // asks BlueZ for its objects), the central has handled the new device without a scan.
        rig.Connect("00:00:00:00:00:01");
        await rig.WaitForAsync("disconnected 00:00:00:00:00:01");
        rig.StartScan();
        await rig.WaitForAsync(() => rig.Count("found C0:11:22:33:44:55 BerryMed") == 1, "the second scan's report of BerryMed");

        Assert.Equal(
            [
                "found C0:11:22:33:12:34 Quellwave-1234",
                "found C0:11:22:33:12:34 Quellwave-1234",
                "found C0:11:22:33:44:55 BerryMed",
            ],
            rig.Events.Where(e => e.StartsWith("found ", StringComparison.Ordinal)));
        Assert.Equal(2, rig.Bluez.CallCount("StartDiscovery"));
    }

    [BusFact]
    public async Task Scan_WithoutDiscoveryFilterSupport_StillScans()
    {
        using var log = Log.Capture();
        await using var rig = await Rig.StartAsync(new FakeBlueZOptions { DiscoveryFilterSupported = false });
        await rig.InitializedAsync();

        rig.StartScan();
        await rig.WaitForAsync(() => rig.Bluez.Discovering, "discovery to start");
        rig.Bluez.AddDevice(TestDevices.BerryMed);

        await rig.WaitForAsync("found C0:11:22:33:44:55 BerryMed");
        Assert.Contains(log.Lines, l => l.StartsWith("BLE: scanning without a discovery filter", StringComparison.Ordinal));
    }
}
