using System.Numerics;

namespace Resonanz.Engine.Backend;

/// <summary>
/// Immediate-mode drawing for one frame, called in painter's order between the host's begin and
/// end of frame. 2D coordinates are pixels of the back buffer, origin top left, y down.
/// Implementations keep the call order even when they batch (2D after 3D after 2D stays in order).
/// No call may allocate per frame in steady state on the caller's side: texts are passed as
/// strings the caller keeps.
/// </summary>
public interface IRenderer
{
    /// <summary>Back-buffer size in pixels.</summary>
    Vector2 Size { get; }

    /// <summary>Fills the whole target.</summary>
    void Clear(Color color);

    void FillRect(Rect rect, Color color);

    /// <summary>A vertical gradient from <paramref name="top"/> to <paramref name="bottom"/>.</summary>
    void FillRectGradient(Rect rect, Color top, Color bottom);

    void FillCircle(Vector2 center, float radius, Color color);

    /// <summary>A triangle list in pixel space: three positions (and three colours) per triangle.</summary>
    void FillTriangles(ReadOnlySpan<Vector2> positions, ReadOnlySpan<Color> colors);

    /// <summary>A connected line through the points, <paramref name="thickness"/> pixels wide.</summary>
    void DrawPolyline(ReadOnlySpan<Vector2> points, float thickness, Color color);

    /// <summary>Text with its top-left corner at <paramref name="position"/>; size is the font's pixel size.</summary>
    void DrawText(string text, Vector2 position, float size, Color color, bool bold = false);

    /// <summary>Width and height the text takes at that size.</summary>
    Vector2 MeasureText(string text, float size, bool bold = false);

    /// <summary>
    /// One character mapped onto a quad given by three corners (the fourth follows): the glyph's
    /// top-left, top-right and bottom-left corners of its cell at that font size. Mesh text uses it
    /// to draw bent, scaled or faded characters.
    /// </summary>
    void DrawGlyph(char ch, float size, Vector2 topLeft, Vector2 topRight, Vector2 bottomLeft, Color color, bool bold = false);

    /// <summary>A 3D mesh with a directional-light material of the given colour (alpha blends when below 1).</summary>
    void DrawMesh(MeshData mesh, in Matrix4x4 world, in Camera3D camera, Color color, bool lit = true);
}
