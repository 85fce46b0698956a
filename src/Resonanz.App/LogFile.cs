using System.Globalization;
using Resonanz.Core.Logging;

namespace Resonanz.App;

/// <summary>
/// The debug log on stderr and in resonanz.log in the data folder. A line that comes again and
/// again (a sensor sending bad samples) is written once; how often it came after that follows as
/// "&lt;line&gt; (repeated N times)" when a different line comes or the log closes. In the file each
/// line starts with the local time, and each start of the program is marked by a line of its own.
/// The file gets every line; the console only warnings and errors (<see cref="IsWarningOrError"/>)
/// unless it is verbose.
/// </summary>
public sealed class LogFile : IDisposable
{
    public const string FileName = "resonanz.log";

    /// <summary>Local time in front of each line of the file.</summary>
    public const string TimeFormat = "yyyy-MM-dd HH:mm:ss.fff";

    private readonly IDisposable? sink;
    private readonly StreamWriter? writer;
    private readonly TextWriter? stderr;
    private readonly TimeProvider clock;
    private readonly object gate = new();

    // The line last written and how often it came again since.
    private string? last;
    private int repeats;
    private bool disposed;

    /// <summary>Opens the log in <paramref name="dataFolder"/> (appending), and on <paramref name="stderr"/> when given.</summary>
    public LogFile(string dataFolder, TextWriter? stderr, TimeProvider clock, bool verbose = true)
        : this(dataFolder, stderr, clock, listen: true, verbose)
    {
    }

    private readonly bool verbose;

    /// <summary>
    /// A line that tells the user something went wrong (it names an error, a warning or a failure):
    /// the console shows these when not verbose. The progress lines of the debug log stay in the file.
    /// </summary>
    public static bool IsWarningOrError(string line) =>
        ProblemWords.Any(w => line.Contains(w, StringComparison.OrdinalIgnoreCase));

    private static readonly string[] ProblemWords =
        ["error", "warning", "fail", "cannot", "can't", "could not", "not available", "exception", "unable", "denied", "invalid", "lost", "refused"];

    // Without listening it takes only what is handed to Write (tests: the debug log is process-wide).
    internal LogFile(string dataFolder, TextWriter? stderr, TimeProvider clock, bool listen, bool verbose = true)
    {
        this.stderr = stderr;
        this.verbose = verbose;
        this.clock = clock;
        try
        {
            Directory.CreateDirectory(dataFolder);
            Path = System.IO.Path.Combine(dataFolder, FileName);
            writer = new StreamWriter(new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            writer.WriteLine("---- Resonanz started " + Now() + " ----");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            writer = null;
            stderr?.WriteLine("Log file not available: " + e.Message);
        }
        sink = listen ? Log.AddSink(Write) : null;
    }

    public string? Path { get; }

    private string Now() => clock.GetLocalNow().ToString(TimeFormat, CultureInfo.InvariantCulture);

    /// <summary>Writes one line of the debug log.</summary>
    internal void Write(string line)
    {
        lock (gate)
        {
            if (disposed)
            {
                return;
            }
            if (line == last)
            {
                repeats++;
                return;
            }
            FlushRepeats();
            Emit(line);
            last = line;
        }
    }

    private void FlushRepeats()
    {
        if (repeats > 0)
        {
            Emit(string.Create(CultureInfo.InvariantCulture, $"{last} (repeated {repeats} times)"));
            repeats = 0;
        }
    }

    private void Emit(string line)
    {
        if (verbose || IsWarningOrError(line))
        {
            stderr?.WriteLine(line);
        }
        writer?.WriteLine(Now() + " " + line);
    }

    public void Dispose()
    {
        sink?.Dispose();
        lock (gate)
        {
            if (disposed)
            {
                return;
            }
            FlushRepeats();
            disposed = true;
            writer?.Dispose();
        }
    }
}
