namespace Resonanz.App.Replay;

/// <summary>The headless replay of a sensor capture through the live scene.</summary>
public static class ReplayCommand
{
    public static int Run(CommandLine cl, TextWriter output, TextWriter error)
    {
        error.WriteLine("resonanz: replay is not available yet");
        return 2;
    }
}
