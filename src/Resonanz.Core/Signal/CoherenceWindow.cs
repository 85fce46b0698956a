using Resonanz.Core.Sensors;

namespace Resonanz.Core.Signal;

/// <summary>
/// The coherence window of a session: heart rate, pulse amplitude and pacer value of the last 64
/// heartbeats, their magnitude spectra and the three coherence values computed from them.
/// </summary>
/// <remarks>The transforms work in scratch arrays owned by the window; nothing is allocated per heartbeat.</remarks>
public sealed class CoherenceWindow
{
    /// <summary>Heartbeats in the window.</summary>
    public const int Size = 64;

    /// <summary>Spectrum values compared by the coherence computation.</summary>
    public const int CorrelationsSamples = 20;

    // 64 = 2^6 points per transform.
    private const int FftOrder = 6;

    private readonly double[] fftRe = new double[Size];
    private readonly double[] fftIm = new double[Size];

    // The three transforms side by side in vector lanes, with the same values as the scalar ones.
    private readonly TransformBatch? spectra = TransformBatch.IsSupported ? new TransformBatch() : null;

    /// <summary>Heart rate of the last 64 heartbeats, oldest first once full.</summary>
    public readonly int[] Rates = new int[Size];

    /// <summary>Pulse amplitude of the last 64 heartbeats.</summary>
    public readonly int[] Amplitudes = new int[Size];

    /// <summary>Pacer value of the last 64 heartbeats.</summary>
    public readonly int[] Pacer = new int[Size];

    /// <summary>Magnitude spectrum of the pacer series (entry 0 is 0 after a computation).</summary>
    public readonly double[] PacerSpectrum = new double[CorrelationsSamples];

    /// <summary>Magnitude spectrum of the heart-rate series.</summary>
    public readonly double[] RateSpectrum = new double[CorrelationsSamples];

    /// <summary>Magnitude spectrum of the amplitude series.</summary>
    public readonly double[] AmplitudeSpectrum = new double[CorrelationsSamples];

    /// <summary>Empties the window and the spectra.</summary>
    public void Clear()
    {
        Array.Clear(Rates);
        Array.Clear(Amplitudes);
        Array.Clear(Pacer);
        Array.Clear(PacerSpectrum);
        Array.Clear(RateSpectrum);
        Array.Clear(AmplitudeSpectrum);
    }

    /// <summary>
    /// Puts heartbeat number <paramref name="count"/> (counted from 1) into the window: at position
    /// <paramref name="count"/> while the window fills (position 0 keeps its 0 until the first shift),
    /// afterwards by shifting everything one place toward the start and writing at 63.
    /// </summary>
    public void Put(HeartBeat hb, int count)
    {
        int pos;
        if (count < Size)
        {
            pos = count;
        }
        else
        {
            Array.Copy(Pacer, 1, Pacer, 0, Size - 1);
            Array.Copy(Rates, 1, Rates, 0, Size - 1);
            Array.Copy(Amplitudes, 1, Amplitudes, 0, Size - 1);
            pos = Size - 1;
        }
        Pacer[pos] = hb.aktSin;
        Rates[pos] = hb.pulseFrequency;
        Amplitudes[pos] = hb.pulseAmplitude;
    }

    /// <summary>
    /// Computes the three coherence values of <paramref name="hb"/> and the three spectra: 0 while
    /// fewer than 64 heartbeats are counted (spectra untouched); otherwise the correlations of the
    /// first 20 magnitudes of the forward 64-point transforms, mean level removed, scaled to 0..100.
    /// </summary>
    /// <remarks>
    /// Without a pulse wave (<paramref name="pulseWave"/> false, a chest strap) there is no vascular
    /// coherence (0) and the gold coherence is the cardiac one.
    /// </remarks>
    public void Compute(HeartBeat hb, int count, int level, bool pulseWave = true)
    {
        if (count < Size)
        {
            hb.coherence_pf = 0;
            hb.coherence_pa = 0;
            hb.coherence_gold = 0;
            return;
        }

        if (spectra is not null)
        {
            spectra.Magnitudes(Pacer, Rates, Amplitudes, PacerSpectrum, RateSpectrum, AmplitudeSpectrum);
            PacerSpectrum[0] = 0.0;
            RateSpectrum[0] = 0.0;
            AmplitudeSpectrum[0] = 0.0;
        }
        else
        {
            Spectrum(Pacer, PacerSpectrum);
            Spectrum(Rates, RateSpectrum);
            Spectrum(Amplitudes, AmplitudeSpectrum);
        }

        float cPf = ScaleCorrelation(FFTUtil.Correlation(PacerSpectrum, RateSpectrum));
        float cPa = ScaleCorrelation(FFTUtil.Correlation(PacerSpectrum, AmplitudeSpectrum));
        float cG = ScaleCorrelation(FFTUtil.Correlation(AmplitudeSpectrum, RateSpectrum));

        hb.coherence_pf = Truncate(cPf);
        if (!pulseWave)
        {
            hb.coherence_pa = 0;
            hb.coherence_gold = hb.coherence_pf;
            return;
        }
        hb.coherence_pa = Truncate(cPa);
        hb.coherence_gold = GoldCoherence(level, cPf, cPa, cG);
    }

    // Magnitudes of entries 0..19 of the scaled forward transform, entry 0 (the mean) replaced by 0.
    private void Spectrum(int[] series, double[] magnitudes)
    {
        for (int i = 0; i < Size; i++)
        {
            fftRe[i] = series[i];
            fftIm[i] = 0.0;
        }
        ComplexClass.FFT(1, FftOrder, fftRe, fftIm);
        for (int k = 0; k < CorrelationsSamples; k++)
        {
            magnitudes[k] = Math.Sqrt(fftRe[k] * fftRe[k] + fftIm[k] * fftIm[k]);
        }
        magnitudes[0] = 0.0;
    }

    /// <summary>
    /// Coherence 0..100 of a correlation r: 2 × (|110 r| − 50) clamped; |r| ≤ 50/110 gives 0, |r| ≥ 100/110
    /// gives 100, the sign does not matter. NaN stays NaN.
    /// </summary>
    internal static float ScaleCorrelation(double r)
    {
        float c = (float)(2.0 * (Math.Abs(r * 110.0) - 50.0));
        if (c < 0f)
        {
            c = 0f;
        }
        if (c > 100f)
        {
            c = 100f;
        }
        return c;
    }

    /// <summary>
    /// Gold coherence: the amplitude-to-heart-rate agreement at the gold level or once both cardiac
    /// and vascular coherence exceed 80, otherwise their mean. NaN anywhere in the chosen formula gives 0.
    /// </summary>
    internal static int GoldCoherence(int level, float cPf, float cPa, float cG)
    {
        if (level == 4 || (cPf > 80f && cPa > 80f))
        {
            return Truncate(cG);
        }
        return Truncate((cPf + (double)cPa) / 2.0);
    }

    private static int Truncate(double c) => double.IsNaN(c) ? 0 : (int)c;
}
