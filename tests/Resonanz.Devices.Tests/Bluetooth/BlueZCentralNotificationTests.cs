using System.Buffers.Binary;
using Resonanz.Core.Logging;
using Resonanz.Core.Sensors;
using Resonanz.Devices.Simulation;

namespace Resonanz.Devices.Tests.Bluetooth;

/// <summary>Notifications: what is subscribed, that values arrive whole and in order, and that they stop.</summary>
public class BlueZCentralNotificationTests
{
    private static readonly string Q = TestDevices.Quellwave.Address;
    private const string Stream = BleIds.NotificationCharacteristic;

    /// <summary>Five-byte frames of the simulated oximeter, one frame per notification.</summary>
    private static IEnumerable<byte[]> FiveByteFrames(int count) =>
        new SimulatedOximeter(seed: 7).Generate(count / (double)SimulatedOximeter.FramesPerSecond).Chunk(5).Take(count);

    /// <summary>Twelve-byte packets: sync 55 AA, a rising ADC count, status 0, an RR of 1 s, the rolling index.</summary>
    private static IEnumerable<byte[]> TwelveBytePackets(int count)
    {
        for (int i = 0; i < count; i++)
        {
            var p = new byte[12];
            p[0] = 0x55;
            p[1] = 0xAA;
            BinaryPrimitives.WriteInt32LittleEndian(p.AsSpan(2), (i * 997) & 0x7FFFF);
            p[6] = 98;
            p[8] = 100;
            BinaryPrimitives.WriteUInt16LittleEndian(p.AsSpan(9), 500);
            p[11] = (byte)i;
            yield return p;
        }
    }

    private static async Task<Rig> ConnectedRigAsync()
    {
        var rig = await Rig.StartAsync(null, null, TestDevices.Quellwave);
        await rig.InitializedAsync();
        await rig.ConnectedAsync(Q);
        return rig;
    }

    private static async Task SubscribedAsync(Rig rig, string service, string characteristic)
    {
        int states = rig.Count($"state {Q} {characteristic.ToLowerInvariant()}");
        rig.Subscribe(Q, service, characteristic);
        await rig.WaitForAsync(
            () => rig.Bluez.IsNotifying(Q, characteristic) && rig.Count($"state {Q} {characteristic.ToLowerInvariant()}") > states,
            "notifications of " + characteristic);
    }

    [BusFact]
    public async Task Subscribe_DeliversEveryValueOfBothProtocols_UnchangedAndInOrder()
    {
        await using var rig = await ConnectedRigAsync();

        // Asked in upper case: identifiers compare in lower case.
        await SubscribedAsync(rig, BleIds.Service.ToUpperInvariant(), Stream.ToUpperInvariant());
        var frames = FiveByteFrames(300).ToList();
        var packets = TwelveBytePackets(300).ToList();
        foreach (var frame in frames)
        {
            rig.Bluez.PushValue(Q, Stream, frame);
        }
        // A value of the characteristic nobody subscribed to, between the two runs.
        rig.Bluez.PushValue(Q, TestDevices.BatteryLevel, [0x64]);
        foreach (var packet in packets)
        {
            rig.Bluez.PushValue(Q, Stream, packet);
        }
        await rig.WaitForAsync(() => rig.Values.Count >= 600, "600 values");

        var values = rig.Values;
        Assert.Equal(frames.Concat(packets).Select(Convert.ToHexString), values.Select(v => Convert.ToHexString(v.Data)));
        Assert.All(values, v => Assert.Equal((Q, Stream), (v.Address, v.Characteristic)));
        Assert.Equal(1, rig.Bluez.CallCount("StartNotify"));
        Assert.Equal(1, rig.Bluez.CallCount("StartNotify", rig.Bluez.CharacteristicPath(Q, Stream)));
        Assert.False(rig.Bluez.IsNotifying(Q, TestDevices.BatteryLevel));
        Assert.Empty(rig.OffMainThread);
    }

    [BusFact]
    public async Task Subscribe_WhenAnotherClientHasNotificationsOn_StillReportsTheStateOnce()
    {
        await using var rig = await ConnectedRigAsync();
        rig.Bluez.SetNotifyingByAnotherClient(Q, Stream, true);

        await SubscribedAsync(rig, BleIds.Service, Stream);
        rig.Bluez.PushValue(Q, Stream, [0x80, 0x10, 0x00, 0x48, 0x62]);
        await rig.WaitForAsync(() => rig.Values.Count == 1, "the value");

        Assert.Equal(1, rig.Count($"state {Q} {Stream}"));
    }

