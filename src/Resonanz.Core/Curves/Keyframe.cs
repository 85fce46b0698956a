namespace Resonanz.Core.Curves;

/// <summary>
/// One key of an <see cref="AnimationCurve"/>: a time, a value and the slopes (value per curve
/// time unit) on its incoming and outgoing side. The weights are carried for completeness; the
/// curve evaluates unweighted cubic Hermite segments, so they never change a value.
/// </summary>
public readonly record struct Keyframe(
    float time,
    float value,
    float inTangent = 0f,
    float outTangent = 0f,
    float inWeight = 1f / 3f,
    float outWeight = 1f / 3f)
{
    /// <summary>A key with the same slope on both sides.</summary>
    public static Keyframe WithSlope(float time, float value, float slope, float weight = 1f / 3f) =>
        new(time, value, slope, slope, weight, weight);
}
