namespace Resonanz.Engine.Scene;

/// <summary>Yielded from a routine: resume at the first frame whose frame time is at least that many seconds later.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}
