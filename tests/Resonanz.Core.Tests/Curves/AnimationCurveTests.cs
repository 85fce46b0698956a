using Resonanz.Core.Curves;

namespace Resonanz.Core.Tests.Curves;

public class AnimationCurveTests
{
    private static AnimationCurve TwoKeys() => new(
        Keyframe.WithSlope(0f, 0f, -0.02493484f),
        Keyframe.WithSlope(2f, 0.58124f, 0.5574821f));

    [Theory]
    // Values at the keys, the Hermite midpoint worked out by hand, and the held ends.
    [InlineData(0f, 0f)]
    [InlineData(2f, 0.58124f)]
    [InlineData(1f, 0.145015765f)]
    [InlineData(-3f, 0f)]
    [InlineData(7f, 0.58124f)]
    public void Evaluate_HermiteBetweenKeys_HoldsEnds(float time, float expected)
    {
        Assert.Equal(expected, TwoKeys().Evaluate(time), 6);
    }

    [Fact]
    public void Evaluate_UsesOutSlopeOfLeftAndInSlopeOfRightKey()
    {
        // With only the left key's out slope set, the segment leaves that key at that slope and
        // arrives flat; in-slope of the left key and out-slope of the right key take no part.
        var curve = new AnimationCurve(new Keyframe(0f, 0f, inTangent: 100f, outTangent: 1f), new Keyframe(1f, 0f, 0f, -100f));
        float h = 1e-3f;
        Assert.Equal(1f, curve.Evaluate(h) / h, 2);
        Assert.Equal(0f, (curve.Evaluate(1f) - curve.Evaluate(1f - h)) / h, 2);
    }

    [Fact]
    public void KeysAreSortedAndOnceModeHoldsEndValues()
    {
        var curve = new AnimationCurve(new(0.5f, 0f), new(0f, 0f), new(1f, 0f), new(0.25f, 2f), new(0.75f, 2f))
        {
            preWrapMode = WrapMode.Once,
            postWrapMode = WrapMode.Once,
        };
        Assert.Equal([0f, 0.25f, 0.5f, 0.75f, 1f], curve.Keys.Select(k => k.time));
        Assert.Equal(2f, curve.Evaluate(0.25f));
        Assert.Equal(0f, curve.Evaluate(-1f));
        Assert.Equal(0f, curve.Evaluate(1.5f));
        // Flat keys: the segment from 0 to 2 is the smoothstep, symmetric about its middle.
        Assert.Equal(1f, curve.Evaluate(0.125f), 6);
    }

    [Fact]
    public void Clone_CopiesKeysIndependently()
    {
        var curve = TwoKeys();
        var copy = curve.Clone();
        curve.MoveKey(1, Keyframe.WithSlope(2f, 9f, 0f));
        Assert.Equal(0.58124f, copy[1].value);
        Assert.Equal(9f, curve.Evaluate(5f));
    }

    [Fact]
    public void DegenerateCurves_DoNotThrow()
    {
        Assert.Equal(0f, new AnimationCurve().Evaluate(1f));
        Assert.Equal(3f, new AnimationCurve(new Keyframe(1f, 3f)).Evaluate(-5f));
        // Two keys at one time make a step, not a division by zero.
        var step = new AnimationCurve(new(0f, 0f), new(1f, 1f), new(1f, 5f), new(2f, 5f));
        Assert.Equal(5f, step.Evaluate(1.5f));
        Assert.True(float.IsFinite(step.Evaluate(0.999f)));
    }
}
