using System.Text;
using Resonanz.Core.Logging;

namespace Resonanz.App.Shell;

/// <summary>
/// The feedback button's target: the address set in the config ("feedback = https://…"), a text
/// file named there ("feedback = /path/to/feedback.txt"), or else the built-in feedback note,
/// feedback.txt in the data folder: what to write down and where the log lies, for whoever the
/// user gives feedback to. The note is written once and then kept, so the user's own lines stay.
/// </summary>
public static class Feedback
{
    public const string FileName = "feedback.txt";

    /// <summary>Opens the feedback target; null when it opened, else the address or file to open by hand.</summary>
    public static string? Open(AppServices services, Engine.Localization.Localization texts)
    {
        string configured = services.Config.FeedbackUrl;
        if (configured.Length > 0)
        {
            bool opened = Path.IsPathFullyQualified(configured)
                ? services.Launcher.OpenDocument(configured)
                : services.Launcher.OpenWebPage(configured);
            return opened ? null : configured;
        }
        string folder = services.Folders.DataFolder;
        string path = Path.Combine(folder, FileName);
        try
        {
            if (!File.Exists(path))
            {
                Directory.CreateDirectory(folder);
                string temp = path + ".tmp";
                File.WriteAllText(temp, string.Format(System.Globalization.CultureInfo.InvariantCulture,
                    texts.Get(ShellTexts.FeedbackNote), Path.Combine(folder, LogFile.FileName)), new UTF8Encoding(false));
                File.Move(temp, path, overwrite: false);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write("Error writing the feedback note " + path + ": " + e.Message);
            return path;
        }
        return services.Launcher.OpenDocument(path) ? null : path;
    }
}
