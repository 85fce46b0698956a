using Resonanz.App.Pacer;
using Resonanz.Engine.Backend;
using Resonanz.Engine.Headless;
using Resonanz.Engine.Scene;
using Resonanz.Engine.UI;
using Resonanz.Engine.World;

namespace Resonanz.App.Tests.Pacer;

public class FadeInOutTests
{
    private const double Step50 = 1.0 / 50;

    private static Host NewHost()
    {
        var host = new Host(new HeadlessBackend(), TimeProvider.System) { CatchExceptions = false, FixedStep = Step50 };
        // A few frames first, so the frame delta is that of the 50 fps step.
        for (int i = 0; i < 3; i++)
        {
            host.StepFixed();
        }
        return host;
    }

    /// <summary>Drives the routine one step per frame; returns the alpha after each step.</summary>
    private static List<float> Run(Host host, System.Collections.IEnumerator fade, Func<float> alpha)
    {
        var seen = new List<float>();
        while (fade.MoveNext())
        {
            seen.Add(alpha());
            host.StepFixed();
            Assert.True(seen.Count < 10_000, "fade never ends");
        }
        return seen;
    }

    [Fact]
    public void FiveSecondsAt50Fps_AboutTwoHundredFiftySteps_LastExactlyTheEnd()
    {
        var host = NewHost();
        var image = UIBuilder.Image(UIBuilder.Canvas(host), "Ball", new Color(0.2f, 0.4f, 0.6f, 1f));

        var steps = Run(host, FadeInOut.fadeInAndOut(image.gameObject, fadeIn: true, 5f, 1f), () => image.color.A);

        Assert.InRange(steps.Count, 250, 251);
        Assert.Equal(0.02f / 5f, steps[0], 1e-4f);
        Assert.Equal(1f, steps[^1]);
        Assert.Equal(1f, image.color.A);
        Assert.All(steps.Zip(steps.Skip(1)), p => Assert.True(p.Second >= p.First));
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 1f), image.color);
    }

    [Fact]
    public void FadeOutWithMax07_JumpsTo07ThenFallsToZero()
    {
        var host = NewHost();
        var label = UIBuilder.Label(UIBuilder.Canvas(host), "Crown", "Krone");
        label.color = new Color(1f, 0.9f, 0.2f, 1f);

        var steps = Run(host, FadeInOut.fadeInAndOut(label.gameObject, fadeIn: false, 5f, 0.7f), () => label.color.A);

        Assert.Equal(0.7f - 0.7f * 0.02f / 5f, steps[0], 1e-4f);
        Assert.Equal(0f, steps[^1]);
        Assert.Equal(new Color(1f, 0.9f, 0.2f, 0f), label.color);
    }

    [Fact]
    public void StartedOnAComponent_FirstStepIsInTheStartingFrame()
    {
        var host = NewHost();
        var image = UIBuilder.Image(UIBuilder.Canvas(host), "Ball", Color.White);
        var owner = image.gameObject.AddComponent<FadeInOut>();

        var routine = owner.StartCoroutine(FadeInOut.fadeInAndOut(image.gameObject, fadeIn: false, 3f, 1f));
        Assert.True(image.color.A < 1f);

        for (int i = 0; i < 3 * 50 + 2; i++)
        {
            host.StepFixed();
        }
        Assert.True(routine.Done);
        Assert.Equal(0f, image.color.A);
    }

    [Fact]
    public void ImageAndText_OnlyTheImageFades()
    {
        var host = NewHost();
        var panel = UIBuilder.Panel(UIBuilder.Canvas(host), "Panel", Color.White);
        var label = panel.gameObject.AddComponent<Label>();
        label.color = Color.White;

        Run(host, FadeInOut.fadeInAndOut(panel.gameObject, fadeIn: false, 1f, 1f), () => panel.color.A);

        Assert.Equal(0f, panel.color.A);
        Assert.Equal(1f, label.color.A);
    }

    [Fact]
    public void MeshRenderer_SwitchedToTransparentBlendingOnce_ColourKept()
    {
        var host = NewHost();
        var go = new GameObject(host, "Kugel");
        var renderer = go.AddComponent(new MeshRenderer { mesh = MeshData.Sphere(4, 6), material = new Material(new Color(0.3f, 0.6f, 0.9f)) });
        Assert.False(renderer.material.IsTransparent);

        Run(host, FadeInOut.fadeInAndOut(go, fadeIn: true, 0.5f, 1f), () => renderer.material.color.A);

        var m = renderer.material;
        Assert.Equal(new Color(0.3f, 0.6f, 0.9f, 1f), m.color);
        Assert.Equal((2f, 5, 10, 0, 3000), (m.GetFloat("_Mode"), m.GetInt("_SrcBlend"), m.GetInt("_DstBlend"), m.GetInt("_ZWrite"), m.renderQueue));
        Assert.True(m.IsKeywordEnabled("_ALPHABLEND_ON"));
        Assert.False(m.IsKeywordEnabled("_ALPHATEST_ON") || m.IsKeywordEnabled("_ALPHAPREMULTIPLY_ON"));
    }

    [Fact]
    public void NothingVisible_EndsAtOnce()
    {
        var host = NewHost();
        var go = new GameObject(host, "Empty");
        Assert.False(FadeInOut.fadeInAndOut(go, true, 5f, 1f).MoveNext());
    }
}
