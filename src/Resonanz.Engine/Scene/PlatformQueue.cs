using System.Collections.Concurrent;

namespace Resonanz.Engine.Scene;

/// <summary>Thread-safe queue of work from adapters (serial reader loop, D-Bus signals), drained in arrival order on the main thread.</summary>
public sealed class PlatformQueue
{
    private readonly ConcurrentQueue<Action> queue = new();

    public void Post(Action action) => queue.Enqueue(action);

    /// <summary>Runs everything queued so far (work posted while draining waits for the next frame).</summary>
    public void Drain()
    {
        int n = queue.Count;
        while (n-- > 0 && queue.TryDequeue(out var a))
        {
            a();
        }
    }
}
