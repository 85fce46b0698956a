namespace Resonanz.Core.Tests.Hrv;

/// <summary>Beat-interval series made up for the tests, each interval placed at the time its beat ends.</summary>
internal static class RrSeries
{
    /// <summary>
    /// Intervals around <paramref name="meanMs"/> whose value at beat time t follows
    /// Σ amplitude·sin(2π·f·t) over <paramref name="sines"/>, for <paramref name="seconds"/> seconds.
    /// </summary>
    public static List<double> Sines(double meanMs, double seconds, params (double Hz, double AmplitudeMs)[] sines)
    {
        var rr = new List<double>();
        double t = 0;
        while (t < seconds)
        {
            double v = meanMs;
            foreach (var (hz, a) in sines)
            {
                v += a * Math.Sin(2 * Math.PI * hz * t);
            }
            rr.Add(v);
            t += v / 1000;
        }
        return rr;
    }

    /// <summary>
    /// A lifelike clean series: breathing at <paramref name="breathHz"/> with <paramref name="swingMs"/> swing, a slow drift
    /// and Gaussian beat-to-beat noise of <paramref name="noiseMs"/>, reproducible by <paramref name="seed"/>.
    /// </summary>
    public static List<double> Clean(int seed, double seconds = 600, double breathHz = 0.1, double noiseMs = 8, double meanMs = 850, double swingMs = 40)
    {
        var random = new Random(seed);
        var rr = new List<double>();
        double t = 0;
        double phase = random.NextDouble() * 2 * Math.PI;
        while (t < seconds)
        {
            double v = meanMs + swingMs * Math.Sin(2 * Math.PI * breathHz * t + phase) + 25 * Math.Sin(2 * Math.PI * 0.01 * t)
                + noiseMs * Gaussian(random);
            rr.Add(v);
            t += v / 1000;
        }
        return rr;
    }

    public static double Gaussian(Random random) =>
        Math.Sqrt(-2 * Math.Log(1 - random.NextDouble())) * Math.Cos(2 * Math.PI * random.NextDouble());
}
