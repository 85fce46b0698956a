namespace Resonanz.App.Pacer;

/// <summary>How the screen stands: landscape when it is wider than high, otherwise portrait.</summary>
public enum ScreenOrientation
{
    Portrait,
    Landscape,
}
