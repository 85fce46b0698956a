using Resonanz.Engine.Backend;
using Resonanz.Engine.Scene;

namespace Resonanz.Engine.World;

/// <summary>
/// Plays a clip through the host's audio: loop, volume 0..1, Play/Stop. The backend's sound is made
/// when first played and remade when the clip changes. Playing stops when the source is disabled
/// or its object hidden, and the sound is released when it is destroyed.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioClip? clipField;
    private ISound? sound;
    private bool loopField;
    private float volumeField = 1f;

    public AudioClip? clip
    {
        get => clipField;
        set
        {
            if (ReferenceEquals(value, clipField))
            {
                return;
            }
            Release();
            clipField = value;
        }
    }

    public bool loop
    {
        get => loopField;
        set
        {
            loopField = value;
            if (sound is not null)
            {
                sound.Loop = value;
            }
        }
    }

    /// <summary>0..1; values outside are clamped.</summary>
    public float volume
    {
        get => volumeField;
        set
        {
            volumeField = Math.Clamp(value, 0f, 1f);
            if (sound is not null)
            {
                sound.Volume = volumeField;
            }
        }
    }

    /// <summary>Starts playing when the source is first enabled.</summary>
    public bool playOnAwake;

    public bool isPlaying => sound?.IsPlaying ?? false;

    public void Play()
    {
        if (clipField is null)
        {
            return;
        }
        if (!isActiveAndEnabled)
        {
            Core.Logging.Log.Write($"Sound not played: {this} is not active");
            return;
        }
        sound ??= Host.Audio.CreateSound(clipField.samples, clipField.frequency);
        sound.Loop = loopField;
        sound.Volume = volumeField;
        sound.Stop();
        sound.Play();
    }

    public void Stop() => sound?.Stop();

    public override void Start()
    {
        if (playOnAwake)
        {
            Play();
        }
    }

    public override void OnDisable() => Stop();

    public override void OnDestroy() => Release();

    private void Release()
    {
        sound?.Dispose();
        sound = null;
    }
}
