using System.Buffers.Binary;
using Resonanz.Core.Sensors;

namespace Resonanz.Devices.Simulation;

/// <summary>
/// A pure generator of a heart-rate chest strap's Heart Rate Measurement values (0x2A37), for the
/// demo and for tests. No threads and no clock: the caller pulls the values of a span of time.
/// <para>
/// The simulated person breathes at <see cref="BreathsPerMinute"/> (the pacer's rate) and their
/// heart follows the breath (respiratory sinus arrhythmia) as closely as <see cref="SimulatedCoherence"/>
/// says: each beat's rate is base + depth·sin(2π·breathPhase) plus a slow drift and noise. Like a
/// strap, it reports once every <see cref="ReportSeconds"/>: the heart rate (uint8) and the RR
/// intervals of the beats since the last report (in 1/1024 s, none when no beat fell in between),
/// with the contact bits. Without skin contact (<see cref="Contact"/> false) it reports the last
/// rate and no intervals, as straps do. One seeded generator: a seed always gives the same values.
/// </para>
/// </summary>
public sealed class SimulatedStrap
{
    /// <summary>Seconds between two reports.</summary>
    public const double ReportSeconds = 1.0;

    /// <summary>Lowest and highest heart rate the person can have, beats per minute.</summary>
    public const double MinRate = 35, MaxRate = 180;

    private const byte RRPresent = 0x10;
    private const byte ContactSupported = 0x04;
    private const byte ContactDetected = 0x02;

    private readonly Random rng;
    private readonly Profile profile;
    private readonly List<ushort> pending = [];
    private double requestedSeconds;
    private double nextReport = ReportSeconds;
    private double beatClock;
    private double nextBeat;
    private double breathPhase;
    private double drift;
    private double breathsPerMinute;
    private ushort scheduledUnits;
    private bool sawPreviousBeat;

    /// <summary>Creates the generator.</summary>
    /// <param name="breathsPerMinute">Breathing rate, the pacer's rate (1..30).</param>
    /// <param name="coherence">How closely the heart follows the breath.</param>
    /// <param name="seed">Seed of the random generator.</param>
    /// <param name="baseHeartRate">Mean heart rate, beats per minute (40..150).</param>
    public SimulatedStrap(double breathsPerMinute = 6, SimulatedCoherence coherence = SimulatedCoherence.High, int seed = 1, double baseHeartRate = 66)
    {
        BreathsPerMinute = breathsPerMinute;
        if (!(baseHeartRate >= 40 && baseHeartRate <= 150))
        {
            throw new ArgumentOutOfRangeException(nameof(baseHeartRate), baseHeartRate, "40..150 beats per minute");
        }
        Coherence = coherence;
        BaseHeartRate = baseHeartRate;
        profile = Profile.For(coherence);
        rng = new Random(seed);
        CurrentHeartRate = baseHeartRate;
        // The first beat comes a little after the strap is put on.
        nextBeat = 0.4;
    }

    /// <summary>Breathing rate of the simulated person, breaths per minute (1..30); followed at once.</summary>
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

    /// <summary>The coherence setting.</summary>
    public SimulatedCoherence Coherence { get; }

    /// <summary>The pacer the person breathes with (the ball); null: their own breath at <see cref="BreathsPerMinute"/>.</summary>
    public Func<PacedBreath>? Pacer { get; set; }

    /// <summary>Mean heart rate, beats per minute.</summary>
    public double BaseHeartRate { get; }

    /// <summary>Heart rate of the last beat, beats per minute.</summary>
    public double CurrentHeartRate { get; private set; }

    /// <summary>False: the electrodes have no skin contact; reports carry no intervals until it is true again.</summary>
    public bool Contact { get; set; } = true;

    /// <summary>Stream time reported so far, seconds.</summary>
    public double Seconds => nextReport - ReportSeconds;

    /// <summary>Beats the person's heart made so far (reported or not).</summary>
    public long BeatCount { get; private set; }

