using Resonanz.Core.Curves;

namespace Resonanz.Core.Breathing;

/// <summary>
/// The two easing curves of the pacer: inhale over curve time 0..5 and exhale over 0..5.4, both
/// topping out at 2.17967, scaled so the top is 1. Callers pass the fraction 0..1 of the phase.
/// </summary>
public sealed class ScaleFromAnimationCurve
{
    /// <summary>Inhale curve, rising from 0 to 2.17967 over curve time 0..5.</summary>
    public readonly AnimationCurve inhaleAnimationCurve;

    /// <summary>Exhale curve, falling from 2.17967 to 0 over curve time 0..5.4.</summary>
    public readonly AnimationCurve exhaleAnimationCurve;

    /// <summary>Time span of the inhale curve's keys.</summary>
    public readonly float inhaleAnimationCurveDuration = 5.0f;

    /// <summary>Time span of the exhale curve's keys.</summary>
    public readonly float exhaleAnimationCurveDuration = 5.4f;

    /// <summary>1 / 2.17967, the reciprocal of the inhale curve's top value.</summary>
    public readonly float inhaleAnimationCurveScaleFactor = 0.4587851f;

    /// <summary>1 / 2.17967, the reciprocal of the exhale curve's top value.</summary>
    public readonly float exhaleAnimationCurveScaleFactor = 0.4587851f;

    /// <summary>Builds both curves.</summary>
    public ScaleFromAnimationCurve()
    {
        inhaleAnimationCurve = new AnimationCurve(
            Keyframe.WithSlope(0f, 0f, -0.02493484f),
            Keyframe.WithSlope(2f, 0.58124f, 0.5574821f, 0.2428013f),
            Keyframe.WithSlope(4f, 2.04105f, 0.3267099f, 0.4510806f),
            Keyframe.WithSlope(5f, 2.17967f, 0f));
        exhaleAnimationCurve = new AnimationCurve(
            Keyframe.WithSlope(0f, 2.17967f, 0f),
            Keyframe.WithSlope(1f, 1.96469f, -0.5491846f),
            Keyframe.WithSlope(3f, 0.48889f, -0.481426f),
            Keyframe.WithSlope(5.4f, 0f, -0.02052075f, 0.3223447f));
    }

    /// <summary>Inhale scale at the fraction <paramref name="time"/> (0..1) of the inhale; may leave 0..1 slightly.</summary>
    public float GetInhaleScale(float time) =>
        inhaleAnimationCurve.Evaluate(inhaleAnimationCurveDuration * time) * inhaleAnimationCurveScaleFactor;

    /// <summary>Exhale scale at the fraction <paramref name="time"/> (0..1) of the exhale; may leave 0..1 slightly.</summary>
    public float GetExhaleScale(float time) =>
        exhaleAnimationCurve.Evaluate(exhaleAnimationCurveDuration * time) * exhaleAnimationCurveScaleFactor;

    /// <summary>Time span of the inhale curve.</summary>
    public float GetInhaleDuration() => inhaleAnimationCurveDuration;

    /// <summary>Time span of the exhale curve.</summary>
    public float GetExhaleDuration() => exhaleAnimationCurveDuration;
}
