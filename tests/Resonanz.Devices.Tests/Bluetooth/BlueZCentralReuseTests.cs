using System.Diagnostics;
using System.Net.Sockets;
using Resonanz.Core.Sensors;
using Resonanz.Devices.Bluetooth;
using Resonanz.TestBus;

namespace Resonanz.Devices.Tests.Bluetooth;

/// <summary>One central for a whole run: released after a session and taken up again for the next.</summary>
public class BlueZCentralReuseTests
{
    private static readonly string Q = TestDevices.Quellwave.Address;
    private const string Stream = BleIds.NotificationCharacteristic;

    /// <summary>What the application's handler does at the end of a session: disconnect, then release.</summary>
    private static async Task EndSessionAsync(Rig rig, int disconnectionsBefore)
    {
        rig.DisconnectAll();
        await rig.WaitForAsync(() => rig.Count($"disconnected {Q}") == disconnectionsBefore + 1, "the disconnection");
        rig.ExpectAnotherRelease();
        await rig.ReleaseAsync();
    }

    private static async Task SessionAsync(Rig rig, int session)
    {
        await rig.InitializedAsync();
        rig.StartScan();
        await rig.WaitForAsync(() => rig.Count($"found {Q} Quellwave-1234") >= session, $"the scan of session {session}");
        rig.StopScan();
        await rig.ConnectedAsync(Q, characteristics: 2 * session);
        int states = rig.Count($"state {Q} {Stream}");
        rig.Subscribe(Q, BleIds.Service, Stream);
        await rig.WaitForAsync(() => rig.Bluez.IsNotifying(Q, Stream) && rig.Count($"state {Q} {Stream}") > states, "notifications");
        for (int i = 0; i < 10; i++)
        {
            rig.Bluez.PushValue(Q, Stream, [(byte)session, (byte)i]);
        }
        await rig.WaitForAsync(() => rig.Values.Count == 10 * session, $"the values of session {session}");
    }

    [BusTheory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task ASecondSession_AfterTheRelease_ScansConnectsAndReceives(bool initializeBeforeTheReleaseIsFinished)
    {
        await using var rig = await Rig.StartAsync(null, null, TestDevices.Quellwave);
        await SessionAsync(rig, 1);

        if (initializeBeforeTheReleaseIsFinished)
        {
            // The next Initialize is asked for while the release is still on its way: the late
            // FinishDeinitialize must not take the fresh central down again.
            rig.DisconnectAll();
            await rig.WaitForAsync($"disconnected {Q}");
            rig.Main.Invoke(() =>
            {
                rig.Central.Deinitialize(() =>
                {
                    rig.Record("released");
                    rig.Central.FinishDeinitialize();
                });
                rig.Central.Initialize(() => rig.Record("initialized again"), e => rig.Record("error " + e));
            });
            await rig.WaitForAsync("initialized again");
            rig.Main.Invoke(() => { });
        }
        else
        {
            await EndSessionAsync(rig, 0);
        }
        await SessionAsync(rig, 2);

        var values = rig.Values.Select(v => Convert.ToHexString(v.Data)).ToList();
        Assert.Equal(Enumerable.Range(0, 10).Select(i => $"01{i:X2}").Concat(Enumerable.Range(0, 10).Select(i => $"02{i:X2}")), values);
        Assert.Equal(2, rig.Bluez.CallCount("Connect", FakeBlueZ.DevicePath(Q)));
        Assert.Equal(2, rig.Bluez.CallCount("StartDiscovery"));
        Assert.Empty(rig.OffMainThread);
    }

    [BusFact]
    public async Task WorkAskedForBeforeTheRelease_IsNotDeliveredAfterIt_NorToTheNextSession()
    {
        await using var rig = await Rig.StartAsync(null, null, TestDevices.Quellwave);
        await SessionAsync(rig, 1);

        // Values in flight while the session is released: none of them reaches the old subscriber,
        // before or after the central is taken up again.
        for (int i = 0; i < 50; i++)
        {
            rig.Bluez.PushValue(Q, Stream, [0xEE, (byte)i]);
        }
        rig.Main.Invoke(() => rig.Central.Deinitialize(() => rig.Record("released")));
        await rig.WaitForAsync("released");
        int afterRelease = rig.Values.Count;
        rig.Main.Invoke(rig.Central.FinishDeinitialize);
        await rig.InitializedAsync();
        rig.Main.Invoke(() => { });

        Assert.Equal(afterRelease, rig.Values.Count);
        Assert.DoesNotContain($"disconnected {Q}", rig.Events);
    }

    [Fact]
    public async Task ABusThatTakesTheConnectionButNeverAnswers_FailsWithinFiveSeconds()
    {
        string dir = Directory.CreateTempSubdirectory("rz-mute-bus-").FullName;
        string socketPath = Path.Combine(dir, "bus");
        using var listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        listener.Bind(new UnixDomainSocketEndPoint(socketPath));
        listener.Listen(4);
        // Accepts and then says nothing, as a hung daemon would.
        var accepted = new List<Socket>();
        _ = Task.Run(async () =>
        {
            try
            {
                while (true)
                {
                    var s = await listener.AcceptAsync();
                    lock (accepted)
                    {
                        accepted.Add(s);
                    }
                }
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
            {
                // The test is over.
            }
        });
        try
        {
            using var main = new MainLoop();
            await using var central = new BlueZCentral("unix:path=" + socketPath, main.Post);
            var outcome = new TaskCompletionSource<string>();
            var clock = Stopwatch.StartNew();
            main.Invoke(() => central.Initialize(() => outcome.TrySetResult("initialized"), e => outcome.TrySetResult("error " + e)));

            string result = await outcome.Task.WaitAsync(TimeSpan.FromSeconds(10));

            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), $"the outcome took {clock.Elapsed.TotalSeconds:0.0} s");
            Assert.Equal($"error cannot connect to the D-Bus bus at unix:path={socketPath} (no answer within 4 s)", result);
            Assert.True(accepted.Count > 0, "the central did reach the socket");
        }
        finally
        {
            listener.Dispose();
            lock (accepted)
            {
                accepted.ForEach(s => s.Dispose());
            }
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public async Task AfterDispose_InitializeSaysSo()
    {
        using var main = new MainLoop();
        var central = new BlueZCentral("unix:path=/nonexistent/rz-no-bus", main.Post);
        central.Dispose();
        var outcome = new TaskCompletionSource<string>();

        main.Invoke(() => central.Initialize(() => outcome.TrySetResult("initialized"), e => outcome.TrySetResult("error " + e)));

        Assert.Equal("error the Bluetooth central was closed", await outcome.Task.WaitAsync(TimeSpan.FromSeconds(10)));
    }
}
