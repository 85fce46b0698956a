using System.Numerics;
using BenchmarkDotNet.Attributes;
using Resonanz.Engine.Headless;
using Resonanz.Engine.Scene;
using Resonanz.Engine.UI;

namespace Resonanz.Benchmarks;

/// <summary>
/// One steady-state frame (step and draw) of a chart-heavy screen on the headless backend: a
/// panel with labels and buttons, six 900-point line plots refilled every frame, two gauges and
/// a ten-bar chart. The memory column shows what the UI allocates per frame.
/// </summary>
[MemoryDiagnoser]
public class BenchmarkUiFrame
{
    private Host host = null!;
    private UILineRenderer[] plots = null!;
    private Gauge gauge = null!;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        host = new Host(new HeadlessBackend(), TimeProvider.System);
        var canvas = UIBuilder.Canvas(host);
        var panel = UIBuilder.Panel(canvas, "Panel").Anchors(0, 0, 0.3f, 1, 20);
        UIBuilder.Label(panel.gameObject, "Title", "Herzfrequenz", UITheme.HeadingSize).At(new(0.5f, 0), new(300, 40), new(0, 20));
        UIBuilder.Button(panel.gameObject, "Pause", "Pause").At(new(0.5f, 1), new(160, 48), new(0, -20));
        plots = new UILineRenderer[6];
        for (int i = 0; i < plots.Length; i++)
        {
            plots[i] = UIBuilder.Object(panel.gameObject, "Plot" + i).AddComponent<UILineRenderer>().Anchors(0, 0.1f + i * 0.12f, 1, 0.2f + i * 0.12f);
        }
        gauge = UIBuilder.Object(canvas, "Gauge").AddComponent<Gauge>().At(new(1, 0), new(240, 160), new(-20, 20));
        var chart = UIBuilder.Object(canvas, "Chart").AddComponent<BarChart>().Anchors(0.35f, 0.6f, 1, 1, 20);
        chart.AddGroup("pf - mean");
        for (int i = 0; i < 10; i++)
        {
            chart.AddCategory("5.3._" + i, UITheme.High);
            chart.SetValue(i, 0, 10 * i, 0);
        }
        for (int i = 0; i < 10; i++)
        {
            Frame();
        }
    }

    [Benchmark]
    public void Frame()
    {
        frame++;
        foreach (var plot in plots)
        {
            var pts = plot.BeginPoints(900);
            for (int i = 0; i < pts.Length; i++)
            {
                pts[i] = new Vector2(i / 900f, ((i + frame) % 100) / 100f);
            }
        }
        gauge.value = frame % 100;
        host.Step(1 / 60.0);
        host.Render();
    }
}
