using System.Numerics;

namespace Resonanz.Engine.UI;

/// <summary>
/// One corner of a character quad of a <see cref="MeshText"/>: position in the text's own space
/// (pixels, x to the right, y up, origin at the left end of the baseline) and colour.
/// </summary>
public record struct TextVertex(Vector3 position, Color32 color);
