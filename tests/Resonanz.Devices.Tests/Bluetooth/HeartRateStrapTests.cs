using Resonanz.Core.Sensors;
using Resonanz.Devices.Bluetooth;
using Resonanz.Devices.Simulation;
using Resonanz.TestBus;

namespace Resonanz.Devices.Tests.Bluetooth;

/// <summary>A heart-rate chest strap end to end: the fake BlueZ, the central, the strap link and the parser.</summary>
public class HeartRateStrapTests
{
    private static readonly FakeDevice Strap = FakeDevice.HeartRateStrap("F0:13:37:00:00:01", "HRM-Pro 12345");
    private static readonly FakeDevice NamelessStrap = FakeDevice.HeartRateStrap("F0:13:37:00:00:02", null);

    [BusFact]
    public async Task Scan_ListsEveryDeviceAdvertisingTheHeartRateService_NamedOrNot()
    {
        await using var rig = await Rig.StartAsync(null, null, Strap, NamelessStrap, TestDevices.Quellwave, TestDevices.Nameless);
        await rig.InitializedAsync();

        rig.StartScan();
        await rig.WaitForAsync(() => rig.Advertisements.Select(a => a.Address).Distinct().Count() == 3, "three reports");

        var straps = rig.Advertisements.Where(HeartRateStrapLink.IsStrap).Select(a => (a.Address, a.Name)).Distinct().Order().ToList();
        Assert.Equal([(Strap.Address, Strap.Name), (NamelessStrap.Address, (string?)null)], straps);
        Assert.Contains($"uuids {NamelessStrap.Address} {HeartRateIds.HeartRateService},{HeartRateIds.BatteryService}", rig.Events);
        Assert.False(HeartRateStrapLink.IsStrap(rig.Advertisements.First(a => a.Address == TestDevices.Quellwave.Address)));
        // A nameless device that advertises nothing is still left out.
        Assert.DoesNotContain(rig.Advertisements, a => a.Address == TestDevices.Nameless.Address);
    }

    /// <summary>The link on the rig's main loop, its events written down in the rig's log and every measurement kept.</summary>
    private static (HeartRateStrapLink Link, List<byte[]> Values) OpenLink(Rig rig, string address, string? name)
    {
        HeartRateStrapLink link = null!;
        var values = new List<byte[]>();
        rig.Main.Invoke(() =>
        {
            link = new HeartRateStrapLink(rig.Central);
            link.Connected += () => rig.Record("strap connected");
            link.Lost += () => rig.Record("strap lost");
            link.BatteryChanged += p => rig.Record($"battery {p}");
            link.LocationRead += l => rig.Record($"location {l}");
            link.Measurement += v =>
            {
                lock (values)
                {
                    values.Add(v);
                }
            };
            link.Open(address, name);
        });
        return (link, values);
    }

    private static int Count(List<byte[]> values)
    {
        lock (values)
        {
            return values.Count;
        }
    }