    /// <summary>
    /// The reports that fall due in the next <paramref name="seconds"/> of stream time, one value
    /// each. Fractions carry over: many short calls give the same values as one long one.
    /// </summary>
    public IReadOnlyList<byte[]> Generate(double seconds)
    {
        if (seconds > 0 && double.IsFinite(seconds))
        {
            requestedSeconds += seconds;
        }
        var values = new List<byte[]>();
        while (nextReport <= requestedSeconds + 1e-9)
        {
            values.Add(Report());
        }
        return values;
    }

    /// <summary>
    /// A Heart Rate Measurement value: uint8 rate (clamped to 0..255), the contact bits, and the
    /// given RR intervals when there are any.
    /// </summary>
    public static byte[] Measurement(int heartRate, SensorContact contact, ReadOnlySpan<ushort> intervals)
    {
        byte flags = (byte)((intervals.IsEmpty ? 0 : RRPresent) | contact switch
        {
            SensorContact.Detected => ContactSupported | ContactDetected,
            SensorContact.NotDetected => ContactSupported,
            _ => 0,
        });
        var value = new byte[2 + (2 * intervals.Length)];
        value[0] = flags;
        value[1] = (byte)Math.Clamp(heartRate, 0, 255);
        for (int i = 0; i < intervals.Length; i++)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(value.AsSpan(2 + (2 * i)), intervals[i]);
        }
        return value;
    }

    private byte[] Report()
    {
        // The beats of the period that ends now, on the heart's own clock.
        while (nextBeat <= nextReport)
        {
            Beat();
        }
        byte[] value = Contact
            ? Measurement((int)Math.Round(CurrentHeartRate), SensorContact.Detected, [.. pending])
            : Measurement((int)Math.Round(CurrentHeartRate), SensorContact.NotDetected, []);
        pending.Clear();
        nextReport += ReportSeconds;
        return value;
    }

    // A beat happens at nextBeat: it ends the interval scheduled at the beat before (reported when
    // the strap saw both beats), and the next interval is drawn from the breath.
    private void Beat()
    {
        if (Contact && sawPreviousBeat)
        {
            pending.Add(scheduledUnits);
        }
        sawPreviousBeat = Contact;
        double dt = nextBeat - beatClock;
        beatClock = nextBeat;
        breathPhase += BreathsPerMinute / 60 * dt;
        drift = drift * profile.DriftKeep + profile.DriftStep * Gaussian();
        double breath = Math.Sin(2 * Math.PI * breathPhase);
        if (Pacer?.Invoke() is { Running: true } paced)
        {
            // Breathing with the pacer: the heart rate follows the lung volume (highest at the end of
            // the inhale), heard as the rate of the middle of the interval that starts now.
            double ahead = 30 / CurrentHeartRate * paced.BreathsPerMinute / 60;
            breath = SimulatedOximeter.BreathShape(paced.Phase + ahead, paced.InhaleShare);
        }
        double rate = BaseHeartRate
            + profile.Depth * breath
            + drift
            + profile.Noise * Gaussian();
        CurrentHeartRate = Math.Clamp(rate, MinRate, MaxRate);
        scheduledUnits = (ushort)Math.Round(60 / CurrentHeartRate * RRInterval.UnitsPerSecond);
        nextBeat += scheduledUnits / (double)RRInterval.UnitsPerSecond;
        BeatCount++;
    }

    private double Gaussian()
    {
        // Box-Muller; 1 - NextDouble() keeps the logarithm away from zero.
        double u1 = 1 - rng.NextDouble();
        double u2 = rng.NextDouble();
        return Math.Sqrt(-2 * Math.Log(u1)) * Math.Cos(2 * Math.PI * u2);
    }

    /// <summary>Parameters of one coherence setting; rates in beats per minute.</summary>
    private readonly record struct Profile(double Depth, double Noise, double DriftKeep, double DriftStep)
    {
        public static Profile For(SimulatedCoherence coherence) => coherence switch
        {
            SimulatedCoherence.High => new(9, 0.3, 0, 0),
            SimulatedCoherence.Medium => new(4.5, 1.5, 0.9, 1.0),
            _ => new(0.8, 2.5, 0.88, 2.2),
        };
    }
}
