namespace Resonanz.Core.Breathing;

/// <summary>The breath patterns a user can choose: stored as their number.</summary>
public enum BreathPatternKind
{
    /// <summary>In and out of equal length at the breathing rate (the rate setting decides).</summary>
    Equal = 0,

    /// <summary>4 s in, 6 s out.</summary>
    LongerOut = 1,

    /// <summary>4 s in, hold 7 s, 8 s out.</summary>
    FourSevenEight = 2,

    /// <summary>4 s in, hold 4 s, 4 s out, hold 4 s.</summary>
    Box = 3,

    /// <summary>The user's own seconds.</summary>
    Custom = 4,
}

/// <summary>The breath of each pattern.</summary>
public static class BreathPatterns
{
    /// <summary>
    /// The breath of <paramref name="kind"/>: the equal pattern from <paramref name="bpm"/>, the
    /// presets by their seconds, the custom one from <paramref name="custom"/> (inhale, hold,
    /// exhale, hold in seconds; a breath shorter than 2 s or with no inhale or exhale falls back to
    /// the equal pattern).
    /// </summary>
    public static SingleBreath Breath(BreathPatternKind kind, int bpm, (float In, float HoldIn, float Out, float HoldOut) custom = default)
        => Breath(kind, (double)bpm, custom);

    /// <summary>The breath of <paramref name="kind"/> with the equal pattern at a rate in tenths (see the whole-rate overload).</summary>
    public static SingleBreath Breath(BreathPatternKind kind, double bpm, (float In, float HoldIn, float Out, float HoldOut) custom = default)
    {
        var b = new SingleBreath(bpm);
        switch (kind)
        {
            case BreathPatternKind.LongerOut:
                b.SetValues(4, 0, 6, 0);
                break;
            case BreathPatternKind.FourSevenEight:
                b.SetValues(4, 7, 8, 0);
                break;
            case BreathPatternKind.Box:
                b.SetValues(4, 4, 4, 4);
                break;
            case BreathPatternKind.Custom when custom.In > 0 && custom.Out > 0 && custom.HoldIn >= 0 && custom.HoldOut >= 0
                && custom.In + custom.HoldIn + custom.Out + custom.HoldOut >= 2:
                b.SetValues(custom.In, custom.HoldIn, custom.Out, custom.HoldOut);
                break;
        }
        return b;
    }

    /// <summary>Breaths per minute of a pattern's breath.</summary>
    public static double BreathsPerMinute(SingleBreath b) => b.GetTime() > 0 ? 60 / b.GetTime() : 0;
}
