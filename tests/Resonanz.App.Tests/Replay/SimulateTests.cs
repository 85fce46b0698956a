using Resonanz.App.Replay;
using Resonanz.Core.Platform;
using Resonanz.Core.Sensors;
using Resonanz.Devices.Serial;
using Resonanz.TestBus;

namespace Resonanz.App.Tests.Replay;

/// <summary>A test that needs pseudo-terminals (Linux): skipped elsewhere.</summary>
public sealed class PtyFactAttribute : FactAttribute
{
    public PtyFactAttribute()
    {
        if (!OperatingSystem.IsLinux())
        {
            Skip = "pseudo-terminal pairs are made with Linux's openpty";
        }
    }
}

public sealed class SimulateTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("rz-simulate-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private static (int Code, string Out, string Err) Simulate(CancellationToken stop, params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = SimulateCommand.Run(CommandLine.Parse(["simulate", .. args]), o, e, SerialLineSettings.Default, stop);
        return (code, o.ToString(), e.ToString());
    }

    /// <summary>The bytes a port opened on the slave wrote, for <paramref name="seconds"/> of wall time.</summary>
    private static byte[] Drain(PtyPair pty, double seconds, CancellationToken stop)
    {
        var got = new MemoryStream();
        var buffer = new byte[4096];
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end && !stop.IsCancellationRequested)
        {
            int n = pty.Read(buffer, 50);
            got.Write(buffer, 0, n);
        }
        return got.ToArray();
    }

    [PtyFact]
    public async Task SimulatedSensor_ThroughAPty_IsRecordedByRecord()
    {
        // simulate writes into the slave of one pair, the test carries the bytes from its master to
        // the master of the other pair, whose slave record reads: two ports joined by a cable.
        using var log = Resonanz.Core.Logging.Log.Capture();
        using var sensorSide = PtyPair.Open();
        using var appSide = PtyPair.Open();
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(40));
        var cable = Task.Run(() =>
        {
            var buffer = new byte[4096];
            while (!stop.IsCancellationRequested)
            {
                int n = sensorSide.Read(buffer, 50);
                if (n > 0)
                {
                    appSide.Write(buffer.AsSpan(0, n));
                }
            }
        });
        var simulate = Task.Run(() => Simulate(stop.Token, "--port", sensorSide.SlavePath, "--coherence", "medium"));
        var o = new StringWriter();
        var e = new StringWriter();
        int code = await Task.Run(() => RecordCommand.Run(
            CommandLine.Parse(["record", "--port", appSide.SlavePath, "--seconds", "5", "--data-dir", dir]), o, e,
            () => new SerialPortLink(SerialDeviceEnumerator.None), stop.Token));
        await stop.CancelAsync();
        var (simCode, simOut, simErr) = await simulate;
        await cable;

        Assert.True(code == RecordCommand.Ok, e.ToString());
        var summary = o.ToString().Trim().Split('\n')[^1];
        var m = System.Text.RegularExpressions.Regex.Match(summary, @"^recorded [0-9.]+ s: ([0-9]+) samples, ([0-9]+) heartbeats");
        Assert.True(m.Success, summary);
        int samples = int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        // Every frame record took in its five seconds: the samples it kept, and the first ones,
        // whole and valid, that it drops until two beats after the open give it a heart rate.
        int waitingForARate = log.Count("Plausibility failed! Skipping sample!");
        Assert.True(samples + waitingForARate >= 240, $"{summary}; {waitingForARate} before the first heart rate; {simOut}");
        Assert.InRange(waitingForARate, 0, 2 * 60 * 60 / 45); // at most two beats at the slowest rate
        Assert.True(int.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture) >= 3, summary);
        Assert.Equal(0, log.Count("Sync bit set in pleth value! Sample skipped."));
        Assert.Equal(SimulateCommand.Ok, simCode);
        Assert.Contains("simulating a five-byte sensor (medium coherence) on " + sensorSide.SlavePath + " until Ctrl+C", simErr, StringComparison.Ordinal);
        Assert.Matches(@"^wrote [0-9]+ frames \([0-9.]+ s\) to .+, 0 dropped", simOut);
    }

    [PtyFact]
    public async Task Seconds_EndTheStream_WithEveryFrameValidAndInRealTime()
    {
        using var pty = PtyPair.Open();
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        var drained = Task.Run(() => Drain(pty, 3.5, stop.Token));
        var started = DateTime.UtcNow;
        var (code, output, err) = await Task.Run(() => Simulate(stop.Token, "--port", pty.SlavePath, "--seconds", "2", "--coherence", "low"));
        double took = (DateTime.UtcNow - started).TotalSeconds;
        var bytes = await drained;

        Assert.True(code == SimulateCommand.Ok, err);
        Assert.Contains("for 2 s", err, StringComparison.Ordinal);
        Assert.StartsWith("wrote 120 frames (2.0 s)", output, StringComparison.Ordinal);
        // Real time, not as fast as it goes.
        Assert.InRange(took, 1.8, 10);
        Assert.Equal(120 * 5, bytes.Length);
        int valid = 0;
        var parser = new Quellwave_5Bytes(new ManualFrameClock(), TimeProvider.System);
        parser.ParseData(bytes, s => valid += s.isValid ? 1 : 0);
        Assert.Equal(120, valid);
    }

    [Fact]
    public void APortThatCannotBeOpened_ExitsWith2AndSaysWhy()
    {
        var (code, output, err) = Simulate(default, "--port", "/no/such/port");
        Assert.Equal(SimulateCommand.BadInput, code);
        Assert.Contains("cannot open the port /no/such/port", err, StringComparison.Ordinal);
        Assert.Equal("", output);
    }
}
