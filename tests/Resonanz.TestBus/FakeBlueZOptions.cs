namespace Resonanz.TestBus;

/// <summary>How the fake BlueZ starts.</summary>
public sealed record FakeBlueZOptions
{
    /// <summary>False: the service runs but lists no adapter.</summary>
    public bool WithAdapter { get; init; } = true;

    /// <summary>The adapter's Powered property at start.</summary>
    public bool AdapterPowered { get; init; } = true;

    /// <summary>A D-Bus error name that setting Powered answers with (a blocked radio).</summary>
    public string? PowerOnError { get; init; }

    /// <summary>False: SetDiscoveryFilter is an unknown method, as on old BlueZ versions.</summary>
    public bool DiscoveryFilterSupported { get; init; } = true;
}
