using System.Runtime.ExceptionServices;

namespace Resonanz.Devices.Tests.Serial;

/// <summary>Work on a thread of its own (the sensor writing, a call that must not hang), joined with patience.</summary>
internal sealed class Background
{
    private readonly Thread thread;
    private Exception? failure;

    private Background(Action work)
    {
        thread = new Thread(() =>
        {
            try
            {
                work();
            }
            catch (Exception e)
            {
                failure = e;
            }
        })
        { IsBackground = true };
        thread.Start();
    }

    public static Background Run(Action work) => new(work);

    /// <summary>True when the work ended within <paramref name="timeout"/>; rethrows what it threw.</summary>
    public bool Finished(TimeSpan timeout)
    {
        if (!thread.Join(timeout))
        {
            return false;
        }
        if (failure is not null)
        {
            ExceptionDispatchInfo.Throw(failure);
        }
        return true;
    }
}
