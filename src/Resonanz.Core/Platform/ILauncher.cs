namespace Resonanz.Core.Platform;

/// <summary>Hands work to the desktop: opening a web page, starting an external program.</summary>
public interface ILauncher
{
    /// <summary>
    /// Opens <paramref name="address"/> in the user's browser. Only absolute http and https
    /// addresses are opened; false (and a log line) when refused or when nothing could open it.
    /// </summary>
    bool OpenWebPage(string? address);

    /// <summary>
    /// Opens the local document <paramref name="path"/> (an existing regular file given by its full
    /// path, of a kind that only shows: .html, .htm or .txt) with the desktop's viewer for it; false
    /// (and a log line) when refused or when nothing could open it. Nothing that could run is opened.
    /// </summary>
    bool OpenDocument(string path);

    /// <summary>
    /// Starts <paramref name="program"/> with <paramref name="arguments"/>, each passed as one
    /// argument, never through a shell; false (and a log line) when it could not be started.
    /// </summary>
    bool StartProgram(string program, IReadOnlyList<string> arguments);

    /// <summary>
    /// Opens the system document <paramref name="document"/> (a bare file name such as the
    /// device manager's "devmgmt.msc", never a path) through the Windows shell's association;
    /// false (and a log line) elsewhere, for anything but a bare name, or when it could not be opened.
    /// </summary>
    bool OpenThroughShell(string document);
}
