/*
 * Serves as backend and renderer at once for world tests, keeping mesh draws and created sounds
 * for inspection. Window, input, size and text measuring come from an inner headless backend.
 * Meshes start afresh whenever the picture is cleared, whereas sounds collect for the lifetime of
 * the object. Other drawing calls are ignored.
 */
using System.Numerics;
using Resonanz.Engine.Backend;
using Resonanz.Engine.Headless;

namespace Resonanz.Engine.Tests.World;

/// <summary>A backend whose renderer keeps the mesh draws of the last frame.</summary>
internal sealed class RecordingBackend : IBackend, IRenderer
{
    private readonly HeadlessBackend inner;

    public RecordingBackend(int width, int height) => inner = new HeadlessBackend(width, height);

    public List<(MeshData Mesh, Matrix4x4 World, Camera3D Camera, Color Color)> Meshes { get; } = [];

    public IRenderer Renderer => this;
    public IInput Input => inner.Input;
    public IAudio Audio => audio;
    private readonly RecordingAudio audio = new();

    /// <summary>Sounds made so far, with the samples they were made from.</summary>
    public List<(short[] Samples, int Rate, ISound Sound)> Sounds => audio.Made;

    private sealed class RecordingAudio : IAudio
    {
        public List<(short[] Samples, int Rate, ISound Sound)> Made { get; } = [];

        /// <summary>
        /// Keeps the caller's sample array itself, not a copy, together with the very sound that is
        /// returned, so a test can match a sound in use to its samples.
        /// </summary>
        public ISound CreateSound(short[] monoSamples, int sampleRate)
        {
            var s = new HeadlessBackend.SilentSound();
            Made.Add((monoSamples, sampleRate, s));
            return s;
        }
    }
    public IWindow Window => inner.Window;
    public Vector2 Size => inner.Renderer.Size;

    /// <summary>
    /// Clearing the picture begins a new record, so after a frame that clears once at its start the
    /// list holds just that frame's meshes.
    /// </summary>
    public void Clear(Color color) => Meshes.Clear();
    public void FillRect(Rect rect, Color color) { }
    public void FillRectGradient(Rect rect, Color top, Color bottom) { }
    public void FillCircle(Vector2 center, float radius, Color color) { }
    public void FillTriangles(ReadOnlySpan<Vector2> positions, ReadOnlySpan<Color> colors) { }
    public void DrawPolyline(ReadOnlySpan<Vector2> points, float thickness, Color color) { }
    public void DrawText(string text, Vector2 position, float size, Color color, bool bold = false) { }
    public Vector2 MeasureText(string text, float size, bool bold = false) => inner.Renderer.MeasureText(text, size, bold);
    public void DrawGlyph(char ch, float size, Vector2 topLeft, Vector2 topRight, Vector2 bottomLeft, Color color, bool bold = false) { }
    /// <summary>
    /// Records the draw in call order; the lit flag is not kept.
    /// </summary>
    public void DrawMesh(MeshData mesh, in Matrix4x4 world, in Camera3D camera, Color color, bool lit = true) => Meshes.Add((mesh, world, camera, color));
}
