using Resonanz.Core.Logging;

namespace Resonanz.App;

/// <summary>
/// The app's own configuration file (assets/resonanz.conf, "key = value" lines): the web addresses
/// the shell opens. A missing or unreadable file gives the built-in defaults.
/// </summary>
public sealed class AppConfig
{
    public const string FileName = "resonanz.conf";

    /// <summary>Largest config file read.</summary>
    public const long MaxFileBytes = 64 * 1024;

    /// <summary>A help page opened from the information panel instead of the built-in help; empty: the built-in help.</summary>
    public string HelpUrl { get; private set; } = "";

    /// <summary>
    /// Where feedback goes: a web address (http or https) or a text file (full path) the user or
    /// an organisation sets; empty: the built-in feedback note (see <see cref="Shell.Feedback"/>).
    /// </summary>
    public string FeedbackUrl { get; private set; } = "";

    /// <summary>Shop page offered from the device list.</summary>
    public string ShopUrl { get; private set; } = "https://resonanz.example.org/sensors";

    /// <summary>The interface's scale ("ui_scale = 1.5" or "auto"); null: from the window's size.</summary>
    public float? UiScale { get; private set; }

    /// <summary>Line settings of serial sensors ("serial = 115200 8N1").</summary>
    public Core.Platform.SerialLineSettings SerialLine { get; private set; } = Core.Platform.SerialLineSettings.Default;

    /// <summary>Length of the pacer-only exercise in minutes (kept below 60: the countdown counts within the hour).</summary>
    public int ExerciseMinutes { get; private set; } = 5;

    public static AppConfig Load(string folder)
    {
        var config = new AppConfig();
        string path = Path.Combine(folder, FileName);
        if (!File.Exists(path))
        {
            return config;
        }
        try
        {
            // A regular file of a few kilobytes; anything else gives the defaults.
            foreach (string raw in Core.Platform.BoundedFile.ReadAllText(path, MaxFileBytes).TrimStart('\uFEFF').Split('\n'))
            {
                string line = raw.Trim();
                if (line.Length == 0 || line.StartsWith('#'))
                {
                    continue;
                }
                int eq = line.IndexOf('=');
                if (eq <= 0)
                {
                    continue;
                }
                string key = line[..eq].Trim();
                string value = line[(eq + 1)..].Trim();
                switch (key)
                {
                    case "help": config.HelpUrl = value; break;
                    case "feedback": config.FeedbackUrl = value; break;
                    case "shop": config.ShopUrl = value; break;
                    case "ui_scale":
                        config.UiScale = Engine.UI.UiScale.Parse(value);
                        if (config.UiScale is null && value != "auto")
                        {
                            Log.Write("Not a UI scale (0.75 to 3, or auto), the scale follows the window: " + value);
                        }
                        break;
                    case "serial":
                        if (Core.Platform.SerialLineSettings.Parse(value) is { } serialLine)
                        {
                            config.SerialLine = serialLine;
                        }
                        else
                        {
                            Log.Write("Not serial line settings (for example 115200 8N1), kept " + config.SerialLine + ": " + value);
                        }
                        break;
                    case "exercise_minutes" when int.TryParse(value, out int m) && m is >= 1 and <= 59:
                        config.ExerciseMinutes = m;
                        break;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write("Reading " + path + " failed: " + e.Message);
        }
        return config;
    }
}
