using System.Numerics;
using Resonanz.Engine.Backend;

namespace Resonanz.Engine.MonoGame.Tests;

/// <summary>
/// A fixed scene using every drawing call: a dusk gradient, a lit amber ball with a panel drawn over
/// its right edge (painter's order), a thick polyline, a filled circle and triangles, text with
/// umlauts and one rotated glyph. The window test checks pixels at the places named here.
/// </summary>
internal sealed class ProbeScene(IBackend backend, bool charts = false) : IFrameDriver
{
    public const int Width = 800;
    public const int Height = 600;

    public static readonly Color Top = Color.FromHex("0B1A3A");
    public static readonly Color Bottom = Color.FromHex("3A6EA5");
    public static readonly Color Ball = Color.FromHex("E69F00");
    public static readonly Color LineColor = Color.FromHex("009E73");
    public static readonly Color PanelColor = Color.FromHex("D55E00");
    public static readonly Color TextColor = Color.White;

    /// <summary>The ball's centre on screen and roughly its radius in pixels.</summary>
    public static readonly Vector2 BallCenter = new(400, 300);
    public const float BallRadius = 150;

    /// <summary>A half-transparent small ball at the upper left, over the gradient.</summary>
    public static readonly Color GhostBall = Color.FromHex("56B4E9").WithAlpha(0.5f);

    /// <summary>Covers the ball's right edge; drawn after it.</summary>
    public static readonly Rect Panel = new(520, 260, 120, 80);

    /// <summary>The polyline's straight first stretch, then a sine wave.</summary>
    public const float LineY = 520;
    public const float LineThickness = 8;

    public const string Text = "Grüße, Übung: Äpfel, Öl, Maß";
    public static readonly Vector2 TextPosition = new(20, 20);
    public const float TextSize = 32;

    public static readonly Color GlyphColor = Color.FromHex("F0E442");

    /// <summary>The glyph's quad: 'Ä' turned by 30 degrees and enlarged to about 100 px.</summary>
    public static readonly Vector2 GlyphTopLeft = new(640, 80);

    private readonly MeshData sphere = MeshData.Sphere();
    private readonly Vector2[] line = BuildLine();
    private readonly Vector2[][] chartLines = [.. Enumerable.Range(0, 6).Select(BuildChart)];
    private readonly Vector2[] triangle = [new(40, 420), new(120, 420), new(80, 360)];
    private readonly Color[] triangleColors = [Color.FromHex("CC79A7"), Color.FromHex("CC79A7"), Color.White];
    public void Step(double deltaSeconds)
    {
        // The picture does not move; the scene only has to accept frames.
    }

    public void Render()
    {
        var r = backend.Renderer;
        var size = r.Size;
        r.Clear(Color.Black);
        r.FillRectGradient(new Rect(0, 0, size.X, size.Y), Top, Bottom);

        // Camera 5 units away with 45 degrees of view: a unit ball spans ~ 0.5 of the height.
        var camera = Camera3D.LookAt(new Vector3(0, 0, 5), Vector3.Zero, 45f, size.X / size.Y);
        var world = Matrix4x4.CreateScale(1.05f);
        r.DrawMesh(sphere, world, camera, Ball);
        r.FillRect(Panel, PanelColor);
        r.DrawMesh(sphere, Matrix4x4.CreateScale(0.35f) * Matrix4x4.CreateTranslation(-2.2f, 1.0f, 0f), camera, GhostBall);

        r.DrawPolyline(line, LineThickness, LineColor);
        if (charts)
        {
            foreach (var chart in chartLines)
            {
                r.DrawPolyline(chart, 2f, Color.White.WithAlpha(0.7f));
            }
        }
        r.FillCircle(new Vector2(720, 440), 30, Color.White.WithAlpha(0.8f));
        r.FillTriangles(triangle, triangleColors);
        r.DrawText(Text, TextPosition, TextSize, TextColor);
        r.DrawText("fett", new Vector2(20, 70), 24, TextColor, bold: true);

        float glyph = 100f;
        var cell = r.MeasureText("Ä", 32);
        float scale = glyph / cell.Y;
        var (sin, cos) = MathF.SinCos(30f * MathF.PI / 180f);
        var xAxis = new Vector2(cos, sin) * cell.X * scale;
        var yAxis = new Vector2(-sin, cos) * cell.Y * scale;
        r.DrawGlyph('Ä', 32, GlyphTopLeft, GlyphTopLeft + xAxis, GlyphTopLeft + yAxis, GlyphColor);
    }

    private static Vector2[] BuildChart(int row) =>
        [.. Enumerable.Range(0, 900).Select(i => new Vector2(10 + i * 0.85f, 120 + row * 60 + 20 * MathF.Sin(i * 0.07f + row)))];

    private static Vector2[] BuildLine()
    {
        var points = new List<Vector2> { new(50, LineY), new(200, LineY) };
        for (int i = 1; i <= 120; i++)
        {
            float x = 200 + i * 4.5f;
            points.Add(new Vector2(x, LineY - 40 * MathF.Sin(i * 0.1f)));
        }
        return [.. points];
    }
}
