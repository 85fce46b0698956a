namespace Resonanz.Core.Logging;

/// <summary>
/// The debug log: one line per message, no levels. Sinks are process-wide (the app adds stderr
/// and the log file); a <see cref="Capture"/> scope collects the lines written on its own async
/// flow, so tests running in parallel each see only their own lines.
/// </summary>
public static class Log
{
    private static readonly object gate = new();
    private static Action<string>[] sinks = [];
    private static readonly AsyncLocal<LogCapture?> capture = new();

    /// <summary>Writes one message line to every sink and to the active capture, if any.</summary>
    public static void Write(string line)
    {
        capture.Value?.Add(line);
        var current = Volatile.Read(ref sinks);
        foreach (var sink in current)
        {
            try
            {
                sink(line);
            }
            catch (Exception)
            {
                // A failing sink (full disk, closed stderr) must never take the caller down.
            }
        }
    }

    /// <summary>Adds a process-wide sink; dispose the result to remove it.</summary>
    public static IDisposable AddSink(Action<string> sink)
    {
        lock (gate)
        {
            sinks = [.. sinks, sink];
        }
        return new Unsubscriber(sink);
    }

    /// <summary>Starts collecting the lines written on the current async flow until disposed.</summary>
    public static LogCapture Capture()
    {
        var c = new LogCapture(capture.Value);
        capture.Value = c;
        return c;
    }

    internal static void EndCapture(LogCapture c)
    {
        if (capture.Value == c)
        {
            capture.Value = c.Outer;
        }
    }

    private sealed class Unsubscriber(Action<string> sink) : IDisposable
    {
        public void Dispose()
        {
            lock (gate)
            {
                sinks = [.. sinks.Where(s => s != sink)];
            }
        }
    }
}

/// <summary>The lines collected by one <see cref="Log.Capture"/> scope, in write order.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<string> lines = [];

    internal LogCapture(LogCapture? outer) => Outer = outer;

    internal LogCapture? Outer { get; }

    /// <summary>A snapshot of the lines so far.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (lines)
            {
                return [.. lines];
            }
        }
    }

    internal void Add(string line)
    {
        lock (lines)
        {
            lines.Add(line);
        }
        Outer?.Add(line);
    }

    /// <summary>How many captured lines equal <paramref name="line"/> exactly.</summary>
    public int Count(string line) => Lines.Count(l => l == line);

    /// <summary>Ends this capture; lines logged afterwards go to the capture outside it, if any.</summary>
    public void Dispose() => Log.EndCapture(this);
}
