namespace Resonanz.Engine.Scene;

/// <summary>Drawing passes of a frame, in order: backdrop, 3D world, then the 2D overlay (UI, charts).</summary>
public enum DrawLayer
{
    Background,
    World,
    Overlay,
}
