namespace Resonanz.TestBus;

/// <summary>Waiting for a condition that another thread or process makes true.</summary>
public static class Poll
{
    /// <summary>Generous: a loaded CI machine may take seconds for what takes milliseconds here.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Checks <paramref name="condition"/> every few milliseconds until it holds; throws a
    /// <see cref="TimeoutException"/> naming <paramref name="what"/> (and <paramref name="state"/>,
    /// when given, for the failure message) if it never does.
    /// </summary>
    public static async Task UntilAsync(Func<bool> condition, string what, Func<string>? state = null, TimeSpan? timeout = null)
    {
        var deadline = DateTime.UtcNow + (timeout ?? DefaultTimeout);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException($"timed out waiting for {what}" + (state is null ? "" : $"; {state()}"));
            }
            await Task.Delay(5);
        }
    }
}
