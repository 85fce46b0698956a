using System.Collections.Concurrent;
using Resonanz.Core.Platform;
using Resonanz.Devices.Bluetooth.Windows;

namespace Resonanz.Devices.Tests.Bluetooth;

public sealed class WinBleCentralTests
{
    private const ulong Sensor = 0x00A0_5012_3456;
    private static readonly Guid Service = Guid.Parse("49535343-FE7D-4AE5-8FA9-9FAFD205E455");
    private static readonly Guid Notify = Guid.Parse("49535343-1E4D-4BD9-BA61-23C647249616");

    /// <summary>The main thread's queue: what the central posts runs only when the test drains it.</summary>
    private sealed class MainQueue
    {
        private readonly ConcurrentQueue<Action> queue = new();
        public void Post(Action a) => queue.Enqueue(a);
        public int Drain()
        {
            int n = 0;
            while (queue.TryDequeue(out var a))
            {
                a();
                n++;
            }
            return n;
        }
    }

    private sealed class FakeRadio : IWinBleRadio
    {
        public Action<WinAdvertisement>? Watcher;
        public Action? OnLost;
        public Action<ReadOnlyMemory<byte>>? OnValue;
        public Exception? ConnectFault;
        public readonly List<string> Calls = [];
        public IReadOnlyList<WinCharacteristic> Characteristics =
        [
            new(Service, Notify, BleCharacteristicProperties.Notify),
            new(Service, Guid.Parse("49535343-8841-43F4-A8D4-ECBE34729BB3"), BleCharacteristicProperties.Write | BleCharacteristicProperties.Read),
        ];

        public byte[] ReadValue = [0x42];

        public void StartWatching(Action<WinAdvertisement> onAdvertisement)
        {
            Calls.Add("watch");
            Watcher = onAdvertisement;
        }

        public void StopWatching() => Calls.Add("stop");

        public Task<IReadOnlyList<WinCharacteristic>> ConnectAsync(ulong address, Action onLost)
        {
            Calls.Add($"connect {address:X12}");
            OnLost = onLost;
            return ConnectFault is { } e ? Task.FromException<IReadOnlyList<WinCharacteristic>>(e) : Task.FromResult(Characteristics);
        }

        public Task<byte[]> ReadAsync(ulong address, Guid service, Guid characteristic) =>
            ConnectFault is { } e ? Task.FromException<byte[]>(e) : Task.FromResult(ReadValue);

        public Task SubscribeAsync(ulong address, Guid service, Guid characteristic, Action<ReadOnlyMemory<byte>> onValue)
        {
            Calls.Add($"subscribe {characteristic}");
            OnValue = onValue;
            return Task.CompletedTask;
        }

        public Task UnsubscribeAsync(ulong address, Guid service, Guid characteristic)
        {
            Calls.Add($"unsubscribe {characteristic}");
            return Task.CompletedTask;
        }

        public void Disconnect(ulong address) => Calls.Add($"disconnect {address:X12}");
    }

    [Theory]
    [InlineData(0x00A050123456UL, "00:A0:50:12:34:56")]
    [InlineData(0UL, "00:00:00:00:00:00")]
    [InlineData(0xFFFFFFFFFFFFUL, "FF:FF:FF:FF:FF:FF")]
    [InlineData(0xC0FFEE00BEEFUL, "C0:FF:EE:00:BE:EF")]
    public void Addresses_RoundTripAsBlueZWritesThem(ulong number, string text)
    {
        Assert.Equal(text, BleAddress.Format(number));
        Assert.Equal(number, BleAddress.Parse(text));
        Assert.Equal(number, BleAddress.Parse(text.ToLowerInvariant().Replace(':', '-')));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("00:A0:50:12:34")]
    [InlineData("00:A0:50:12:34:5G")]
    [InlineData("00:A0:50:12:34:567")]
    [InlineData("00A0:50:12:34:56:")]
    [InlineData("00:A0:50:12:34:+5")]
    [InlineData("00.A0.50.12.34.56")]
    public void NoAddress_ParsesToNull(string? text) => Assert.Null(BleAddress.Parse(text));

    [Fact]
    public void AnAddressBeyond48Bits_IsRefused() =>
        Assert.Throws<ArgumentOutOfRangeException>(() => BleAddress.Format(0x1_0000_0000_0000));

