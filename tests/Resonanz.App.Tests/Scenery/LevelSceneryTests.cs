using Resonanz.App.Scenery;
using Resonanz.Engine.Scene;

namespace Resonanz.App.Tests.Scenery;

public class LevelSceneryTests
{
    [Theory]
    [InlineData(1, typeof(StartScenery))]
    [InlineData(2, typeof(BasisScenery))]
    [InlineData(3, typeof(SilverScenery))]
    [InlineData(4, typeof(GoldScenery))]
    public void Create_AddsTheLevelsBackdrop_WhichDrawsWithoutAllocating(int level, Type expected)
    {
        var h = new SceneryHarness();
        var obj = new GameObject(h.Host, "Level");
        var scenery = LevelScenery.Create(obj, level, h.Snapshot);
        Assert.IsType(expected, scenery);
        Assert.Same(scenery, obj.GetComponent<LevelSceneryBase>());
        Assert.Equal(DrawLayer.Background, scenery.Layer);

        h.Gold = 70;
        // Warm up on the same path that is measured, so first-call work (statics, lists reaching their size) is done.
        for (int i = 0; i < 10; i++)
        {
            h.Host.StepFixed();
            h.Host.Render();
            scenery.Draw(h.Host.Renderer);
        }
        // An allocation on every frame shows in every run of 20 frames; the runtime's own one-off
        // work (a method moving to its optimised code) may land in one of them, so three runs are
        // measured and the quietest one must be free of allocations.
        var runs = new long[3];
        for (int run = 0; run < runs.Length; run++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 20; i++)
            {
                h.Host.StepFixed();
                scenery.Draw(h.Host.Renderer);
            }
            runs[run] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.True(runs.Min() == 0, $"allocated per 20 frames: {string.Join(", ", runs)}");
    }

    [Fact]
    public void Layout_IsRebuiltOnlyWhenTheWindowSizeChanges()
    {
        var h = new SceneryHarness();
        var scenery = LevelScenery.Create(new GameObject(h.Host, "Level"), 3, h.Snapshot);
        h.Host.RunFixed(5, 1.0 / 60);
        Assert.Equal(1, scenery.LayoutCount);
        h.Backend.Resize(720, 1280);
        h.Host.RunFixed(5, 1.0 / 60);
        Assert.Equal(2, scenery.LayoutCount);
        Assert.Equal(new System.Numerics.Vector2(720, 1280), scenery.LayoutSize);
    }

    [Fact]
    public void Create_RejectsLevelsWithoutScenery()
    {
        var h = new SceneryHarness();
        Assert.Throws<ArgumentOutOfRangeException>(() => LevelScenery.Create(new GameObject(h.Host, "L"), 0, h.Snapshot));
    }

    [Fact]
    public void Sun_EasesTowardTheGoldCoherence_NoValueCountsAsZero()
    {
        var h = new SceneryHarness();
        var sun = (GoldScenery)LevelScenery.Create(new GameObject(h.Host, "Gold"), 4, h.Snapshot);
        var size = new System.Numerics.Vector2(1280, 720);

        Assert.Equal(int.MinValue, h.SP.aktHeartBeat.coherence_gold);
        h.Run(1);
        Assert.Equal(0f, sun.SunHeight);
        float atHorizon = sun.SunCentre(size).Y;
        Assert.True(atHorizon > LevelSceneryBase.HorizonFraction * 720, "a sun at 0 is still below the horizon");

        h.Gold = 100;
        h.Run(1.0 / 60);
        float firstStep = sun.SunHeight;
        Assert.InRange(firstStep, 0.001f, 0.02f); // glides, no jump
        h.Run(3);
        Assert.InRange(sun.SunHeight, 0.55f, 0.7f); // one time constant: about 63 %
        h.Run(20);
        Assert.InRange(sun.SunHeight, 0.99f, 1f);
        Assert.Equal(GoldScenery.SunTop * 720, sun.SunCentre(size).Y, 0.5f);

        h.Gold = 50;
        h.Run(25);
        Assert.InRange(sun.SunHeight, 0.49f, 0.51f);
        float half = sun.SunCentre(size).Y;
        Assert.True(half < atHorizon && half > GoldScenery.SunTop * 720);

        h.Gold = 250; // out of range clamps to the top
        h.Run(25);
        Assert.InRange(sun.SunHeight, 0.99f, 1f);
    }
}
