namespace Resonanz.App;

public static class Program
{
    public const string Usage = """
        Resonanz - breathing and heart-rate-variability biofeedback

        Usage:
          Resonanz.App [options]                 open the start screen
          Resonanz.App --help                    show this text

        Options:
          --data-dir DIR          keep recordings and the log in DIR
                                  (default: the user's local data folder, resonanz)
          --screenshot FILE       render a few frames with a fixed step, save a PNG, exit
          --frames N              frames to render before the screenshot (default 30)
        """;

    public static int Main(string[] args)
    {
        if (args.Contains("--help") || args.Contains("-h"))
        {
            Console.WriteLine(Usage);
            return 0;
        }
        Console.Error.WriteLine("The window is not built yet; see --help.");
        return 2;
    }
}
