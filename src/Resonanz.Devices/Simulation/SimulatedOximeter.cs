namespace Resonanz.Devices.Simulation;

/// <summary>
/// A pure generator of the five-byte oximeter frame stream at 60 frames/s, for the demo mode and
/// headless replays. No threads and no clock: the caller pulls the bytes of a span of time.
/// <para>
/// The simulated person breathes at <see cref="BreathsPerMinute"/> and their heart rate follows the
/// breath (respiratory sinus arrhythmia): rate ≈ base + depth·sin(2π·breathPhase), the pulse
/// amplitude swinging along. <see cref="SimulatedCoherence"/> sets how clean that is. Everything
/// random comes from one seeded generator, so a seed always gives the same bytes.
/// </para>
/// Frame layout: header 0x80 | beat 0x40 | signal strength 0x07; pleth 0..127; status with bit 6 =
/// bit 7 of the device's pulse rate; pulse rate bits 6..0; spo2.
/// </summary>
public sealed class SimulatedOximeter
{
    /// <summary>Frames per second of the stream.</summary>
    public const int FramesPerSecond = 60;

    /// <summary>Bytes per frame.</summary>
    public const int FrameLength = 5;

    /// <summary>Frames that carry the beat bit at each beat.</summary>
    public const int BeatBitFrames = 3;

    /// <summary>Lowest and highest heart rate the person can have, beats per minute.</summary>
    public const double MinRate = 35, MaxRate = 180;

    private const double PlethBaseline = 18;
    private const double PlethAmplitude = 82;

    private readonly Random rng;
    private readonly Profile profile;

    private long frames;
    private double requestedSeconds;
    private double breathPhase;
    private double ownBreathPhase;
    private double breathRateWander;
    private double drift;
    private double beatStart;
    private double beatInterval;
    private double nextBeat;
    private double beatAmplitude;
    private int beatFramesLeft;

    /// <summary>Creates the generator.</summary>
    /// <param name="breathsPerMinute">Breathing rate, the pacer's rate (1..30).</param>
    /// <param name="coherence">How closely the heart follows the breath.</param>
    /// <param name="seed">Seed of the random generator.</param>
    /// <param name="baseHeartRate">Mean heart rate, beats per minute.</param>
    public SimulatedOximeter(
        double breathsPerMinute = 6,
        SimulatedCoherence coherence = SimulatedCoherence.High,
        int seed = 1,
        double baseHeartRate = 66)
    {
        if (!(breathsPerMinute >= 1 && breathsPerMinute <= 30))
        {
            throw new ArgumentOutOfRangeException(nameof(breathsPerMinute), breathsPerMinute, "1..30 breaths per minute");
        }
        if (!(baseHeartRate >= 40 && baseHeartRate <= 150))
        {
            throw new ArgumentOutOfRangeException(nameof(baseHeartRate), baseHeartRate, "40..150 beats per minute");
        }
        this.breathsPerMinute = breathsPerMinute;
        Coherence = coherence;
        BaseHeartRate = baseHeartRate;
        profile = Profile.For(coherence);
        rng = new Random(seed);
        // The first beat comes a little after the start, like a finger just put in.
        nextBeat = 0.3;
        beatInterval = 60 / baseHeartRate;
        beatStart = nextBeat - beatInterval;
        CurrentHeartRate = baseHeartRate;
    }

    private double breathsPerMinute;

