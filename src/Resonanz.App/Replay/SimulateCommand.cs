using System.Globalization;
using Resonanz.Core.Platform;
using Resonanz.Devices.Simulation;

namespace Resonanz.App.Replay;

/// <summary>
/// The simulated sensor on a real serial device: its five-byte stream goes into the port in real
/// time until the given seconds are over, at Ctrl+C or at a stop signal. Nothing is saved.
/// </summary>
public static class SimulateCommand
{
    /// <summary>Exit code of a stream that ran and ended.</summary>
    public const int Ok = 0;

    /// <summary>Exit code of bad options or a port that cannot be opened.</summary>
    public const int BadInput = 2;

    /// <summary>Exit code of a port lost while streaming.</summary>
    public const int Lost = 1;

    /// <summary>Streams into the port the command line names with <paramref name="line"/>; <paramref name="stop"/> ends it early.</summary>
    public static int Run(CommandLine cl, TextWriter output, TextWriter error, SerialLineSettings line, CancellationToken stop = default)
    {
        if (cl.Error is not null || cl.Mode != RunMode.Simulate || cl.Port is null)
        {
            error.WriteLine("resonanz: " + (cl.Error ?? "simulate needs: simulate --port DEVICE"));
            return BadInput;
        }
        var coherence = cl.Coherence switch
        {
            DemoCoherence.Medium => SimulatedCoherence.Medium,
            DemoCoherence.Low => SimulatedCoherence.Low,
            _ => SimulatedCoherence.High,
        };
        using var stopSource = CancellationTokenSource.CreateLinkedTokenSource(stop);
        using var signals = RecordCommand.StopSignals(stopSource, "the simulated sensor");
        var sensor = new SimulatedSensorPort(coherence);
        string name = coherence.ToString().ToLowerInvariant();
        error.WriteLine(cl.Seconds is { } s
            ? string.Create(CultureInfo.InvariantCulture, $"simulating a five-byte sensor ({name} coherence) on {cl.Port} for {s} s")
            : $"simulating a five-byte sensor ({name} coherence) on {cl.Port} until Ctrl+C");
        int code = Ok;
        try
        {
            sensor.Run(cl.Port, line, cl.Seconds, stopSource.Token);
        }
        catch (Exception e) when (sensor.FramesWritten == 0 && e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            error.WriteLine($"resonanz: cannot open the port {cl.Port}: {e.Message}");
            return BadInput;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            error.WriteLine($"resonanz: the port {cl.Port} was lost: {e.Message}");
            code = Lost;
        }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"wrote {sensor.FramesWritten} frames ({sensor.FramesWritten / 60.0:0.0} s) to {cl.Port}, {sensor.FramesDropped} dropped"));
        return code;
    }
}
