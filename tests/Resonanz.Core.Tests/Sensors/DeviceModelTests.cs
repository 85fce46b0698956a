/*
 * Checks which samples a device passes on from its protocol parser, and the fixed figures each
 * device model reports. A device hands incoming bytes to its parser and tests the heart rate of
 * every resulting sample against its own minimum and maximum, logging and dropping those outside.
 * Stub classes test that filter with chosen rates, then real models run it on twelve-byte packets
 * and five-byte frames. Reset on the device reaches the parser too, which clears the rate.
 */
using Resonanz.Core.Logging;
using Resonanz.Core.Platform;
using Resonanz.Core.Sensors;
using static Resonanz.Core.Tests.Sensors.SensorTestKit;

namespace Resonanz.Core.Tests.Sensors;

public class DeviceModelTests
{
    /// <summary>
    /// The log line written for each dropped sample; the tests count it to tell a rejected sample
    /// from one that was never parsed.
    /// </summary>
    private const string Implausible = "Plausibility failed! Skipping sample!";

    /// <summary>Delivers one prepared sample per delivery, whatever the bytes.</summary>
    private sealed class CannedProtocol(float heartRate) : ProtocolBase
    {
        /// <summary>
        /// Lets a test see that the device forwards its own Reset to the parser.
        /// </summary>
        public int Resets;

        public override void ParseData(ReadOnlySpan<byte> inputData, Action<OximeterSample> callback) =>
            callback(new OximeterSample { heartRate = heartRate });

        public override void Reset() => Resets++;
    }

    /// <summary>
    /// Supplies only the limits and the sample rate, so the filtering under test is the inherited
    /// one.
    /// </summary>
    private sealed class CannedDevice(ProtocolBase protocol) : DeviceUSB(protocol)
    {
        public override float GetMinHeartRate() => 25;

        public override float GetMaxHeartRate() => 250;

        public override int GetSamplesPerSecond() => 60;
    }

    [Theory]
    [InlineData(25f, true)]
    [InlineData(250f, true)]
    [InlineData(float.NaN, true)] // a twelve-byte sample without a rate
    [InlineData(0f, false)]
    [InlineData(24.99f, false)]
    [InlineData(250.5f, false)]
    [InlineData(float.PositiveInfinity, false)]
    [InlineData(-60f, false)]
    public void Plausibility_KeepsInclusiveLimits(float rate, bool passes)
    {
        var protocol = new CannedProtocol(rate);
        var device = new CannedDevice(protocol);
        using var log = Log.Capture();
        var got = new List<OximeterSample>();

        device.ParseData([1], got.Add);

        // NaN is neither below 25 nor above 250, so it passes and nothing is logged, whereas
        // infinity exceeds the maximum.
        Assert.Equal(passes ? 1 : 0, got.Count);
        Assert.Equal(passes ? 0 : 1, log.Count(Implausible));
        device.Reset();
        Assert.Equal(1, protocol.Resets);
    }

    /// <summary>
    /// An RR field of 500 is one second, so the rate is 30000 / rr: 119 gives about 252.1 and 1201
    /// about 24.98, both just outside the limits.
    /// </summary>
    [Theory]
    [InlineData((ushort)120, 1)] // 250 beats per minute
    [InlineData((ushort)1200, 1)] // 25
    [InlineData((ushort)119, 0)]
    [InlineData((ushort)1201, 0)]
    [InlineData((ushort)0, 0)] // infinite rate
    public void TwelveByteDevice_JudgesEachPacketByItsRRField(ushort rr, int delivered)
    {
        var device = new Quellwave();
        var got = new List<OximeterSample>();

        // The RR field is sent low byte first, followed by the packet index. Index 1 directly
        // follows the 0 a new parser starts from.
        device.ParseData([0x55, 0xAA, 0x10, 0, 0, 0, 0, 0, 0, (byte)rr, (byte)(rr >> 8), 1], got.Add);

        Assert.Equal(delivered, got.Count);
    }

    [Fact]
    public void TwelveByteDevice_PassesInvalidPackets()
    {
        var device = new Quellwave();
        var got = new List<OximeterSample>();

        // Status byte 01 makes the packet invalid. Its sample keeps the NaN rate it was created
        // with, which the plausibility limits let through, so consumers must check isValid
        // themselves.
        device.ParseData(Hex("55AA 10000000 00 01 00 F401 01"), got.Add);

        Assert.False(Assert.Single(got).isValid);
    }

    [Fact]
    public void FiveByteDevice_DropsEverythingUntilTheSecondHeartBeat()
    {
        var frames = new ManualFrameClock();
        var device = new SerialBerryMed(frames, Wall());
        var got = new List<OximeterSample>();
        using var log = Log.Capture();

        // One beat gives no interval yet, so both frames carry rate 0 and are dropped. The next
        // beat comes 0.8 s later: 60 / 0.8 = 75, which frames 3 and 4 both carry.
        device.ParseData([.. Frame(1, beat: true), .. Frame(2)], got.Add);
        frames.Advance(0.8);
        device.ParseData([.. Frame(3, beat: true), .. Frame(4)], got.Add);

        Assert.Equal(2, log.Count(Implausible));
        Assert.Equal([3, 4], got.Select(s => s.bloodVolumePulse));
        Assert.Equal(75f, got[0].heartRate);
        Assert.True(got[0].isNewHeartBeat);

        // After a reset the rate is gone again until the next beat.
        device.Reset();
        device.ParseData(Frame(5), got.Add);
        Assert.Equal(3, log.Count(Implausible));
    }

    /// <summary>
    /// A null name marks the USB models, which have no BLE ids to check.
    /// </summary>
    public static TheoryData<DeviceBase, float, float, int, string?> Models()
    {
        var frames = new ManualFrameClock();
        var wall = Wall();
        return new()
        {
            { new BerryMed_BLE(frames, wall), 25, 250, 200, "BerryMed" },
            { new Quellwave(frames, wall), 25, 250, 200, "Quellwave" },
            { new SerialBerryMed(frames, wall), 25, 250, 60, null },
            { new ShenZenUSB(frames, wall), 25, 250, 60, null },
        };
    }

    [Theory]
    [MemberData(nameof(Models))]
    public void Models_CarryTheirLimitsRatesAndBleIds(DeviceBase device, float min, float max, int rate, string? bleName)
    {
        Assert.Equal((min, max, rate), (device.GetMinHeartRate(), device.GetMaxHeartRate(), device.GetSamplesPerSecond()));
        Assert.Equal(bleName is null, device is DeviceUSB);
        Assert.Equal(device is Quellwave, device.dataProtocol is Quellwave_12Bytes);
        if (device is DeviceBLE ble)
        {
            Assert.Equal(bleName, ble.GetBleDeviceName());
            Assert.Equal("49535343-fe7d-4ae5-8fa9-9fafd205e455", ble.GetBleService());
            Assert.Equal("49535343-1e4d-4bd9-ba61-23c647249616", ble.GetBleNotificationCharacteristic());
        }
    }
}
