using Resonanz.Devices.Simulation;

namespace Resonanz.Devices.Tests.Simulation;

/// <summary>The simulated person breathes with the pacer, rests with it, and can have artefact beats.</summary>
public sealed class SimulatedPersonPacerTests
{
    // Beat times from the beat bit of the generated frames, seconds.
    private static List<double> Beats(SimulatedOximeter sim, double seconds, Action<double>? atFrame = null)
    {
        var beats = new List<double>();
        var frame = new byte[SimulatedOximeter.FrameLength];
        bool was = false;
        for (int i = 0; i < seconds * SimulatedOximeter.FramesPerSecond; i++)
        {
            double t = i / (double)SimulatedOximeter.FramesPerSecond;
            atFrame?.Invoke(t);
            sim.Fill(frame);
            bool beat = (frame[0] & 0x40) != 0;
            if (beat && !was)
            {
                beats.Add(t);
            }
            was = beat;
        }
        return beats;
    }

    private static List<(double T, double Hr)> Rates(List<double> beats) =>
        [.. beats.Zip(beats.Skip(1), (a, b) => ((a + b) / 2, 60 / (b - a)))];

    [Fact]
    public void LockedToThePacer_TheHeartRateRisesWithTheInhale_AndRestsWithIt()
    {
        double now = 0;
        bool running = true;
        var sim = new SimulatedOximeter(6, SimulatedCoherence.High, 4)
        {
            ResonanceBreathsPerMinute = 5,
            // A pacer at 5 per minute that started 2.5 s before the person's first frame.
            Pacer = () => new PacedBreath(running, ((now + 2.5) / 12) % 1, 5, 0.4),
        };
        var beats = Beats(sim, 240, t =>
        {
            now = t;
            running = t < 120;
        });
        var rates = Rates(beats);
        // Paced: the rate is highest near the end of the inhale (0.4 of the breath) and lowest near its start.
        var paced = rates.Where(r => r.T is > 20 and < 118).ToList();
        double Mean(Func<double, bool> at) => paced.Where(r => at(((r.T + 2.5) / 12) % 1)).Average(r => r.Hr);
        double top = Mean(p => p is > 0.3 and < 0.5), bottom = Mean(p => p is < 0.05 or > 0.95);
        Assert.True(top - bottom > 10, $"{top} vs {bottom}");
        // Resting with the pacer: the swing shrinks to a shallow breath's.
        var resting = rates.Where(r => r.T > 130).Select(r => r.Hr).ToList();
        var pacedRates = paced.Select(r => r.Hr).ToList();
        Assert.True(resting.Max() - resting.Min() < 0.5 * (pacedRates.Max() - pacedRates.Min()));
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(10, 5, 30)]
    public void Artefacts_ArePrematureAndMissedBeats(double percent, int atLeastEach, int atMostEach)
    {
        var sim = new SimulatedOximeter(6, SimulatedCoherence.High, 2) { ArtefactPercent = percent };
        var beats = Beats(sim, 300);
        var rr = beats.Zip(beats.Skip(1), (a, b) => b - a).ToList();
        double median = rr.Order().ElementAt(rr.Count / 2);
        // Missed: one interval spans two. Premature: far shorter than the interval before it.
        int missed = rr.Count(x => x > 1.6 * median);
        int premature = rr.Skip(1).Where((x, i) => x < 0.75 * rr[i]).Count();
        Assert.InRange(missed, atLeastEach, Math.Max(atMostEach, 0));
        Assert.InRange(premature, atLeastEach, Math.Max(atMostEach, 0));
    }

    [Fact]
    public void ArtefactsDrawNothingFromThePersonsOwnChance()
    {
        // The same seed gives the same person with or without artefacts: the first beats agree.
        var clean = Beats(new SimulatedOximeter(6, SimulatedCoherence.Medium, 7), 20);
        var noisy = Beats(new SimulatedOximeter(6, SimulatedCoherence.Medium, 7) { ArtefactPercent = 0.0001 }, 20);
        Assert.Equal(clean, noisy);
    }
}
