using System.Collections.Concurrent;

namespace Resonanz.Devices.Tests.Bluetooth;

/// <summary>
/// The test's main thread: runs what is posted to it, in order, as the engine drains its platform
/// queue each frame. Exceptions thrown by posted work are kept for the test to look at.
/// </summary>
internal sealed class MainLoop : IDisposable
{
    private readonly BlockingCollection<Action> queue = new();
    private readonly ConcurrentQueue<Exception> failures = new();
    private readonly Thread thread;

    public MainLoop()
    {
        thread = new Thread(Run) { IsBackground = true, Name = "test main" };
        thread.Start();
    }

    public int ThreadId => thread.ManagedThreadId;

    public IReadOnlyCollection<Exception> Failures => failures;

    /// <summary>Actions posted and not yet started.</summary>
    public int Pending => queue.Count;

    public void Post(Action action)
    {
        try
        {
            queue.Add(action);
        }
        catch (InvalidOperationException)
        {
            // The loop ended; a late callback has nowhere to run.
        }
    }

    /// <summary>Runs <paramref name="action"/> on the loop and waits for it.</summary>
    public void Invoke(Action action)
    {
        using var done = new ManualResetEventSlim();
        Post(() =>
        {
            try
            {
                action();
            }
            finally
            {
                done.Set();
            }
        });
        if (!done.Wait(TimeSpan.FromSeconds(10)))
        {
            throw new TimeoutException("the main loop did not run the action");
        }
    }

    public void Dispose()
    {
        queue.CompleteAdding();
        thread.Join(TimeSpan.FromSeconds(10));
    }

    private void Run()
    {
        foreach (var action in queue.GetConsumingEnumerable())
        {
            try
            {
                action();
            }
            catch (Exception ex)
            {
                failures.Enqueue(ex);
            }
        }
    }
}
