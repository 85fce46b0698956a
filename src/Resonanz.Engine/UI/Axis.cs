namespace Resonanz.Engine.UI;

/// <summary>An axis of a rectangle.</summary>
public enum Axis
{
    Horizontal,
    Vertical,
}
