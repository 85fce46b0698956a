using Resonanz.TestBus;

namespace Resonanz.App.Tests.Connection;

/// <summary>A table of cases that needs a private D-Bus daemon: skipped, with the reason, where none can be started.</summary>
public sealed class BusTheoryAttribute : TheoryAttribute
{
    public BusTheoryAttribute()
    {
        if (PrivateBus.UnavailableReason is { } reason)
        {
            Skip = reason;
        }
    }
}
