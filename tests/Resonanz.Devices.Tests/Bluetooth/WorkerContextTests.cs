using Resonanz.Devices.Bluetooth;

namespace Resonanz.Devices.Tests.Bluetooth;

/// <summary>The worker the central's D-Bus work runs on.</summary>
public class WorkerContextTests
{
    [Fact]
    public async Task Work_ComesBackToTheWorkerAfterEveryAwait_InPostedOrder()
    {
        using var worker = new WorkerContext("test worker");
        var threads = new List<int>();
        var order = new List<int>();
        var done = new TaskCompletionSource();

        for (int i = 0; i < 3; i++)
        {
            int n = i;
            worker.Start(async () =>
            {
                order.Add(n);
                threads.Add(Environment.CurrentManagedThreadId);
                // Completed by a thread-pool timer: without the context the code below would run there.
                await Task.Delay(1);
                threads.Add(Environment.CurrentManagedThreadId);
                await Task.Run(() => { });
                threads.Add(Environment.CurrentManagedThreadId);
                if (n == 2)
                {
                    done.SetResult();
                }
            });
        }
        await done.Task.WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Equal([0, 1, 2], order);
        Assert.Single(threads.Distinct());
        Assert.NotEqual(Environment.CurrentManagedThreadId, threads[0]);
    }
}
