using System.Numerics;

namespace Resonanz.Engine.UI;

/// <summary>The pointer as the event system sees it this frame; one instance, reused every frame.</summary>
public sealed class PointerEventData
{
    /// <summary>Pointer position in pixels.</summary>
    public Vector2 position { get; internal set; }

    /// <summary>Where the current press began.</summary>
    public Vector2 pressPosition { get; internal set; }

    /// <summary>Movement since the previous frame, in pixels.</summary>
    public Vector2 delta { get; internal set; }

    /// <summary>Wheel movement this frame in notches (positive = away from the user).</summary>
    public float scrollDelta { get; internal set; }
}
