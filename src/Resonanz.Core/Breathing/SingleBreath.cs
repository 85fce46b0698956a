using System.Text;

namespace Resonanz.Core.Breathing;

/// <summary>
/// One breath pattern: inhale, hold after inhaling, exhale and hold after exhaling, in seconds.
/// </summary>
public sealed class SingleBreath
{
    // Shared by all breaths for ToString; main thread only.
    private static readonly StringBuilder text = new(32);

    /// <summary>Inhale, seconds.</summary>
    public float i;

    /// <summary>Hold after inhaling, seconds.</summary>
    public float h;

    /// <summary>Exhale, seconds.</summary>
    public float e;

    /// <summary>Hold after exhaling, seconds.</summary>
    public float o;

    /// <summary>A 10 s breath: 5 s in, 5 s out, no holds.</summary>
    public SingleBreath()
    {
        i = 5f;
        h = 0f;
        e = 5f;
        o = 0f;
    }

    /// <summary>
    /// The breath of a rate: 60 / <paramref name="bpm"/> seconds, half in and half out, no holds.
    /// A rate of 0 gives infinite halves (the run then never leaves the start of the inhale).
    /// </summary>
    public SingleBreath(int bpm)
    {
        float half = 6.0f / bpm * 5.0f;
        i = half;
        h = 0f;
        e = half;
        o = 0f;
    }

    /// <summary>
    /// The breath of a rate in tenths or finer: 60 / <paramref name="bpm"/> seconds, half in and half
    /// out, no holds. A whole rate gives exactly the breath of <see cref="SingleBreath(int)"/>.
    /// </summary>
    public SingleBreath(double bpm)
        : this(bpm, 0.5)
    {
    }

    /// <summary>
    /// The breath of a rate with <paramref name="inhaleShare"/> of it spent breathing in (0.5: equal
    /// halves; 0.4: in shorter than out), no holds.
    /// </summary>
    public SingleBreath(double bpm, double inhaleShare)
    {
        if (inhaleShare == 0.5 && bpm == Math.Round(bpm) && bpm is >= int.MinValue and <= int.MaxValue)
        {
            float half = 6.0f / (int)bpm * 5.0f;
            i = half;
            e = half;
            return;
        }
        double period = 60 / bpm;
        i = (float)(period * inhaleShare);
        e = (float)(period - period * inhaleShare);
    }

    /// <summary>Length of the whole breath, seconds.</summary>
    public float GetTime() => i + h + e + o;

    /// <summary>Stores the four durations, each rounded by <see cref="Round"/>.</summary>
    public void SetValues(float newInhale, float newInhaleHold, float newExhale, float newExhaleHold)
    {
        i = Round(newInhale);
        h = Round(newInhaleHold);
        e = Round(newExhale);
        o = Round(newExhaleHold);
    }

    /// <summary>Stores the four durations of <paramref name="other"/>, each rounded by <see cref="Round"/>.</summary>
    public void SetValues(SingleBreath other) => SetValues(other.i, other.h, other.e, other.o);

    /// <summary>Rounds to 2 decimal places, halves to the even neighbour, computed in double.</summary>
    public static float Round(float inVal) => (float)Math.Round((double)inVal, 2, MidpointRounding.ToEven);

    /// <summary>Inhale, seconds.</summary>
    public float GetInhale() => i;

    /// <summary>Hold after inhaling, seconds.</summary>
    public float GetInhaleHold() => h;

    /// <summary>Exhale, seconds.</summary>
    public float GetExhale() => e;

    /// <summary>Hold after exhaling, seconds.</summary>
    public float GetExhaleHold() => o;

    /// <summary>Stores the inhale unrounded.</summary>
    public void SetInhale(float value) => i = value;

    /// <summary>Stores the hold after inhaling unrounded.</summary>
    public void SetInhaleHold(float value) => h = value;

    /// <summary>Stores the exhale unrounded.</summary>
    public void SetExhale(float value) => e = value;

    /// <summary>Stores the hold after exhaling unrounded.</summary>
    public void SetExhaleHold(float value) => o = value;

    /// <summary>A new breath with the same four durations.</summary>
    public SingleBreath Clone() => new() { i = i, h = h, e = e, o = o };

    /// <summary>"i : h : e : o", each in the current culture's default float form.</summary>
    public override string ToString()
    {
        text.Clear();
        text.Append(i.ToString()).Append(" : ")
            .Append(h.ToString()).Append(" : ")
            .Append(e.ToString()).Append(" : ")
            .Append(o.ToString());
        return text.ToString();
    }
}
