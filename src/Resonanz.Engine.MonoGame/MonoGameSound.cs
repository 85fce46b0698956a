/*
 * Plays a sound effect through a single instance, so a new Play cuts off the running one instead
 * of overlapping it, and takes ownership of the effect, after whose disposal Play and Stop do
 * nothing.
 */
using Microsoft.Xna.Framework.Audio;
using Resonanz.Core.Logging;
using Resonanz.Engine.Backend;

namespace Resonanz.Engine.MonoGame;

/// <summary>One SoundEffect with its own instance for loop, volume, play and stop.</summary>
internal sealed class MonoGameSound : ISound
{
    private readonly SoundEffect effect;
    private readonly SoundEffectInstance instance;
    private bool disposed;

    public MonoGameSound(SoundEffect effect)
    {
        this.effect = effect;
        instance = effect.CreateInstance();
    }

    public bool Loop
    {
        get => instance.IsLooped;
        set
        {
            if (instance.IsLooped == value)
            {
                return;
            }
            // OpenAL cannot change looping of a playing source in MonoGame: restart it.
            bool playing = IsPlaying;
            if (playing)
            {
                instance.Stop();
            }
            // The state was read before Stop, which makes IsPlaying false; a playing sound
            // therefore starts again from its beginning.
            instance.IsLooped = value;
            if (playing)
            {
                Play();
            }
        }
    }

    public float Volume
    {
        get => instance.Volume;
        // Math.Clamp passes NaN through, so NaN becomes silence first; 1.7 becomes 1.
        set => instance.Volume = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
    }

    public bool IsPlaying => !disposed && instance.State == SoundState.Playing;

    public void Play()
    {
        if (disposed)
        {
            return;
        }
        try
        {
            // Play on an already playing instance would not rewind it, so it is stopped first.
            if (instance.State == SoundState.Playing)
            {
                instance.Stop();
            }
            instance.Play();
        }
        catch (InstancePlayLimitException e)
        {
            // Running out of voices only skips this sound; the caller gets no exception.
            Log.Write($"Sound not played: {e.Message}");
        }
    }

    public void Stop()
    {
        if (!disposed)
        {
            instance.Stop();
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        // The instance goes before the effect it was created from.
        instance.Dispose();
        effect.Dispose();
    }
}
