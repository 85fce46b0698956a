namespace Resonanz.App.Audio;

/// <summary>
/// The soft tones that guide breathing with closed eyes: a short sine gliding up at the start of
/// each inhale and down at the start of each exhale, mono 16-bit PCM made in code, with a gentle
/// rise and fade so it never clicks.
/// </summary>
public static class BreathTone
{
    /// <summary>Samples per second.</summary>
    public const int SampleRate = 22050;

    /// <summary>Length of a tone, seconds.</summary>
    public const double Seconds = 0.7;

    /// <summary>Low and high pitch of the glide, Hz.</summary>
    public const double LowHz = 330, HighHz = 495;

    /// <summary>Peak level as a share of full scale.</summary>
    public const double PeakLevel = 0.3;

    /// <summary>The tone: rising for the inhale, falling for the exhale.</summary>
    public static short[] Generate(bool rising, int sampleRate = SampleRate)
    {
        int n = (int)(Seconds * sampleRate);
        var samples = new short[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)n;
            double glide = rising ? t : 1 - t;
            double hz = LowHz * Math.Pow(HighHz / LowHz, glide);
            phase += 2 * Math.PI * hz / sampleRate;
            // A quick soft rise (40 ms) and a long fade: a bell rather than a beep.
            double envelope = Math.Min(1, i / (0.04 * sampleRate)) * Math.Pow(1 - t, 1.6);
            samples[i] = (short)Math.Round(short.MaxValue * PeakLevel * envelope * Math.Sin(phase));
        }
        return samples;
    }

    /// <summary>The strongest frequency of a stretch of samples, Hz (a plain DFT scan over the glide's range).</summary>
    public static double Pitch(ReadOnlySpan<short> samples, int sampleRate = SampleRate)
    {
        double best = 0, bestPower = -1;
        for (double hz = LowHz * 0.8; hz <= HighHz * 1.2; hz += 2)
        {
            double re = 0, im = 0;
            for (int i = 0; i < samples.Length; i++)
            {
                double a = 2 * Math.PI * hz * i / sampleRate;
                re += samples[i] * Math.Cos(a);
                im += samples[i] * Math.Sin(a);
            }
            double p = re * re + im * im;
            if (p > bestPower)
            {
                bestPower = p;
                best = hz;
            }
        }
        return best;
    }
}
