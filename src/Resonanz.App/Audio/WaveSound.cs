namespace Resonanz.App.Audio;

/// <summary>
/// The surf sound of the pacer-only exercise, made in code: mono 16-bit PCM for a seamless loop.
/// Noise through a low-pass whose cutoff follows a slow swell (darker in the troughs, brighter as
/// a wave breaks), plus a soft low rumble, under an envelope of the same swell. The swell's
/// periods divide the loop, and the loop's head is crossfaded with the noise that follows its
/// end, so the last sample runs smoothly into the first. Same seed, same samples.
/// </summary>
public static class WaveSound
{
    /// <summary>Samples per second.</summary>
    public const int SampleRate = 22050;

    /// <summary>Loop length, seconds.</summary>
    public const int LoopSeconds = 10;

    /// <summary>Waves per loop: one every 5 s, a calm sea.</summary>
    public const int SwellsPerLoop = 2;

    /// <summary>Peak level as a share of full scale: soft, with room below clipping.</summary>
    public const double PeakLevel = 0.4;

    /// <summary>The seed of the sound the app plays.</summary>
    public const ulong DefaultSeed = 0x5EA5_1DE5;

    /// <summary>Length of the crossfade over the loop's head, seconds.</summary>
    private const double CrossfadeSeconds = 1.0;

    /// <summary>Filter run-in before the first kept sample, seconds.</summary>
    private const double WarmUpSeconds = 0.5;

    /// <summary>
    /// The loop: <paramref name="seconds"/> × <paramref name="sampleRate"/> samples, peak at
    /// <see cref="PeakLevel"/> of full scale.
    /// </summary>
    public static short[] Generate(ulong seed = DefaultSeed, int sampleRate = SampleRate, int seconds = LoopSeconds)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1000);
        ArgumentOutOfRangeException.ThrowIfLessThan(seconds, 2);

        int n = sampleRate * seconds;
        int fade = (int)(sampleRate * CrossfadeSeconds);
        int warm = (int)(sampleRate * WarmUpSeconds);

        // Filtered noise for the loop plus the crossfade tail that follows its end.
        var noise = new double[n + fade];
        var rng = new SplitMix64(seed);
        double lp1 = 0, lp2 = 0, rumble = 0, dcIn = 0, dcOut = 0;
        double rumbleAlpha = OnePole(90, sampleRate);
        double dcPole = Math.Exp(-2 * Math.PI * 30 / sampleRate);
        for (int k = -warm; k < n + fade; k++)
        {
            double swell = Swell(Mod(k, n), n);
            double white = rng.NextDouble() * 2 - 1;
            double alpha = OnePole(220 + 1500 * swell * swell, sampleRate);
            lp1 += alpha * (white - lp1);
            lp2 += alpha * (lp1 - lp2);
            rumble += rumbleAlpha * (white - rumble);
            double x = lp2 + 2.5 * rumble;
            // DC blocker: the rumble must not carry an offset into the loop.
            dcOut = x - dcIn + dcPole * dcOut;
            dcIn = x;
            if (k >= 0)
            {
                noise[k] = dcOut;
            }
        }

        // Equal-power crossfade of the head with the tail: sample 0 continues from sample n - 1.
        var y = new double[n];
        Array.Copy(noise, y, n);
        for (int i = 0; i < fade; i++)
        {
            double a = 0.5 * Math.PI * i / fade;
            y[i] = noise[i] * Math.Sin(a) + noise[n + i] * Math.Cos(a);
        }

        double peak = 0;
        for (int i = 0; i < n; i++)
        {
            double s = Swell(i, n);
            y[i] *= 0.2 + 0.8 * s;
            peak = Math.Max(peak, Math.Abs(y[i]));
        }

        var pcm = new short[n];
        double gain = peak > 0 ? PeakLevel * short.MaxValue / peak : 0;
        for (int i = 0; i < n; i++)
        {
            pcm[i] = (short)Math.Round(y[i] * gain);
        }
        return pcm;
    }

    /// <summary>
    /// The swell at sample <paramref name="i"/> of a loop of <paramref name="n"/>, 0..1 and
    /// periodic in n: two waves per loop, the second a little fuller than the first.
    /// </summary>
    private static double Swell(int i, int n)
    {
        double phase = 2 * Math.PI * i / n;
        double waves = 0.5 - 0.5 * Math.Cos(SwellsPerLoop * phase);
        double tide = 0.5 - 0.5 * Math.Cos(phase - 0.5 * Math.PI);
        return Math.Pow(waves, 1.5) * (0.75 + 0.25 * tide);
    }

    private static double OnePole(double cutoffHz, int sampleRate) => 1 - Math.Exp(-2 * Math.PI * cutoffHz / sampleRate);

    private static int Mod(int k, int n) => ((k % n) + n) % n;

    /// <summary>A small seeded generator with the same output on every runtime.</summary>
    private struct SplitMix64(ulong state)
    {
        private ulong state = state;

        public double NextDouble()
        {
            ulong z = state += 0x9E37_79B9_7F4A_7C15UL;
            z = (z ^ (z >> 30)) * 0xBF58_476D_1CE4_E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D0_49BB_1331_11EBUL;
            z ^= z >> 31;
            return (z >> 11) * (1.0 / (1UL << 53));
        }
    }
}
