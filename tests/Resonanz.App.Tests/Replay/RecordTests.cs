using Resonanz.App.Replay;
using Resonanz.Devices.Serial;
using Resonanz.Devices.Simulation;
using Resonanz.TestBus;

namespace Resonanz.App.Tests.Replay;

public sealed class RecordTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("rz-record-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private static (int Code, string Out, string Err) Run(CancellationToken stop, params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = RecordCommand.Run(CommandLine.Parse(args), o, e, () => new SerialPortLink(SerialDeviceEnumerator.None), stop);
        return (code, o.ToString(), e.ToString());
    }

    [Fact]
    public void APortThatCannotBeOpened_ExitsWith2AndSaysWhy()
    {
        var (code, output, err) = Run(default, "record", "--port", Path.Combine(dir, "no-such-port"), "--data-dir", dir);
        Assert.Equal(RecordCommand.BadInput, code);
        Assert.Contains("cannot open the port", err, StringComparison.Ordinal);
        Assert.Equal("", output);
    }

    [Fact]
    public async Task RecordsFromARealLine_UntilItsSecondsAreOver()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        using var pty = PtyPair.Open();
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        var sensor = Task.Run(async () =>
        {
            var sim = new SimulatedOximeter(6, SimulatedCoherence.High, 9);
            var frame = new byte[5];
            using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(1000.0 / 60));
            while (!stop.IsCancellationRequested && await timer.WaitForNextTickAsync())
            {
                sim.Fill(frame);
                pty.Write(frame);
            }
        });
        var (code, output, err) = await Task.Run(() => Run(stop.Token, "record", "--port", pty.SlavePath, "--seconds", "3", "--data-dir", dir));
        await stop.CancelAsync();
        await sensor;
        Assert.True(code == RecordCommand.Ok, err);
        Assert.Contains("recording from " + pty.SlavePath + " for 3 s", err, StringComparison.Ordinal);
        // Three seconds: samples arrive, but too few for any file.
        var summary = output.Trim().Split('\n')[^1];
        Assert.Matches(@"^recorded [0-9.]+ s: [1-9][0-9]+ samples, [0-9]+ heartbeats, 0 files saved$", summary);
    }
}
