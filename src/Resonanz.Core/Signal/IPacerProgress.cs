namespace Resonanz.Core.Signal;

/// <summary>The breathing pacer as the sample processor sees it.</summary>
public interface IPacerProgress
{
    /// <summary>Progress of the current breath, 0 (start of the inhale) to 1 (end of the exhale).</summary>
    float GetAnimationProgress();
}
