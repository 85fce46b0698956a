using Resonanz.Devices.Simulation;

namespace Resonanz.App.Replay;

/// <summary>
/// Makes a five-byte capture of the simulated sensor, the same stream the demo sensor delivers.
/// Tests and benchmarks build theirs in memory and write it to a file for the replay command.
/// </summary>
public static class DemoCapture
{
    /// <summary>The bytes of <paramref name="minutes"/> of the simulated sensor (60 frames of five bytes per second).</summary>
    public static byte[] Make(double minutes, int breathsPerMinute = 6, DemoCoherence coherence = DemoCoherence.High, int seed = 1)
    {
        var sim = new SimulatedOximeter(breathsPerMinute, coherence switch
        {
            DemoCoherence.High => SimulatedCoherence.High,
            DemoCoherence.Medium => SimulatedCoherence.Medium,
            _ => SimulatedCoherence.Low,
        }, seed);
        long frames = (long)Math.Round(minutes * 60 * SimulatedOximeter.FramesPerSecond);
        var bytes = new byte[checked((int)(frames * SimulatedOximeter.FrameLength))];
        sim.Fill(bytes);
        return bytes;
    }
}
