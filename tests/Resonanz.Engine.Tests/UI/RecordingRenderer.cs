/*
 * Stands between the host and the headless renderer and notes draw calls instead of carrying them
 * out. Size and text measuring are passed on to the inner renderer, so layout comes out as it
 * would without the recorder. Records pile up over frames until the parameterless Clear is called,
 * which has to happen before a frame that is to be examined alone.
 */
using System.Numerics;
using Resonanz.Engine.Backend;

namespace Resonanz.Engine.Tests.UI;

/// <summary>Keeps the polylines, texts and glyphs drawn in a frame; measures like the headless renderer.</summary>
internal sealed class RecordingRenderer(IRenderer inner) : IRenderer
{
    public List<Vector2[]> Polylines { get; } = [];
    public List<(string Text, Vector2 Position, float Size)> Texts { get; } = [];
    public List<(char Ch, Vector2 TopLeft, Vector2 TopRight, Vector2 BottomLeft, Color Color)> Glyphs { get; } = [];
    public List<(Rect Rect, Color Color)> Rects { get; } = [];
    public int TriangleCalls { get; private set; }

    public void Clear()
    {
        Polylines.Clear();
        Texts.Clear();
        Glyphs.Clear();
        Rects.Clear();
        TriangleCalls = 0;
    }

    public Vector2 Size => inner.Size;

    /// <summary>
    /// Implemented explicitly to keep it apart from Clear() above: clearing the picture to a colour
    /// must not drop the records.
    /// </summary>
    void IRenderer.Clear(Color color) { }

    public void FillRect(Rect rect, Color color) => Rects.Add((rect, color));

    /// <summary>
    /// Stored among the plain rectangles with the top colour only.
    /// </summary>
    public void FillRectGradient(Rect rect, Color top, Color bottom) => Rects.Add((rect, top));

    public void FillCircle(Vector2 center, float radius, Color color) { }

    public void FillTriangles(ReadOnlySpan<Vector2> positions, ReadOnlySpan<Color> colors) => TriangleCalls++;

    /// <summary>
    /// A span cannot be kept in a list, so the points are copied.
    /// </summary>
    public void DrawPolyline(ReadOnlySpan<Vector2> points, float thickness, Color color) => Polylines.Add(points.ToArray());

    public void DrawText(string text, Vector2 position, float size, Color color, bool bold = false) => Texts.Add((text, position, size));

    public Vector2 MeasureText(string text, float size, bool bold = false) => inner.MeasureText(text, size, bold);

    public void DrawGlyph(char ch, float size, Vector2 topLeft, Vector2 topRight, Vector2 bottomLeft, Color color, bool bold = false) =>
        Glyphs.Add((ch, topLeft, topRight, bottomLeft, color));

    public void DrawMesh(MeshData mesh, in Matrix4x4 world, in Camera3D camera, Color color, bool lit = true) { }
}
