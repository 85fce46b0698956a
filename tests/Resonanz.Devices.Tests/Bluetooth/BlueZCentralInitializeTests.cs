using Resonanz.Core.Logging;
using Resonanz.TestBus;

namespace Resonanz.Devices.Tests.Bluetooth;

/// <summary>Initialize against a fake BlueZ in its several states, and against a bus without one.</summary>
public class BlueZCentralInitializeTests
{
    public static TheoryData<string, FakeBlueZOptions, string?, string> Adapters => new()
    {
        { "powered adapter", new FakeBlueZOptions(), null, "initialized" },
        { "adapter off, switched on", new FakeBlueZOptions { AdapterPowered = false }, null, "initialized" },
        { "adapter off, radio blocked", new FakeBlueZOptions { AdapterPowered = false, PowerOnError = "org.bluez.Error.Blocked" }, null,
            "error the Bluetooth adapter /org/bluez/hci0 is off and cannot be switched on (org.bluez.Error.Blocked: the radio is blocked)" },
        { "no adapter", new FakeBlueZOptions { WithAdapter = false }, null, "error no Bluetooth adapter (org.bluez.Adapter1) found" },
        { "named adapter missing", new FakeBlueZOptions(), "/org/bluez/hci7", "error no Bluetooth adapter at /org/bluez/hci7" },
        { "named adapter present", new FakeBlueZOptions(), "/org/bluez/hci0", "initialized" },
    };

    [BusTheory]
    [MemberData(nameof(Adapters))]
    public async Task Initialize_ReportsTheAdapterState(string situation, FakeBlueZOptions options, string? adapterPath, string expected)
    {
        await using var rig = await Rig.StartAsync(options, adapterPath);

        Assert.True(expected == await rig.InitializeAsync(), situation + ": " + string.Join(" | ", rig.Events));
        if (expected == "initialized")
        {
            Assert.True(rig.Bluez.AdapterPowered, situation + ": the adapter is left off");
        }
        Assert.Empty(rig.OffMainThread);
    }

    [BusFact]
    public async Task Initialize_WithoutBlueZOnTheBus_SaysSo()
    {
        using var log = Log.Capture();
        await using var rig = await Rig.StartWithoutBlueZAsync();

        Assert.Equal("error org.bluez not on the bus", await rig.InitializeAsync());
        Assert.Contains("BLE: org.bluez not on the bus", log.Lines);
        Assert.Empty(rig.OffMainThread);
    }

    [Fact]
    public async Task Initialize_WithNoBusAtTheAddress_SaysSo()
    {
        await using var rig = Rig.Unreachable();

        string outcome = await rig.InitializeAsync();

        Assert.StartsWith("error cannot connect to the D-Bus bus at unix:path=/nonexistent/rz-no-bus", outcome);
    }

    [BusFact]
    public async Task Initialize_AfterBlueZCameUp_Succeeds()
    {
        await using var rig = await Rig.StartWithoutBlueZAsync();
        Assert.Equal("error org.bluez not on the bus", await rig.InitializeAsync());

        await rig.AttachBlueZAsync();
        rig.Main.Invoke(() => rig.Central.Initialize(() => rig.Record("initialized"), e => rig.Record("error " + e)));

        await rig.WaitForAsync("initialized");
    }

    [BusFact]
    public async Task Calls_BeforeInitialize_AreRefusedCleanly()
    {
        using var log = Log.Capture();
        await using var rig = await Rig.StartAsync(null, null, TestDevices.Quellwave);

        rig.StartScan();
        rig.Connect(TestDevices.Quellwave.Address);

        // A connection that cannot be made ends in onDisconnected.
        await rig.WaitForAsync($"disconnected {TestDevices.Quellwave.Address}");
        Assert.DoesNotContain(rig.Events, e => e.StartsWith("found ", StringComparison.Ordinal));
        Assert.Equal(0, rig.Bluez.CallCount("StartDiscovery"));
        Assert.Equal(0, rig.Bluez.CallCount("Connect"));
    }
}