    [Theory]
    [InlineData(new ushort[0], new string[0], "")]
    [InlineData(new ushort[] { 0x004C }, new[] { "0215" }, "4C000215")]
    [InlineData(new ushort[] { 0x1234, 0xFFFF }, new[] { "AB", "" }, "3412ABFFFF")]
    public void ManufacturerBytes_AreCompanyIdLittleEndianThenData(ushort[] companies, string[] data, string expected)
    {
        var entries = companies.Select((c, i) => new BleManufacturerData(c, Convert.FromHexString(data[i]))).ToList();
        Assert.Equal(expected, Convert.ToHexString(WinBleCentral.ManufacturerBytes(entries)));
    }

    [Fact]
    public void NoRadio_SaysBluetoothIsNotAvailable_AndDoesNothingElse()
    {
        var main = new MainQueue();
        var central = new WinBleCentral(null, main.Post);
        string? error = null;
        bool ready = false;
        central.Initialize(() => ready = true, e => error = e);
        central.StartScan(_ => Assert.Fail("no scan without a radio"));
        string? gone = null, readError = null;
        central.Connect("00:A0:50:12:34:56", _ => Assert.Fail("no connection"), a => gone = a);
        central.Read("00:A0:50:12:34:56", Service.ToString(), Notify.ToString(), (_, _, _) => Assert.Fail("nothing to read"), e => readError = e);
        central.DisconnectAll();
        central.StopScan();
        main.Drain();
        Assert.False(ready);
        Assert.Equal("Bluetooth is not available", error);
        Assert.Equal("00:A0:50:12:34:56", gone);
        Assert.NotNull(readError);
    }

    [Fact]
    public void Scan_ReportsNamedDevices_NameAndMakerBytesFromEitherPacket_OnTheMainThreadOnly()
    {
        var main = new MainQueue();
        var radio = new FakeRadio();
        var central = new WinBleCentral(radio, main.Post);
        var found = new List<string>();
        void Found(BleAdvertisement a) =>
            found.Add($"{a.Address} {a.Name} {a.Rssi} {Convert.ToHexString(a.ManufacturerData)} {string.Join(",", a.Services)}");
        central.StartScan(Found);

        // The advertisement brings the maker's bytes, the scan response the name; a device that says
        // nothing about itself stays out, one that only advertises a service is in.
        radio.Watcher!(new(Sensor, null, -60, [new(0x0D00, [0x01, 0x02])], []));
        radio.Watcher!(new(0x1122_3344_5566, "", -70, [], []));
        Assert.Empty(found); // nothing runs on the radio's thread
        main.Drain();
        Assert.Empty(found);
        radio.Watcher!(new(Sensor, "BerryMed", -58, [], []));
        radio.Watcher!(new(Sensor, null, -57, [], [Service]));
        radio.Watcher!(new(0x0000_0000_0001, null, -80, [], [Guid.Parse("0000180D-0000-1000-8000-00805F9B34FB")]));
        main.Drain();
        Assert.Equal(
            [
                "00:A0:50:12:34:56 BerryMed -58 000D0102 ",
                "00:A0:50:12:34:56 BerryMed -57 000D0102 49535343-fe7d-4ae5-8fa9-9fafd205e455",
                "00:00:00:00:00:01  -80  0000180d-0000-1000-8000-00805f9b34fb",
            ],
            found);

        // A report queued before the stop never arrives; a new scan forgets what it knew.
        radio.Watcher!(new(Sensor, "BerryMed", -50, [], []));
        central.StopScan();
        main.Drain();
        Assert.Equal(3, found.Count);
        central.StartScan(Found);
        radio.Watcher!(new(Sensor, null, -50, [], []));
        main.Drain();
        Assert.Equal(3, found.Count);
        Assert.Equal(["watch", "stop", "watch"], radio.Calls.Where(c => c is "watch" or "stop"));
    }