    [BusFact]
    public async Task Unsubscribe_StopsNotifyAndTheValues_AndASecondSubscribeStartsThemAgain()
    {
        await using var rig = await ConnectedRigAsync();
        await SubscribedAsync(rig, BleIds.Service, Stream);
        foreach (var packet in TwelveBytePackets(10))
        {
            rig.Bluez.PushValue(Q, Stream, packet);
        }
        await rig.WaitForAsync(() => rig.Values.Count == 10, "the first 10 values");

        rig.Unsubscribe(Q, BleIds.Service, Stream);
        string path = rig.Bluez.CharacteristicPath(Q, Stream)!;
        await rig.WaitForAsync(() => rig.Bluez.CallCount("StopNotify", path) == 1 && !rig.Bluez.IsNotifying(Q, Stream), "StopNotify");
        // BlueZ still broadcasts values while another client keeps notifications on.
        foreach (var packet in TwelveBytePackets(10))
        {
            rig.Bluez.PushValue(Q, Stream, packet);
        }
        // The battery's notification state changes after those values were sent: once it is seen,
        // they went through the central too.
        await SubscribedAsync(rig, TestDevices.BatteryService, TestDevices.BatteryLevel);
        Assert.Equal(10, rig.Values.Count);

        await SubscribedAsync(rig, BleIds.Service, Stream);
        rig.Bluez.PushValue(Q, Stream, [0x55, 0xAA]);
        await rig.WaitForAsync(() => rig.Values.Count == 11, "a value after subscribing again");
        Assert.Equal("55AA", Convert.ToHexString(rig.Values[^1].Data));
    }

    [BusFact]
    public async Task Unsubscribe_DropsValuesAlreadyWaitingForTheMainThread()
    {
        await using var rig = await ConnectedRigAsync();
        await SubscribedAsync(rig, BleIds.Service, Stream);

        // The main thread is busy (a long frame) while values arrive; the frame ends by unsubscribing.
        using var frameEnds = new ManualResetEventSlim();
        rig.Main.Post(() =>
        {
            frameEnds.Wait();
            rig.Central.Unsubscribe(Q, BleIds.Service, Stream);
        });
        foreach (var frame in FiveByteFrames(20))
        {
            rig.Bluez.PushValue(Q, Stream, frame);
        }
        await rig.WaitForAsync(() => rig.Main.Pending >= 20, "20 values waiting for the main thread");
        frameEnds.Set();

        await SubscribedAsync(rig, TestDevices.BatteryService, TestDevices.BatteryLevel);
        Assert.Empty(rig.Values);
    }

    [BusFact]
    public async Task Subscribe_ToACharacteristicTheDeviceDoesNotHave_IsLoggedAndStartsNothing()
    {
        using var log = Log.Capture();
        await using var rig = await ConnectedRigAsync();

        rig.Subscribe(Q, BleIds.Service, "0000ffe1-0000-1000-8000-00805f9b34fb");
        rig.Subscribe("00:00:00:00:00:01", BleIds.Service, Stream);

        await rig.WaitForAsync(() => log.Lines.Count(l => l.Contains("has no characteristic", StringComparison.Ordinal)) == 2, "both refusals logged");
        Assert.Equal(0, rig.Bluez.CallCount("StartNotify"));
    }

    [BusFact]
    public async Task Disconnection_EndsTheSubscription_AfterTheValuesBeforeIt()
    {
        await using var rig = await ConnectedRigAsync();
        await SubscribedAsync(rig, BleIds.Service, Stream);

        foreach (var frame in FiveByteFrames(50))
        {
            rig.Bluez.PushValue(Q, Stream, frame);
        }
        rig.Bluez.DropDevice(Q);
        await rig.WaitForAsync($"disconnected {Q}");

        var events = rig.Events.ToList();
        Assert.Equal(50, rig.Values.Count);
        Assert.True(events.FindLastIndex(e => e.StartsWith("value ", StringComparison.Ordinal)) < events.IndexOf($"disconnected {Q}"));
    }

    [BusFact]
    public async Task Deinitialize_StopsDiscovery_AndCompletesOnTheMainThread()
    {
        await using var rig = await ConnectedRigAsync();
        await SubscribedAsync(rig, BleIds.Service, Stream);
        rig.StartScan();
        await rig.WaitForAsync(() => rig.Bluez.Discovering, "discovery to start");

        await rig.ReleaseAsync();

        Assert.Equal(1, rig.Bluez.CallCount("StopDiscovery"));
        Assert.False(rig.Bluez.Discovering);
        Assert.Empty(rig.OffMainThread);
        // Released: further calls reach no BlueZ until the next Initialize; a connection that
        // cannot be made ends in onDisconnected, as before the first Initialize.
        int connects = rig.Bluez.CallCount("Connect");
        rig.StartScan();
        rig.Connect(Q);
        await rig.WaitForAsync(() => rig.Events[^1] == $"disconnected {Q}", "the refused connection");
        Assert.Equal(connects, rig.Bluez.CallCount("Connect"));
        Assert.Equal(1, rig.Bluez.CallCount("StartDiscovery"));
        Assert.DoesNotContain(rig.Events.SkipWhile(e => e != "released"), e => e.StartsWith("found ", StringComparison.Ordinal));
    }
}
