/*
 * Checks the line renderer, gauge and bar chart by what they draw on a headless fixture and by the
 * values they report. Line points live in a unit square with y up, while the expected polylines
 * are in pixels with y down, so the tests work out the mapping themselves. The gauge and bar chart
 * tests set values, run frames where time or input matters, and then read angles, texts, shown
 * values or press events.
 */
using System.Numerics;
using Resonanz.Engine.Backend;
using Resonanz.Engine.UI;

namespace Resonanz.Engine.Tests.UI;

public class ChartTests
{
    [Fact]
    public void Line_renderer_maps_its_unit_square_onto_its_rectangle_with_y_up_and_follows_resizes()
    {
        var f = new UiFixture(1000, 500);
        // The anchors give the plot the right half of the 1000 × 500 canvas. Point (0.9, 0.25)
        // therefore lands at x = 500 + 0.9 × 500 = 950 and y = 500 - 0.25 × 500 = 375.
        var line = UIBuilder.Object(f.Canvas, "Plot").AddComponent<UILineRenderer>().Anchors(0.5f, 0, 1, 1);
        line.SetPoints([new(0, 0), new(0.5f, 1), new(0.9f, 0.25f)]);

        var drawn = Assert.Single(f.Render().Polylines);
        Assert.Equal([new Vector2(500, 500), new Vector2(750, 0), new Vector2(950, 375)], drawn);

        f.Headless.Resize(500, 1000);
        Assert.Equal([new Vector2(250, 1000), new Vector2(375, 0), new Vector2(475, 750)], Assert.Single(f.Render().Polylines));

        // A refill with fewer points reuses the buffer; a single point or none draws nothing.
        line.BeginPoints(1)[0] = new(0.5f, 0.5f);
        Assert.Empty(f.Render().Polylines);
        line.Clear();
        Assert.Empty(f.Render().Polylines);
    }

    [Fact]
    public void Line_renderer_breaks_the_line_at_points_that_are_not_numbers()
    {
        var f = new UiFixture(100, 100);
        var line = UIBuilder.Object(f.Canvas, "Plot").AddComponent<UILineRenderer>().Anchors(0, 0, 1, 1);
        float nan = float.NaN;
        // Points 2, 4 and 7 are bad, the last one in x. That leaves the runs 0-1, 3 and 5-6, and
        // the single point 3 has no segment to draw, so two polylines remain.
        line.SetPoints([new(0, 0), new(0.1f, 1), new(0.2f, nan), new(0.3f, 0), new(0.4f, nan), new(0.5f, 0.5f), new(0.75f, 0.5f), new(nan, 0)]);

        var drawn = f.Render().Polylines;
        Assert.Equal(2, drawn.Count);
        Assert.Equal([new Vector2(0, 100), new Vector2(10, 0)], drawn[0]);
        Assert.Equal([new Vector2(50, 50), new Vector2(75, 50)], drawn[1]);
    }

    // What the line renderer must draw: each point mapped one by one, split at pixels that are not finite.
    private static List<Vector2[]> ExpectedRuns(ReadOnlySpan<Vector2> points, Rect r)
    {
        var runs = new List<Vector2[]>();
        var run = new List<Vector2>();
        foreach (var p in points)
        {
            var px = new Vector2(r.X + p.X * r.Width, r.Bottom - p.Y * r.Height);
            // Tests the pixel and not the point: 3e38 is a finite float, but multiplied by the
            // rectangle's height it overflows to infinity and has to break the line as well.
            if (float.IsFinite(px.X) && float.IsFinite(px.Y))
            {
                run.Add(px);
                continue;
            }
            // A run needs two points to form a segment, so shorter ones are dropped. This is also
            // what makes adjacent bad points yield no empty runs.
            if (run.Count >= 2)
            {
                runs.Add([.. run]);
            }
            run.Clear();
        }
        // Closes the last run, which has no bad point after it.
        if (run.Count >= 2)
        {
            runs.Add([.. run]);
        }
        return runs;
    }

