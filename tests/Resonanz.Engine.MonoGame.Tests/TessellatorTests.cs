using System.Numerics;

namespace Resonanz.Engine.MonoGame.Tests;

public sealed class TessellatorTests
{
    private static (Vector2[] Positions, float[] Alphas, int[] Indices, bool Ok) Run(Vector2[] points, float thickness, int baseVertex = 0)
    {
        var pos = new Vector2[Tessellator.PolylineVertexCount(points.Length)];
        var alpha = new float[pos.Length];
        var idx = new int[Tessellator.PolylineIndexCount(points.Length)];
        bool ok = Tessellator.Polyline(points, thickness, pos, alpha, idx, baseVertex);
        return (pos, alpha, idx, ok);
    }

    [Fact]
    public void Straight_line_has_its_width_with_a_one_pixel_soft_rim()
    {
        var (pos, alpha, idx, ok) = Run([new(0, 10), new(100, 10)], thickness: 8, baseVertex: 40);

        Assert.True(ok);
        // Per point: outer, core, core, outer across the line (y), the core 3.5 px and the rim 4.5 px out.
        float[] expectedY = [10 - 4.5f, 10 - 3.5f, 10 + 3.5f, 10 + 4.5f];
        for (int p = 0; p < 2; p++)
        {
            for (int k = 0; k < 4; k++)
            {
                Assert.Equal(expectedY[k], pos[p * 4 + k].Y, 4);
                Assert.Equal(p * 100f, pos[p * 4 + k].X, 4);
            }
        }
        Assert.Equal([0f, 1f, 1f, 0f, 0f, 1f, 1f, 0f], alpha);
        Assert.All(idx, i => Assert.InRange(i, 40, 47));
        Assert.Equal(18, idx.Length);
    }

    [Fact]
    public void Right_angle_gets_a_miter_corner_and_a_hairpin_is_limited()
    {
        var (corner, _, _, _) = Run([new(0, 0), new(100, 0), new(100, 100)], thickness: 11);
        // The core offset at the corner reaches the outer corner of both edges: (5, 5) rotated onto the diagonal.
        var offset = corner[4 + 2] - new Vector2(100, 0);
        Assert.Equal(5f * MathF.Sqrt(2f), offset.Length(), 3);

        var (hairpin, _, _, ok) = Run([new(0, 0), new(100, 0), new(0, 0.01f)], thickness: 11);
        Assert.True(ok);
        float reach = (hairpin[4 + 3] - new Vector2(100, 0)).Length();
        Assert.True(reach <= Tessellator.MiterLimit * 6f + 1e-3f, $"spike of {reach} px");
    }

    [Fact]
    public void Repeated_points_do_not_produce_nan_and_a_single_spot_draws_nothing()
    {
        var (pos, _, _, ok) = Run([new(5, 5), new(5, 5), new(50, 5), new(50, 5), new(50, 60)], thickness: 3);
        Assert.True(ok);
        Assert.All(pos, p => Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y)));

        Assert.False(Run([new(5, 5), new(5, 5)], thickness: 3).Ok);
        Assert.False(Run([new(0, 0), new(9, 9)], thickness: float.NaN).Ok);
    }

    [Fact]
    public void Hairline_keeps_a_faint_core_instead_of_vanishing()
    {
        var (pos, alpha, _, _) = Run([new(0, 0), new(10, 0)], thickness: 0.5f);
        Assert.Equal(0.5f, alpha[1]);
        Assert.Equal(0f, pos[1].Y, 4);
    }

    [Fact]
    public void Glyph_frame_maps_the_cell_corners_onto_the_quad()
    {
        Vector2 tl = new(100, 50), tr = new(140, 80), bl = new(70, 90);
        var cell = new Vector2(20, 37);
        var (o, ax, ay) = Tessellator.GlyphFrame(tl, tr, bl, cell);

        Assert.Equal(tl, Tessellator.MapToFrame(Vector2.Zero, o, ax, ay));
        Assert.Equal(tr, Tessellator.MapToFrame(new Vector2(cell.X, 0), o, ax, ay));
        Assert.Equal(bl, Tessellator.MapToFrame(new Vector2(0, cell.Y), o, ax, ay));
        var br = Tessellator.MapToFrame(cell, o, ax, ay);
        Assert.Equal(tr + bl - tl, br);
    }

    [Fact]
    public void Glyph_raster_sizes_stay_few_whole_and_close_to_the_shown_size()
    {
        var sizes = new HashSet<float>();
        for (float s = 1; s <= 2000; s += 0.25f)
        {
            float r = Tessellator.GlyphRasterSize(s);
            Assert.Equal(MathF.Round(r), r);
            Assert.InRange(r, 1, Tessellator.MaxGlyphRaster);
            if (s >= 12 && s <= Tessellator.MaxGlyphRaster)
            {
                Assert.InRange(r / s, 0.9f, 1.1f);
            }
            sizes.Add(r);
        }
        // An animation sweeping every size fills the atlas with only this many fonts.
        Assert.InRange(sizes.Count, 1, 60);
        Assert.Equal(12f, Tessellator.GlyphRasterSize(float.NaN));
    }
}
