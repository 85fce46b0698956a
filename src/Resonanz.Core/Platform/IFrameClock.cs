namespace Resonanz.Core.Platform;

/// <summary>
/// The engine's frame clock: seconds since the application started, as a float that stays the
/// same within one frame, and the delta of the current frame. The engine advances it once per frame.
/// </summary>
public interface IFrameClock
{
    /// <summary>Frame time in seconds since start, constant within a frame.</summary>
    float Time { get; }

    /// <summary>Seconds between the previous frame and this one.</summary>
    float DeltaTime { get; }
}
