namespace Resonanz.App.Scenes;

/// <summary>Names of the app's scenes.</summary>
public static class SceneNames
{
    /// <summary>The start screen: choose live session, recordings, exercise, settings, info, quit.</summary>
    public const string Start = "Start";

    /// <summary>The live session with the level game.</summary>
    public const string Main = "Main";

    /// <summary>Review of the stored sessions.</summary>
    public const string Viewer = "Viewer";

    /// <summary>The timed pacer-only breathing exercise.</summary>
    public const string Exercise = "NurKugel";

    /// <summary>The resonance-frequency assessment.</summary>
    public const string Assessment = "Assessment";

    /// <summary>The USB test screen: the first plugged-in serial device's pulse wave.</summary>
    public const string UsbTest = "USBTest";
}
