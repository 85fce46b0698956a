namespace Resonanz.Engine.Backend;

/// <summary>Sound output. A backend without a device returns silent sounds (after one log line).</summary>
public interface IAudio
{
    /// <summary>A sound from mono 16-bit PCM samples.</summary>
    ISound CreateSound(short[] monoSamples, int sampleRate);
}

/// <summary>One playable sound.</summary>
public interface ISound : IDisposable
{
    bool Loop { get; set; }

    /// <summary>0..1.</summary>
    float Volume { get; set; }

    bool IsPlaying { get; }

    void Play();

    void Stop();
}
