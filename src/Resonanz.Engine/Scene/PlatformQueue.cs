using System.Collections.Concurrent;

namespace Resonanz.Engine.Scene;

/// <summary>Thread-safe queue of work from adapters (serial reader loop, D-Bus signals), drained in arrival order on the main thread.</summary>
public sealed class PlatformQueue
{
    private readonly ConcurrentQueue<Action> queue = new();

    /// <summary>Asked about an action that threw: true when it was handled (logged) and the rest of the queue goes on.</summary>
    internal Func<Exception, bool>? Handler { get; set; }

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        queue.Enqueue(action);
    }

    /// <summary>Actions waiting for the next drain.</summary>
    public int Count => queue.Count;

    /// <summary>Runs everything queued so far (work posted while draining waits for the next frame).</summary>
    public void Drain()
    {
        int n = queue.Count;
        while (n-- > 0 && queue.TryDequeue(out var a))
        {
            try
            {
                a();
            }
            catch (Exception ex) when (Handler is { } handler && handler(ex))
            {
                // Logged by the handler; the remaining actions still run.
            }
        }
    }
}
