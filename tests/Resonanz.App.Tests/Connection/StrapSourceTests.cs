using Resonanz.App.Tests.LiveSession;
using Resonanz.Core.Platform;
using Resonanz.Core.Sensors;
using Resonanz.Core.Session;
using Resonanz.Devices.Simulation;

namespace Resonanz.App.Tests.Connection;

/// <summary>The strap source's ways through a session, with a scripted central: loss, re-open, retries, the user's disconnect.</summary>
public sealed class StrapSourceTests
{
    private const string Address = "F0:13:37:00:00:99";

    private static (SessionHarness H, FakeCentral Central) Connected()
    {
        var central = new FakeCentral();
        var h = new SessionHarness(settings: s => s.SetInt("DeviceType", 2), central: central);
        h.Press("Connect");
        central.Advertise!(new BleAdvertisement(Address, null, -50, [], [HeartRateIds.HeartRateService]));
        central.Advertise!(new BleAdvertisement("C0:00:00:00:00:01", "Kitchen scale", -50, [], []));
        h.Frames(1);
        var entry = Assert.Single(h.Devices.foundDevices);
        h.Devices.OnConnectButtonPushed(entry);
        Open(h, central);
        return (h, central);
    }

    // The strap's services appear, the measurement is subscribed and its first value arrives.
    private static void Open(SessionHarness h, FakeCentral central)
    {
        central.Characteristic!(Address, HeartRateIds.HeartRateService, HeartRateIds.HeartRateMeasurement);
        Send(h, central, 1000);
    }

    private static void Send(SessionHarness h, FakeCentral central, params ushort[] units)
    {
        central.Value!(Address, HeartRateIds.HeartRateMeasurement, SimulatedStrap.Measurement(60, SensorContact.Detected, units));
        h.Frames(1);
    }

    private static int Connects(FakeCentral c) => c.Calls.Count(x => x == "connect " + Address);

    [Fact]
    public void AStrapOutOfRange_IsTriedAgainAtOnceThenEveryTwoSeconds_AndTheSessionResumesWithItsBeats()
    {
        var (h, central) = Connected();
        using var _ = h;
        var session = h.Main.session;
        Assert.Equal(ConnectionState.Live, session.State);
        for (int i = 0; i < 20; i++)
        {
            h.Seconds(1);
            Send(h, central, 1000);
        }
        int beats = h.Main.sampleProcessor.heartBeats.Count;
        Assert.InRange(beats, 19, 21);

        central.Disconnected!(Address);
        h.Frames(1);
        Assert.Equal(ConnectionState.Reopening, session.State);
        Assert.Equal(2, Connects(central));
        Assert.Equal("session.status.reopening", Resonanz.App.Session.SessionNotes.StatusKey(session, !session.SignalMissing, false, false, true));

        // Still away: the attempt fails, the next one waits.
        central.Disconnected!(Address);
        h.Seconds(1.5);
        Assert.Equal(2, Connects(central));
        h.Seconds(1);
        Assert.Equal(3, Connects(central));

        Open(h, central);
        Assert.Equal(ConnectionState.Live, session.State);
        Assert.True(session.WasReopened);
        for (int i = 0; i < 5; i++)
        {
            h.Seconds(1);
            Send(h, central, 1000);
        }
        Assert.True(h.Main.sampleProcessor.heartBeats.Count >= beats + 5);
        Assert.Same(h.Bluetooth.Strap, session.Source);
    }

    [Fact]
    public void DisconnectWhileTheStrapIsAway_EndsTheSessionOnce_AndTriesNoMore()
    {
        var (h, central) = Connected();
        using var _ = h;
        for (int i = 0; i < 200; i++)
        {
            h.Seconds(0.8);
            Send(h, central, 820);
        }
        central.Disconnected!(Address);
        central.Disconnected!(Address);
        h.Frames(2);
        Assert.Equal(ConnectionState.Reopening, h.Main.session.State);

        h.Press("Disconnect");
        Assert.Equal(ConnectionState.Idle, h.Main.session.State);
        int connects = Connects(central);
        h.Seconds(10);
        Assert.Equal(connects, Connects(central));
        Assert.Equal(3, h.SessionFiles().Length);
        Assert.Equal(1, h.SessionFiles().Count(f => f.EndsWith(".bb1", StringComparison.Ordinal)));
    }
}
