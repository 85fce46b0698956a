namespace Resonanz.Engine.World;

/// <summary>A sound as mono 16-bit PCM samples at a sample rate.</summary>
public sealed class AudioClip(string name, short[] samples, int sampleRate)
{
    public string name { get; } = name;

    public short[] samples { get; } = samples;

    public int frequency { get; } = sampleRate > 0 ? sampleRate : throw new ArgumentOutOfRangeException(nameof(sampleRate));

    /// <summary>Length in seconds.</summary>
    public float length => (float)samples.Length / frequency;
}