    [BusFact]
    public async Task ASession_WithContactLostAndTheStrapOutOfRange_KeepsEveryIntervalInOrder_AndReadsTheBattery()
    {
        await using var rig = await Rig.StartAsync(null, null, Strap);
        await rig.InitializedAsync();
        var (link, values) = OpenLink(rig, Strap.Address, Strap.Name);

        await rig.WaitForAsync(() => rig.Events.Contains("strap connected") && rig.Events.Contains("battery 85")
            && rig.Events.Contains("location Chest") && rig.Bluez.IsNotifying(Strap.Address, HeartRateIds.BatteryLevel), "the strap to be up");
        Assert.False(rig.Bluez.IsNotifying(Strap.Address, HeartRateIds.BodySensorLocation));
        Assert.Equal((85, BodySensorLocation.Chest, "HRM-Pro 12345"), (link.BatteryPercent, link.Location, link.Name));

        // The person's beats, sent in notifications of 1 to 4 intervals; contact is lost once.
        var sim = new SimulatedStrap(6, SimulatedCoherence.High, seed: 4);
        var allUnits = new List<ushort>();
        var rng = new Random(9);
        var sent = new List<byte[]>();
        void Send(int notifications, SensorContact contact)
        {
            for (int i = 0; i < notifications; i++)
            {
                var units = new ushort[contact == SensorContact.Detected ? rng.Next(1, 5) : 0];
                for (int u = 0; u < units.Length; u++)
                {
                    units[u] = (ushort)rng.Next(700, 1200);
                }
                allUnits.AddRange(units);
                var value = SimulatedStrap.Measurement((int)sim.CurrentHeartRate, contact, units);
                sent.Add(value);
                rig.Bluez.PushValue(Strap.Address, HeartRateIds.HeartRateMeasurement, value);
            }
        }
        Send(40, SensorContact.Detected);
        Send(5, SensorContact.NotDetected);
        Send(40, SensorContact.Detected);
        rig.Bluez.PushValue(Strap.Address, HeartRateIds.BatteryLevel, [84]);
        await rig.WaitForAsync(() => Count(values) == 85 && rig.Events.Contains("battery 84"), "the first 85 values and the battery's change");

        // Out of range: the link is lost; back in range, it opens again and the stream goes on.
        rig.Bluez.DropDevice(Strap.Address);
        await rig.WaitForAsync("strap lost");
        Assert.Equal(HeartRateStrapLink.LinkState.Lost, link.State);
        rig.Main.Invoke(link.Reopen);
        await rig.WaitForAsync(() => rig.Count("strap connected") == 2 && rig.Count("battery 85") == 2, "the strap to be up again");
        Send(40, SensorContact.Detected);
        await rig.WaitForAsync(() => Count(values) == 125, "every value");

        // Through the parser: every interval sent, in order, none twice, none made up.
        var parser = new HeartRateMeasurementParser();
        var received = new List<ushort>();
        var contacts = new List<SensorContact>();
        lock (values)
        {
            Assert.Equal(sent.Select(Convert.ToHexString), values.Select(Convert.ToHexString));
            foreach (var value in values)
            {
                Assert.True(parser.ParseData(value, m =>
                {
                    contacts.Add(m.Contact);
                    foreach (var rr in m.Intervals)
                    {
                        received.Add(rr.Units);
                    }
                }));
            }
        }
        Assert.Equal(allUnits, received);
        Assert.Equal(5, contacts.Count(c => c == SensorContact.NotDetected));
        Assert.Equal(0, parser.RefusedValues + parser.RefusedIntervals);
        Assert.Equal(2, rig.Bluez.CallCount("Connect", FakeBlueZ.DevicePath(Strap.Address)));
        Assert.Equal(2, rig.Bluez.ReadCount(HeartRateIds.BatteryLevel));
        Assert.Equal(1, rig.Count("strap lost"));
        Assert.Empty(rig.OffMainThread);
    }

    [BusFact]
    public async Task Close_StopsTheMeasurements_AndRaisesNoLoss()
    {
        await using var rig = await Rig.StartAsync(null, null, NamelessStrap);
        await rig.InitializedAsync();
        var (link, values) = OpenLink(rig, NamelessStrap.Address, null);
        await rig.WaitForAsync("strap connected");
        rig.Bluez.PushValue(NamelessStrap.Address, HeartRateIds.HeartRateMeasurement, SimulatedStrap.Measurement(60, SensorContact.Detected, [1024]));
        await rig.WaitForAsync(() => Count(values) == 1, "the first value");

        rig.Main.Invoke(link.Close);
        await rig.WaitForAsync(() => !rig.Bluez.IsConnected(NamelessStrap.Address), "the disconnection");
        rig.Main.Invoke(() => { });

        Assert.Equal(HeartRateStrapLink.LinkState.Closed, link.State);
        Assert.DoesNotContain("strap lost", rig.Events);
        Assert.Equal(1, Count(values));
    }
}
