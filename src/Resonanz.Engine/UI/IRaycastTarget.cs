using Resonanz.Engine.Backend;

namespace Resonanz.Engine.UI;

/// <summary>Something the pointer can hit: the top-most hit (last drawn) receives the pointer.</summary>
public interface IRaycastTarget
{
    /// <summary>Whether it takes part in hit tests now.</summary>
    bool IsRaycastTarget { get; }

    /// <summary>Its rectangle in pixels.</summary>
    Rect rect { get; }
}
