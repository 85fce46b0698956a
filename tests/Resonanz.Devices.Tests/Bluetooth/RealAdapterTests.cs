using Resonanz.Devices.Bluetooth;
using Xunit.Abstractions;

namespace Resonanz.Devices.Tests.Bluetooth;

/// <summary>The central against the machine's own bluetoothd; skipped where there is no adapter or no bluetoothd.</summary>
public class RealAdapterTests(ITestOutputHelper output)
{
    [AdapterFact]
    public async Task OnTheSystemBus_InitializesScansReleasesAndInitializesAgain()
    {
        using var main = new MainLoop();
        await using var central = new BlueZCentral(main.Post);
        for (int round = 0; round < 2; round++)
        {
            var outcome = new TaskCompletionSource<string>();
            main.Invoke(() => central.Initialize(() => outcome.TrySetResult("initialized"), e => outcome.TrySetResult(e)));
            Assert.Equal("initialized", await outcome.Task.WaitAsync(TimeSpan.FromSeconds(30)));

            main.Invoke(() => central.StartScan(found => output.WriteLine($"found {found.Address} {found.Name}")));
            main.Invoke(central.StopScan);
            var released = new TaskCompletionSource();
            main.Invoke(() => central.Deinitialize(() => released.SetResult()));
            await released.Task.WaitAsync(TimeSpan.FromSeconds(30));
            main.Invoke(central.FinishDeinitialize);
        }
    }

    /// <summary>Skipped unless the machine has a Bluetooth adapter and bluetoothd runs.</summary>
    private sealed class AdapterFactAttribute : FactAttribute
    {
        public AdapterFactAttribute()
        {
            if (!Directory.Exists("/sys/class/bluetooth") || Directory.GetFileSystemEntries("/sys/class/bluetooth").Length == 0)
            {
                Skip = "no Bluetooth adapter on this machine (/sys/class/bluetooth is empty)";
            }
            else if (!BluetoothdRuns())
            {
                Skip = "a Bluetooth adapter exists but bluetoothd is not running";
            }
        }

        private static bool BluetoothdRuns()
        {
            foreach (var dir in Directory.EnumerateDirectories("/proc"))
            {
                try
                {
                    if (File.ReadAllText(Path.Combine(dir, "comm")).Trim() == "bluetoothd")
                    {
                        return true;
                    }
                }
                catch (IOException)
                {
                    // The process ended meanwhile.
                }
                catch (UnauthorizedAccessException)
                {
                }
            }
            return false;
        }
    }
}
