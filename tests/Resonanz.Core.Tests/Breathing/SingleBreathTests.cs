using System.Globalization;
using Resonanz.Core.Breathing;

namespace Resonanz.Core.Tests.Breathing;

public class SingleBreathTests
{
    [Theory]
    [InlineData(6, 5f, 10f)]
    [InlineData(5, 6f, 12f)]
    [InlineData(4, 7.5f, 15f)]
    public void FromRate_HalfInHalfOut(int bpm, float half, float whole)
    {
        var b = new SingleBreath(bpm);
        Assert.Equal([half, 0f, half, 0f], new[] { b.GetInhale(), b.GetInhaleHold(), b.GetExhale(), b.GetExhaleHold() });
        Assert.Equal(whole, b.GetTime(), 5);
    }

    [Fact]
    public void SetValues_RoundsToTwoPlacesHalvesToEven_SettersDoNot()
    {
        var b = new SingleBreath();
        b.SetValues(1.234f, 0f, 0.125f, 0.375f);
        Assert.Equal([1.23f, 0f, 0.12f, 0.38f], new[] { b.i, b.h, b.e, b.o });

        var copy = new SingleBreath();
        copy.SetValues(new SingleBreath { i = 2.345f, h = 1f, e = 3.0049f, o = 0.005f });
        Assert.Equal([2.35f, 1f, 3f, 0f], new[] { copy.i, copy.h, copy.e, copy.o });

        b.SetInhale(1.234f);
        Assert.Equal(1.234f, b.GetInhale());
        var clone = b.Clone();
        b.SetExhale(9f);
        Assert.Equal(0.12f, clone.GetExhale());
    }

    [Theory]
    [InlineData("en-US", "1.25 : 0 : 5 : 0.5")]
    [InlineData("de-DE", "1,25 : 0 : 5 : 0,5")]
    public void ToString_UsesCurrentCulture(string culture, string expected)
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
            var b = new SingleBreath { i = 1.25f, h = 0f, e = 5f, o = 0.5f };
            Assert.Equal(expected, b.ToString());
            // The shared builder is emptied each time.
            Assert.Equal(expected, b.ToString());
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }
}
