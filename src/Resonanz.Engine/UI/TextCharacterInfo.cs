namespace Resonanz.Engine.UI;

/// <summary>
/// One character of a laid-out <see cref="MeshText"/>. Its quad is the four vertices from
/// <see cref="vertexIndex"/>: bottom-left, top-left, top-right, bottom-right. White space is
/// laid out (it moves the following characters) but not visible and not drawn.
/// </summary>
public readonly record struct TextCharacterInfo(char character, bool isVisible, int vertexIndex, float baseLine, float xStart, float xAdvance);
