using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Resonanz.App.Connection;
using Resonanz.App.Scenes;
using Resonanz.App.Session;
using Resonanz.Core.Logging;
using Resonanz.Core.Platform;
using Resonanz.Core.Sensors;
using Resonanz.Core.Settings;
using Resonanz.Engine.Headless;
using Resonanz.Engine.Scene;

namespace Resonanz.App.Replay;

/// <summary>
/// A headless recording from a real sensor: the live scene runs without a window in real time, the
/// sensor is connected through the serial handler as the device list would, and the session files
/// are saved when the given seconds are over, at Ctrl+C or at a stop signal (TERM, HUP, QUIT).
/// </summary>
public static class RecordCommand
{
    /// <summary>Exit code of a recording that ran and ended.</summary>
    public const int Ok = 0;

    /// <summary>Exit code of bad options or a port that cannot be opened.</summary>
    public const int BadInput = 2;

    /// <summary>Exit code of a session whose files could not all be written (full disk, a folder that cannot be written).</summary>
    public const int NotWritten = 3;

    /// <summary>Seconds to wait for the port's open outcome.</summary>
    public const double OpenTimeoutSeconds = 5;

    private const double FrameSeconds = 1.0 / 60;

    /// <summary>
    /// Records from the port the command line names, through the link <paramref name="makeLink"/>
    /// makes; <paramref name="stop"/> ends it early (signals end it too).
    /// </summary>
    public static int Run(CommandLine cl, TextWriter output, TextWriter error, Func<IByteLink?> makeLink, CancellationToken stop = default)
    {
        if (cl.Error is not null || cl.Mode != RunMode.Record || cl.Port is null)
        {
            error.WriteLine("resonanz: " + (cl.Error ?? "record needs: record --port DEVICE"));
            return BadInput;
        }
        if (CommandFolders.Prepare(cl.DataDir, error) is not { } folders)
        {
            return BadInput;
        }
        var link = makeLink();
        if (link is null)
        {
            error.WriteLine("resonanz: this system has no serial ports");
            return BadInput;
        }

        using var stopSource = CancellationTokenSource.CreateLinkedTokenSource(stop);
        using var signals = StopSignals(stopSource);

        var services = new AppServices
        {
            // Defaults, in memory: a recording never reads or changes the user's settings.
            Settings = new InMemorySettingsStore(),
            Folders = folders,
            Launcher = new RecordingLauncher(),
            // Session time runs on a monotonic clock from the session's start (wall-clock steps do not jump it).
            Clock = new SessionClock(TimeProvider.System),
            SerialPort = link,
        };
        var host = AppSetup.CreateHost(new HeadlessBackend(1280, 720), services, SceneNames.Main, "en");
        CommandFolders.SayRecovered(services.State.Recovered, error);
        host.Step(FrameSeconds);
        var handler = host.Scenes.Find("SerialHandler")?.GetComponent<SerialHandler>()
            ?? throw new InvalidOperationException("the live scene has no sensor handler");
        var main = host.Scenes.Find("Main")?.GetComponent<Main>()
            ?? throw new InvalidOperationException("the live scene has no controller");

        string? outcome = null;
        void Heard(string e)
        {
            if (outcome is null && e is PortEvents.Opened or PortEvents.OpenError or PortEvents.PermissionError)
            {
                outcome = e;
            }
        }
        link.PortEvent += Heard;
        DeviceBase model = cl.Protocol == "twelve" ? new Quellwave(host.Clock, host.WallClock) : handler.serialDevice;
        handler.ConnectToPort(cl.Port, model);

        var clock = Stopwatch.StartNew();
        double last = 0, openedAt = double.NaN;
        while (!stopSource.IsCancellationRequested)
        {
            double now = clock.Elapsed.TotalSeconds;
            host.Step(Math.Max(now - last, 1e-4));
            last = now;
            if (outcome is PortEvents.Opened && double.IsNaN(openedAt))
            {
                openedAt = now;
                error.WriteLine($"resonanz: recording from {cl.Port}" + (cl.Seconds is { } s ? string.Create(CultureInfo.InvariantCulture, $" for {s} s") : " until Ctrl+C"));
            }
            if (outcome is PortEvents.OpenError or PortEvents.PermissionError || (outcome is null && now > OpenTimeoutSeconds))
            {
                link.PortEvent -= Heard;
                main.OnDisconnectButtonPushed();
                error.WriteLine($"resonanz: cannot open the port '{cl.Port}'" + (outcome is PortEvents.PermissionError ? " (no permission; is the user in the dialout group?)" : ""));
                return BadInput;
            }
            if (cl.Seconds is { } seconds && !double.IsNaN(openedAt) && now - openedAt >= seconds)
            {
                break;
            }
            double wait = FrameSeconds - (clock.Elapsed.TotalSeconds - now);
            if (wait > 0)
            {
                stopSource.Token.WaitHandle.WaitOne(TimeSpan.FromSeconds(wait));
            }
        }
        link.PortEvent -= Heard;

        var sp = main.sampleProcessor;
        int samples = sp.oximeterSamples.Count, beats = sp.heartBeats.Count;
        main.OnDisconnectButtonPushed();
        host.Step(FrameSeconds);
        var firstTry = main.LastOutcome;
        if (firstTry is { Complete: false })
        {
            // What could not be written is tried once more at exit, then kept in a journal for the next start.
            main.OnApplicationQuit();
        }
        foreach (var path in main.AllSavedFiles)
        {
            output.WriteLine(path);
        }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"recorded {clock.Elapsed.TotalSeconds:0.0} s: {samples} samples, {beats} heartbeats, {main.AllSavedFiles.Count} files saved"));
        (link as IDisposable)?.Dispose();
        if (firstTry is { Complete: false } saved)
        {
            var unsaved = services.Recorder.Unsaved;
            if (unsaved.Count == 0)
            {
                error.WriteLine("resonanz: the session files could not all be written at first (" + string.Join("; ", saved.Failures) + "); written at exit");
                return Ok;
            }
            error.WriteLine("resonanz: not every session file could be written: " + string.Join("; ", saved.Failures));
            foreach (var u in unsaved)
            {
                error.WriteLine(u.JournalPath is { } kept
                    ? $"resonanz: the whole session ({u.Samples.Count} samples) is kept in {kept}; the next start saves it"
                    : $"resonanz: the session ({u.Samples.Count} samples) could not be kept on disk anywhere and is lost");
            }
            return NotWritten;
        }
        return Ok;
    }

    // Ctrl+C, TERM, HUP and QUIT end the recording the way its end does: the session is saved.
    internal static IDisposable StopSignals(CancellationTokenSource stop, string what = "the recording")
    {
        var registrations = new List<IDisposable>();
        foreach (var signal in (PosixSignal[])[PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP, PosixSignal.SIGQUIT])
        {
            try
            {
                registrations.Add(PosixSignalRegistration.Create(signal, context =>
                {
                    context.Cancel = true;
                    Log.Write("Stop signal " + context.Signal + ": ending " + what);
                    stop.Cancel();
                }));
            }
            catch (Exception e) when (e is PlatformNotSupportedException or IOException)
            {
                // A signal this system does not have.
            }
        }
        return new Registrations(registrations);
    }

    private sealed class Registrations(List<IDisposable> items) : IDisposable
    {
        public void Dispose()
        {
            foreach (var r in items)
            {
                r.Dispose();
            }
        }
    }
}