    /// <summary>Breathing rate of the simulated person, breaths per minute (1..30); the person follows a change at once.</summary>
    public double BreathsPerMinute
    {
        get => breathsPerMinute;
        set
        {
            if (!(value >= 1 && value <= 30))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "1..30 breaths per minute");
            }
            breathsPerMinute = value;
        }
    }

    /// <summary>
    /// The person's own resonance rate, breaths per minute, or null for none: the heart-rate swing
    /// with the breath is largest when breathing at this rate and smaller away from it, and the
    /// heart lags the breath more the farther the rate is from it.
    /// </summary>
    public double? ResonanceBreathsPerMinute { get; set; }

    /// <summary>Share of the full swing kept at <paramref name="bpm"/> (1 at the resonance, about 0.3 two breaths away).</summary>
    public double ResonanceGain(double bpm) =>
        ResonanceBreathsPerMinute is { } r ? 0.25 + 0.75 * Math.Exp(-Math.Pow((bpm - r) / 0.7, 2)) : 1;

    /// <summary>The coherence setting.</summary>
    public SimulatedCoherence Coherence { get; }

    /// <summary>Mean heart rate, beats per minute.</summary>
    public double BaseHeartRate { get; }

    /// <summary>Frames generated so far.</summary>
    public long FramesGenerated => frames;

    /// <summary>Stream time generated so far, seconds.</summary>
    public double Seconds => frames / (double)FramesPerSecond;

    /// <summary>Heart rate of the current beat interval, beats per minute.</summary>
    public double CurrentHeartRate { get; private set; }

    /// <summary>
    /// The frames that fall due in the next <paramref name="seconds"/> of stream time. Fractions of
    /// a frame carry over to the next call, so many short calls give the same bytes as one long one.
    /// </summary>
    public byte[] Generate(double seconds)
    {
        if (seconds > 0 && double.IsFinite(seconds))
        {
            requestedSeconds += seconds;
        }
        long due = (long)Math.Floor(requestedSeconds * FramesPerSecond + 1e-6) - frames;
        if (due <= 0)
        {
            return [];
        }
        var bytes = new byte[checked((int)(due * FrameLength))];
        Fill(bytes);
        return bytes;
    }

    /// <summary>
    /// Writes as many whole frames as fit into <paramref name="destination"/> and returns the number
    /// of bytes written (a multiple of five). Advances stream time by the frames written.
    /// </summary>
    public int Fill(Span<byte> destination)
    {
        int count = destination.Length / FrameLength;
        for (int i = 0; i < count; i++)
        {
            WriteFrame(destination.Slice(i * FrameLength, FrameLength));
        }
        // Frames pulled directly also count as requested time.
        requestedSeconds = Math.Max(requestedSeconds, Seconds);
        return count * FrameLength;
    }

    private void WriteFrame(Span<byte> frame)
    {
        double t = frames / (double)FramesPerSecond;
        double dt = 1.0 / FramesPerSecond;
        breathPhase += BreathsPerMinute * (1 + profile.BreathRateWander * breathRateWander) / 60 * dt;
        ownBreathPhase += profile.OwnBreathsPerMinute / 60 * dt;

        if (t >= nextBeat)
        {
            StartBeat(t);
        }

        double phi = (t - beatStart) / beatInterval;
        int pleth = (int)Math.Round(PlethBaseline + beatAmplitude * PulseShape(phi));
        pleth = Math.Clamp(pleth, 0, 127);
        int pulseRate = (int)Math.Clamp(Math.Round(CurrentHeartRate), 0, 255);

        frame[0] = (byte)(0x80 | (beatFramesLeft > 0 ? 0x40 : 0) | 0x07);
        frame[1] = (byte)pleth;
        frame[2] = (byte)((pulseRate & 0x80) >> 1);
        frame[3] = (byte)(pulseRate & 0x7F);
        frame[4] = 98;

        if (beatFramesLeft > 0)
        {
            beatFramesLeft--;
        }
        frames++;
    }

    private void StartBeat(double t)
    {
        double breath = Math.Sin(2 * Math.PI * breathPhase);
        double own = Math.Sin(2 * Math.PI * ownBreathPhase);
        double gain = 1;
        if (ResonanceBreathsPerMinute is { } resonance)
        {
            // Away from the resonance the heart follows the breath less and later.
            gain = ResonanceGain(BreathsPerMinute);
            breath = Math.Sin(2 * Math.PI * breathPhase - 0.35 * (BreathsPerMinute - resonance));
        }

        // Slow, irregular changes: a mean-reverting random walk per beat.
        drift = drift * profile.DriftKeep + profile.DriftStep * Gaussian();
        breathRateWander = Math.Clamp(breathRateWander * 0.95 + 0.15 * Gaussian(), -1, 1);

        double rate = BaseHeartRate
            + profile.Depth * gain * breath
            + profile.OwnDepth * own
            + drift
            + profile.Noise * Gaussian();
        rate = Math.Clamp(rate, MinRate, MaxRate);

        // Pulse amplitude swings with the breath too (larger while breathing in).
        double amplitude = PlethAmplitude
            * (1 + profile.AmplitudeSwing * breath + profile.AmplitudeNoise * Gaussian() + 0.02 * own);
        beatAmplitude = Math.Clamp(amplitude, 10, (127 - PlethBaseline) / PeakOfShape);

        CurrentHeartRate = rate;
        beatInterval = 60 / rate;
        beatStart = t;
        nextBeat += beatInterval;
        if (nextBeat <= t)
        {
            nextBeat = t + beatInterval;
        }
        beatFramesLeft = BeatBitFrames;
    }

    // Highest value of PulseShape, reached near the systolic peak.
    private const double PeakOfShape = 1.0;

    /// <summary>
    /// Pulse wave over one beat, phase 0..1 from the beat: a steep systolic rise to 1 at 0.14, a
    /// dicrotic wave near 0.42, and a slow run-off toward the next beat.
    /// </summary>
    private static double PulseShape(double phi)
    {
        phi = Math.Clamp(phi, 0, 1.5);
        double systolic = Math.Exp(-Math.Pow((phi - 0.14) / 0.075, 2));
        double dicrotic = 0.32 * Math.Exp(-Math.Pow((phi - 0.42) / 0.09, 2));
        double runOff = phi > 0.14 ? 0.25 * Math.Exp(-(phi - 0.14) * 3) * (1 - Math.Min(phi, 1)) : 0;
        return Math.Min(PeakOfShape, systolic + dicrotic + runOff);
    }

    private double Gaussian()
    {
        // Box-Muller; 1 - NextDouble() keeps the logarithm away from zero.
        double u1 = 1 - rng.NextDouble();
        double u2 = rng.NextDouble();
        return Math.Sqrt(-2 * Math.Log(u1)) * Math.Cos(2 * Math.PI * u2);
    }

    /// <summary>Parameters of one coherence setting; rates in beats per minute.</summary>
    private readonly record struct Profile(
        double Depth,
        double Noise,
        double DriftKeep,
        double DriftStep,
        double BreathRateWander,
        double OwnBreathsPerMinute,
        double OwnDepth,
        double AmplitudeSwing,
        double AmplitudeNoise)
    {
        public static Profile For(SimulatedCoherence coherence) => coherence switch
        {
            SimulatedCoherence.High => new(9, 0.3, 0, 0, 0, 0, 0, 0.18, 0.01),
            SimulatedCoherence.Medium => new(4.5, 1.5, 0.9, 1.0, 0.15, 0, 0, 0.08, 0.05),
            _ => new(0.8, 2.5, 0.88, 2.2, 0.3, 15, 1.5, 0.01, 0.12),
        };
    }
}
