namespace Resonanz.Core.Breathing;

/// <summary>
/// What the breathing runs of one application share and keep from run to run: the easing curves,
/// built by the first start and then kept, and the forced-time marker. One object per application,
/// owned by whoever composes it.
/// </summary>
public sealed class BreathModelState
{
    /// <summary>The easing curves of every run; built by the first run that starts.</summary>
    public ScaleFromAnimationCurve? scaleFromAnimationCurve;

    /// <summary>
    /// Starts at the lowest finite float; the end of a breath sets it to 0 whenever it is above 0.
    /// Nothing else reads or sets it.
    /// </summary>
    public float forceTimeGone = float.MinValue;
}