    [Theory]
    [InlineData(37, "", 0f)] // no break, a tail after the full blocks
    [InlineData(64, "0", float.NaN)]
    [InlineData(64, "5", float.NaN)]
    [InlineData(64, "63", float.NaN)]
    [InlineData(37, "36", float.NaN)] // in the tail
    [InlineData(40, "17", float.PositiveInfinity)]
    [InlineData(40, "22", 3e38f)] // finite point, pixel overflows to infinity
    [InlineData(2, "1", float.NaN)]
    [InlineData(9, "", 0f)]
    [InlineData(900, "3 4 5 100 101 103 398 399 898", float.NaN)] // several, side by side and one apart
    [InlineData(900, "-1 -2 -3", float.NaN)] // not a number in x (negative: x instead of y)
    [InlineData(50, "0 1 2 3 4 5 6 7 8 9 10 11 12 13 14 15 16 17 18 19 20 21 22 23 24 25 26 27 28 29 30 31 32 33 34 35 36 37 38 39 40 41 42 43 44 45 46 47 48 49", float.NaN)]
    public void Line_renderer_maps_long_lines_exactly_point_by_point_and_breaks_wherever_the_bad_points_sit(int count, string bad, float badValue)
    {
        var f = new UiFixture(1000, 500);
        // Fractional anchors give pixel positions that floats cannot hold exactly, so a mapping
        // that did its sums in another order could differ in the last bit and fail the exact
        // comparison below.
        var line = UIBuilder.Object(f.Canvas, "Plot").AddComponent<UILineRenderer>().Anchors(0.13f, 0.07f, 0.91f, 0.77f, 3.3f);
        var pts = line.BeginPoints(count);
        for (int i = 0; i < count; i++)
        {
            // On longer lines y swings between about -0.3 and 0.9, so points below the rectangle
            // have to be mapped too, not clamped. The count must be at least 2, or the division
            // yields NaN.
            pts[i] = new Vector2(i / (count - 1f), MathF.Sin(i * 0.37f) * 0.6f + 0.3f);
        }
        foreach (var at in bad.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse))
        {
            // The sign picks the coordinate: 3 spoils y of point 3, -3 spoils x of the same point.
            // Point 0 can only be spoiled in y, since -0 parses as 0.
            pts[Math.Abs(at)] = at < 0 ? pts[-at] with { X = badValue } : pts[at] with { Y = badValue };
        }
        var expected = ExpectedRuns(line.Points, line.rect);
        var drawn = f.Render().Polylines;
        Assert.Equal(expected.Count, drawn.Count);
        for (int i = 0; i < expected.Count; i++)
        {
            Assert.Equal(expected[i], drawn[i]); // bit for bit: the same arithmetic
        }
    }

    /// <summary>
    /// The needle stands at 80 - 160 × value / 100 with the value held to 0..100, while the text
    /// cuts off the fraction but ignores that range. So 37.9 gives "37" at 19.36 degrees, and 150
    /// still reads "150" with the needle at -80.
    /// </summary>
    [Theory]
    [InlineData(-5f, "-5", 80f)]
    [InlineData(37.9f, "37", 80f - 160f * 0.379f)]
    [InlineData(50f, "50", 0f)]
    [InlineData(150f, "150", -80f)]
    public void Gauge_needle_turns_from_plus_80_to_minus_80_degrees_and_writes_the_truncated_value(float value, string text, float angle)
    {
        var f = new UiFixture();
        var gauge = UIBuilder.Object(f.Canvas, "Cardiac").AddComponent<Gauge>();
        gauge.value = value;
        Assert.Equal(text, gauge.ValueText);
        Assert.Equal(angle, gauge.NeedleAngle, 3);
        Assert.Contains(f.Render().Texts, t => t.Text == text);
    }

    /// <summary>
    /// Builds one group of ten categories with the values 0, 10, … 90. With the labels off, the
    /// columns share the full 1000 px, 100 px each. The list handed out keeps filling as bars are
    /// pressed.
    /// </summary>
    private static BarChart TenBars(UiFixture f, out List<BarPressedEventArgs> pressed)
    {
        var chart = UIBuilder.Object(f.Canvas, "Chart").AddComponent<BarChart>().At(Vector2.Zero, new(1000, 400), new(100, 100));
        chart.showValues = chart.showCategoryLabels = chart.showGroupLabels = false;
        chart.AddGroup("pf - mean");
        for (int i = 0; i < 10; i++)
        {
            chart.AddCategory($"5.3._{i}", UITheme.High);
            chart.SetValue($"5.3._{i}", "pf - mean", 10 * i);
        }
        var list = new List<BarPressedEventArgs>();
        chart.onBarPressed += list.Add;
        pressed = list;
        return chart;
    }

    [Fact]
    public void Pressing_a_bar_names_its_group_and_category_even_where_the_bar_is_low()
    {
        var f = new UiFixture();
        var chart = TenBars(f, out var pressed);
        f.Frame();
        // Ten columns of 100 px from x = 100; press near the top of the eighth column.
        f.Click(new(100 + 7 * 100 + 50, 110));
        f.Click(new(50, 50));   // outside the chart
        var e = Assert.Single(pressed);
        // x = 850 is 750 px into the chart, hence category index 7 with the value 10 × 7 = 70. The
        // click outside adds no event.
        Assert.Equal(new BarPressedEventArgs(0, "pf - mean", 7, "5.3._7", 70), e);
        Assert.Equal(["pf - mean"], chart.Groups);
    }

    [Fact]
    public void Bar_values_slide_to_their_targets_over_the_transition_time_and_restart_from_what_is_shown()
    {
        var f = new UiFixture();
        var chart = TenBars(f, out _);
        // A frame of zero length advances no time, so the bars still show their starting value.
        f.Frame(0);
        Assert.Equal(0, chart.GetShownValue(9, 0));
        f.Frames(24, 1 / 60.0);   // 0.4 s of 0.8 s: halfway on a symmetric ease
        Assert.Equal(45, chart.GetShownValue(9, 0), 1);
        // The new slide starts from the 45 now shown, not from the old target 90. Halfway through
        // its 0.5 s about 22.5 is left, hence the range 20 to 25 below.
        chart.SetValue(9, 0, 0, duration: 0.5f);
        f.Frame(0.25);
        Assert.InRange(chart.GetShownValue(9, 0), 20, 25);
        f.Frames(20);
        Assert.Equal(0, chart.GetShownValue(9, 0));
        Assert.Equal(0, chart.GetValue(9, 0));

        // After clearing, indices start again at 0, and a category that was given no value reads
        // 0.
        chart.ClearCategories();
        chart.ClearGroups();
        chart.AddGroup("g");
        chart.AddCategory("___0", UITheme.Low);
        Assert.Equal(0, chart.GetValue(0, 0));
    }
}
