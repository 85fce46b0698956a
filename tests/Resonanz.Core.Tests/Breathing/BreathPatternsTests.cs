using Resonanz.Core.Breathing;
using Resonanz.Core.Settings;

namespace Resonanz.Core.Tests.Breathing;

public sealed class BreathPatternsTests
{
    [Theory]
    [InlineData(BreathPatternKind.Equal, 6, 5f, 0f, 5f, 0f)]
    [InlineData(BreathPatternKind.Equal, 5, 6f, 0f, 6f, 0f)]
    [InlineData(BreathPatternKind.LongerOut, 6, 4f, 0f, 6f, 0f)]
    [InlineData(BreathPatternKind.FourSevenEight, 6, 4f, 7f, 8f, 0f)]
    [InlineData(BreathPatternKind.Box, 6, 4f, 4f, 4f, 4f)]
    [InlineData(BreathPatternKind.Custom, 6, 3f, 1f, 5f, 1f)]
    public void EachPattern_GivesItsSeconds(BreathPatternKind kind, int bpm, float i, float h, float e, float o)
    {
        var b = BreathPatterns.Breath(kind, bpm, (3f, 1f, 5f, 1f));
        Assert.Equal((i, h, e, o), (b.i, b.h, b.e, b.o));
    }

    [Theory]
    [InlineData(0f, 0f, 5f, 0f)] // no inhale
    [InlineData(1f, 0f, 0.5f, 0f)] // shorter than 2 s
    [InlineData(3f, -1f, 3f, 0f)]
    public void ACustomPatternThatCannotBeBreathed_FallsBackToTheEqualOne(float i, float h, float e, float o)
    {
        var b = BreathPatterns.Breath(BreathPatternKind.Custom, 6, (i, h, e, o));
        Assert.Equal((5f, 0f, 5f, 0f), (b.i, b.h, b.e, b.o));
    }

    [Fact]
    public void ThePatternSettings_AreStoredInTenthsAndKeptInRange()
    {
        var store = new InMemorySettingsStore();
        var s = new AppSettings(store);
        s.Load();
        Assert.Equal(BreathPatternKind.Equal, s.BreathPattern);
        s.BreathPattern = BreathPatternKind.Box;
        s.CustomPattern = (3.5f, 0f, 50f, 1.25f);
        Assert.Equal((3, 35, 200), (store.GetInt("BreathPattern"), store.GetInt("CustomInhale"), store.GetInt("CustomExhale")));
        var again = new AppSettings(store);
        again.Load();
        Assert.Equal(BreathPatternKind.Box, again.BreathPattern);
        Assert.Equal((3.5f, 0f, 20f, 1.2f), again.CustomPattern);
        Assert.Equal(16, again.PacerBreath.GetTime());
    }
}
