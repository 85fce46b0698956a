using Resonanz.Engine.UI;

namespace Resonanz.Engine.Scene;

/// <summary>
/// A component that is a raycast target, with the interface at hand (no cast per hit test).
/// <paramref name="Layout"/> is its rectangle component when the target's rectangle is that
/// component's (a <see cref="UIComponent"/> that keeps the base rectangle), else null.
/// </summary>
internal readonly record struct RaycastEntry(Component Component, IRaycastTarget Target, UIComponent? Layout);
