using Resonanz.Core.Logging;

namespace Resonanz.App;

/// <summary>The debug log on stderr and in resonanz.log in the data folder.</summary>
public sealed class LogFile : IDisposable
{
    public const string FileName = "resonanz.log";

    private readonly List<IDisposable> sinks = [];
    private readonly StreamWriter? writer;
    private readonly object gate = new();

    public LogFile(string dataFolder, bool toStderr)
    {
        if (toStderr)
        {
            sinks.Add(Log.AddSink(line => Console.Error.WriteLine(line)));
        }
        try
        {
            Directory.CreateDirectory(dataFolder);
            Path = System.IO.Path.Combine(dataFolder, FileName);
            writer = new StreamWriter(new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            sinks.Add(Log.AddSink(line =>
            {
                lock (gate)
                {
                    writer.WriteLine(line);
                }
            }));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write("Log file not available: " + e.Message);
        }
    }

    public string? Path { get; }

    public void Dispose()
    {
        foreach (var s in sinks)
        {
            s.Dispose();
        }
        lock (gate)
        {
            writer?.Dispose();
        }
    }
}
