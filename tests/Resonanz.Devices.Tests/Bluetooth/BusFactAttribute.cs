using Resonanz.TestBus;

namespace Resonanz.Devices.Tests.Bluetooth;

/// <summary>A test that needs a private D-Bus daemon: skipped, with the reason, where none can be started.</summary>
public sealed class BusFactAttribute : FactAttribute
{
    public BusFactAttribute()
    {
        if (PrivateBus.UnavailableReason is { } reason)
        {
            Skip = reason;
        }
    }
}
