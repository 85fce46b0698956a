using Resonanz.Core.Signal;

namespace Resonanz.Core.Tests.TestSupport;

/// <summary>A breathing pacer held at whatever progress the test sets (0 until then).</summary>
internal sealed class FakePacer : IPacerProgress
{
    public float Progress { get; set; }

    public float GetAnimationProgress() => Progress;
}
