using System.Diagnostics;

namespace Resonanz.TestBus;

/// <summary>
/// A dbus-daemon of our own, allowing everything, so a test can own "org.bluez" without touching
/// the machine's system bus. Its socket lives in a temporary directory of its own: the daemon is
/// killed on Dispose (it cannot clean up after itself then), and the directory goes with it.
/// </summary>
public sealed class PrivateBus : IAsyncDisposable, IDisposable
{
    private const string Config = """
        <!DOCTYPE busconfig PUBLIC "-//freedesktop//DTD D-BUS Bus Configuration 1.0//EN"
         "http://www.freedesktop.org/standards/dbus/1.0/busconfig.dtd">
        <busconfig>
          <type>session</type>
          <listen>unix:dir=@DIR@</listen>
          <auth>EXTERNAL</auth>
          <policy context="default">
            <allow send_destination="*" eavesdrop="true"/>
            <allow eavesdrop="true"/>
            <allow own="*"/>
          </policy>
        </busconfig>
        """;

    /// <summary>How long the daemon may take to print its address.</summary>
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(10);

    private readonly Process daemon;
    private readonly string configDir;

    private PrivateBus(Process daemon, string configDir, string address)
    {
        this.daemon = daemon;
        this.configDir = configDir;
        Address = address;
    }

    /// <summary>The bus address to hand to a D-Bus connection.</summary>
    public string Address { get; }

    /// <summary>
    /// Why no private bus can be started here (no dbus-daemon on PATH), or null when it can.
    /// Tests print it and end early instead of failing.
    /// </summary>
    public static string? UnavailableReason =>
        FindOnPath("dbus-daemon") is null
            ? "dbus-daemon is not on PATH (install the 'dbus' package to run the BlueZ tests)"
            : null;

    /// <summary>Starts a daemon and waits until it has printed its address.</summary>
    public static async Task<PrivateBus> StartAsync()
    {
        string exe = FindOnPath("dbus-daemon") ?? throw new InvalidOperationException(UnavailableReason);
        string dir = Directory.CreateTempSubdirectory("rz-bus-").FullName;
        string conf = Path.Combine(dir, "bus.conf");
        await File.WriteAllTextAsync(conf, Config.Replace("@DIR@", dir, StringComparison.Ordinal));

        var start = new ProcessStartInfo(exe)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { "--config-file=" + conf, "--nofork", "--print-address=1" })
        {
            start.ArgumentList.Add(arg);
        }
        var process = Process.Start(start) ?? throw new InvalidOperationException("dbus-daemon did not start");
        try
        {
            using var timeout = new CancellationTokenSource(StartTimeout);
            string? address = await process.StandardOutput.ReadLineAsync(timeout.Token);
            if (string.IsNullOrWhiteSpace(address))
            {
                string err = await process.StandardError.ReadToEndAsync(timeout.Token);
                throw new InvalidOperationException("dbus-daemon printed no address: " + err);
            }
            return new PrivateBus(process, dir, address.Trim());
        }
        catch
        {
            Stop(process);
            Directory.Delete(dir, recursive: true);
            throw;
        }
    }

    public void Dispose()
    {
        Stop(daemon);
        try
        {
            Directory.Delete(configDir, recursive: true);
        }
        catch (IOException)
        {
            // A leftover file in /tmp is harmless.
        }
    }

    public ValueTask DisposeAsync()
    {
        Dispose();
        return ValueTask.CompletedTask;
    }

    private static void Stop(Process process)
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill();
                process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
        process.Dispose();
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0)
            {
                continue;
            }
            string candidate = Path.Combine(dir, name);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        return null;
    }
}
