using System.Collections.Concurrent;
using Resonanz.Core.Logging;

namespace Resonanz.Devices.Bluetooth;

/// <summary>
/// A synchronization context with one thread of its own that runs posted work in order. Code that
/// starts on it comes back to it after every await, so the D-Bus library's receive loop never runs
/// our continuations (it would, inline, without a context) and our state needs no locks.
/// </summary>
internal sealed class WorkerContext : SynchronizationContext, IDisposable
{
    private readonly BlockingCollection<(SendOrPostCallback Callback, object? State)> queue = new();
    private readonly Thread thread;

    public WorkerContext(string name)
    {
        thread = new Thread(Run) { IsBackground = true, Name = name };
        thread.Start();
    }

    /// <summary>True on the context's own thread.</summary>
    public bool IsCurrent => Environment.CurrentManagedThreadId == thread.ManagedThreadId;

    public override void Post(SendOrPostCallback d, object? state)
    {
        try
        {
            queue.Add((d, state));
        }
        catch (InvalidOperationException)
        {
            // Disposed: work that arrives after the end (a late reply, a signal) is dropped.
        }
    }

    public override void Send(SendOrPostCallback d, object? state) =>
        throw new NotSupportedException("the worker only takes posted work");

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs <paramref name="work"/> on the worker, where its awaits come back to.</summary>
    public void Start(Func<Task> work) => Post(static s => _ = ((Func<Task>)s!)(), work);

    /// <summary>Lets the queued work finish, then ends the thread.</summary>
    public void Dispose() => queue.CompleteAdding();

    private void Run()
    {
        SetSynchronizationContext(this);
        foreach (var (callback, state) in queue.GetConsumingEnumerable())
        {
            try
            {
                callback(state);
            }
            catch (Exception ex)
            {
                Log.Write("BLE: unexpected failure: " + ex);
            }
        }
    }
}
