using Resonanz.Core.Platform;

namespace Resonanz.App;

/// <summary>A launcher that only remembers what it was asked to open (the headless commands, tests).</summary>
public sealed class RecordingLauncher : ILauncher
{
    public List<string> Opened { get; } = [];

    /// <summary>What opening a web page answers; null: whether the address is a web address.</summary>
    public bool? WebPageAnswer { get; set; }

    public bool OpenWebPage(string? address)
    {
        Opened.Add(address ?? "");
        return WebPageAnswer ?? DesktopLauncher.ParseWebAddress(address) is not null;
    }

    public bool OpenDocument(string path)
    {
        Opened.Add(path);
        return WebPageAnswer ?? DesktopLauncher.ParseDocument(path) is not null;
    }

    /// <summary>What starting a program or opening through the shell answers.</summary>
    public bool StartAnswer { get; set; } = true;

    public bool StartProgram(string program, IReadOnlyList<string> arguments)
    {
        Opened.Add(program);
        return StartAnswer;
    }

    public bool OpenThroughShell(string document)
    {
        Opened.Add(document);
        return StartAnswer;
    }
}
