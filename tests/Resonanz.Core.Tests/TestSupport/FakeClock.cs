namespace Resonanz.Core.Tests.TestSupport;

/// <summary>
/// A wall clock that stands still until set or advanced. Its local time zone is UTC unless the
/// test names one, so local times never depend on the machine running the tests.
/// </summary>
internal sealed class FakeClock(DateTimeOffset now, TimeZoneInfo? zone = null) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = now;

    public override DateTimeOffset GetUtcNow() => Now.ToUniversalTime();

    public override TimeZoneInfo LocalTimeZone { get; } = zone ?? TimeZoneInfo.Utc;

    public void Advance(TimeSpan by) => Now += by;
}
