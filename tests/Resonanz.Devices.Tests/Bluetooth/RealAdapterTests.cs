using Resonanz.Devices.Bluetooth;
using Xunit.Abstractions;

namespace Resonanz.Devices.Tests.Bluetooth;

/// <summary>The central against the machine's own bluetoothd; skipped where there is no adapter.</summary>
public class RealAdapterTests(ITestOutputHelper output)
{
    [Fact]
    public async Task OnTheSystemBus_InitializesScansAndReleases()
    {
        if (!Directory.Exists("/sys/class/bluetooth") || Directory.GetFileSystemEntries("/sys/class/bluetooth").Length == 0)
        {
            output.WriteLine("SKIPPED: no Bluetooth adapter on this machine (/sys/class/bluetooth is empty)");
            return;
        }
        using var main = new MainLoop();
        await using var central = new BlueZCentral(main.Post);
        var outcome = new TaskCompletionSource<string>();
        main.Invoke(() => central.Initialize(() => outcome.TrySetResult("initialized"), e => outcome.TrySetResult(e)));
        string result = await outcome.Task.WaitAsync(TimeSpan.FromSeconds(30));
        if (result == "org.bluez not on the bus")
        {
            output.WriteLine("SKIPPED: an adapter exists but bluetoothd is not running");
            return;
        }
        Assert.Equal("initialized", result);

        main.Invoke(() => central.StartScan((a, n) => output.WriteLine($"found {a} {n}"), null));
        main.Invoke(central.StopScan);
        var released = new TaskCompletionSource();
        main.Invoke(() => central.Deinitialize(() => released.SetResult()));
        await released.Task.WaitAsync(TimeSpan.FromSeconds(30));
        main.Invoke(central.FinishDeinitialize);
    }
}