    [Fact]
    public async Task Connect_ListsIdsAsLowercaseText_AndNotificationsArriveAsCopies()
    {
        var main = new MainQueue();
        var radio = new FakeRadio();
        var central = new WinBleCentral(radio, main.Post);
        var characteristics = new List<string>();
        var gone = new List<string>();
        central.Connect("00:a0:50:12:34:56", c => characteristics.Add($"{c.Address} {c.Service} {c.Uuid} {c.CanNotify} {c.CanRead}"), gone.Add);
        await Eventually(() => main.Drain() > 0);
        Assert.Equal("connect 00A050123456", radio.Calls[0]);
        Assert.Equal(
            [
                "00:a0:50:12:34:56 49535343-fe7d-4ae5-8fa9-9fafd205e455 49535343-1e4d-4bd9-ba61-23c647249616 True False",
                "00:a0:50:12:34:56 49535343-fe7d-4ae5-8fa9-9fafd205e455 49535343-8841-43f4-a8d4-ecbe34729bb3 False True",
            ],
            characteristics);

        var states = new List<string>();
        var values = new List<string>();
        central.Subscribe("00:a0:50:12:34:56", "49535343-fe7d-4ae5-8fa9-9fafd205e455", "49535343-1e4d-4bd9-ba61-23c647249616",
            (a, c) => states.Add(c), (a, c, data) => values.Add(c[..8] + " " + Convert.ToHexString(data)));
        await Eventually(() => main.Drain() > 0);
        Assert.Equal(["49535343-1e4d-4bd9-ba61-23c647249616"], states);

        // The radio reuses its buffer: what was delivered must not change with it.
        var buffer = new byte[] { 0x80, 0x10, 0x20 };
        radio.OnValue!(buffer);
        buffer[1] = 0x7F;
        radio.OnValue!(buffer.AsMemory(0, 2));
        main.Drain();
        Assert.Equal(["49535343 801020", "49535343 807F"], values);

        // A read answers once, with the value's bytes.
        central.Read("00:a0:50:12:34:56", "49535343-fe7d-4ae5-8fa9-9fafd205e455", "49535343-8841-43f4-a8d4-ecbe34729bb3",
            (a, c, data) => values.Add("read " + c[..8] + " " + Convert.ToHexString(data)), e => Assert.Fail(e));
        await Eventually(() => main.Drain() > 0);
        Assert.Equal("read 49535343 42", values[^1]);
        values.RemoveAt(values.Count - 1);

        // After the unsubscription a queued value is not delivered; the loss is told once.
        radio.OnValue!(buffer);
        central.Unsubscribe("00:a0:50:12:34:56", "49535343-fe7d-4ae5-8fa9-9fafd205e455", "49535343-1e4d-4bd9-ba61-23c647249616");
        main.Drain();
        Assert.Equal(2, values.Count);
        Assert.Contains("unsubscribe 49535343-1e4d-4bd9-ba61-23c647249616", radio.Calls);
        radio.OnLost!();
        radio.OnLost!();
        central.DisconnectAll();
        main.Drain();
        Assert.Equal(["00:a0:50:12:34:56"], gone);
    }

    [Theory]
    [InlineData("IOException")]
    [InlineData("COMException")]
    [InlineData("TypeLoadException")]
    public async Task AConnectionThatCannotBeMade_EndsAsADisconnection_NeverACrash(string fault)
    {
        var main = new MainQueue();
        var radio = new FakeRadio
        {
            ConnectFault = fault switch
            {
                "IOException" => new IOException("unreachable"),
                "COMException" => new System.Runtime.InteropServices.COMException("class not registered", unchecked((int)0x80040154)),
                _ => new TypeLoadException("no such runtime class"),
            },
        };
        var central = new WinBleCentral(radio, main.Post);
        var gone = new List<string>();
        central.Connect("00:A0:50:12:34:56", _ => Assert.Fail("nothing found"), gone.Add);
        await Eventually(() => main.Drain() > 0);
        Assert.Equal(["00:A0:50:12:34:56"], gone);
    }

    [Fact]
    public void Deinitialize_SilencesWhatWasQueued_AndReportsItsEnd()
    {
        var main = new MainQueue();
        var radio = new FakeRadio();
        var central = new WinBleCentral(radio, main.Post);
        bool ready = false, done = false;
        var found = new List<string>();
        central.Initialize(() => ready = true, _ => Assert.Fail("there is a radio"));
        central.StartScan(a => found.Add(a.Address));
        radio.Watcher!(new(Sensor, "BerryMed", -60, [], []));
        central.Deinitialize(() => done = true);
        main.Drain();
        Assert.False(ready);
        Assert.Empty(found);
        Assert.True(done);
    }

    private static async Task Eventually(Func<bool> condition)
    {
        for (int i = 0; i < 200; i++)
        {
            if (condition())
            {
                return;
            }
            await Task.Delay(10);
        }
        Assert.Fail("the central posted nothing");
    }
}
