using Resonanz.Engine.UI;

namespace Resonanz.Engine.Scene;

/// <summary>A component that is a raycast target, with the interface at hand (no cast per hit test).</summary>
internal readonly record struct RaycastEntry(Component Component, IRaycastTarget Target);
