namespace Resonanz.Engine.Scene;

/// <summary>
/// Drawing passes of a frame, in order: backdrop, 3D world, the 2D overlay (UI, charts), then
/// what must lie above every panel (hover hints).
/// </summary>
public enum DrawLayer
{
    Background,
    World,
    Overlay,
    Popup,
}
