using BenchmarkDotNet.Attributes;
using Resonanz.Core.Sensors;
using Resonanz.Devices.Simulation;

namespace Resonanz.Benchmarks;

/// <summary>
/// One hour of a chest strap's Heart Rate Measurement notifications (one a second, with the RR
/// intervals of the beats since the last, as the simulated strap sends them) through the parser,
/// and through the parser and the RR beat timeline. Reported per notification: time and allocated
/// bytes (the goal: none).
/// </summary>
[MemoryDiagnoser]
public class BenchmarkHeartRateParse
{
    private const int Notifications = 3600;

    private readonly HeartRateMeasurementParser parser = new();
    private readonly RRBeatTimeline timeline = new();
    private byte[][] values = [];
    private HeartRateMeasurementHandler count = null!;
    private HeartRateMeasurementHandler time = null!;
    private Action<RRBeat> beat = null!;
    private double arrival;
    private long units;

    [GlobalSetup]
    public void Setup()
    {
        values = [.. new SimulatedStrap(6, SimulatedCoherence.High, seed: 1).Generate(Notifications)];
        count = m =>
        {
            foreach (var rr in m.Intervals)
            {
                units += rr.Units;
            }
        };
        beat = b => units += b.Interval.Units;
        time = m => timeline.Add(arrival, m.Intervals, beat);
    }

    [Benchmark(OperationsPerInvoke = Notifications)]
    public long Parse()
    {
        var all = values;
        for (int i = 0; i < all.Length; i++)
        {
            parser.ParseData(all[i], count);
        }
        return units;
    }

    [Benchmark(OperationsPerInvoke = Notifications)]
    public long ParseAndTimeTheBeats()
    {
        // Each invocation replays the same hour on a fresh timeline, arrivals 30 ms after each report.
        timeline.Reset();
        var all = values;
        for (int i = 0; i < all.Length; i++)
        {
            arrival = i + 1.03;
            parser.ParseData(all[i], time);
        }
        return units;
    }
}
