using Microsoft.Xna.Framework.Audio;
using Resonanz.Core.Logging;
using Resonanz.Engine.Backend;
using Resonanz.Engine.Headless;

namespace Resonanz.Engine.MonoGame;

/// <summary>
/// Sounds through MonoGame's OpenAL output. Without an audio device the first sound fails; that is
/// logged once and every sound from then on is silent (it only remembers its state).
/// </summary>
internal sealed class MonoGameAudio : IAudio
{
    private readonly Func<byte[], int, SoundEffect> createEffect;
    private bool silent;

    public MonoGameAudio()
        : this((pcm, rate) => new SoundEffect(pcm, rate, AudioChannels.Mono))
    {
    }

    /// <summary>With a factory of its own, so tests can stand in a missing device.</summary>
    internal MonoGameAudio(Func<byte[], int, SoundEffect> createEffect) => this.createEffect = createEffect;

    public bool Silent => silent;

    public ISound CreateSound(short[] monoSamples, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(monoSamples);
        if (silent)
        {
            return new HeadlessBackend.SilentSound();
        }
        // 16-bit little-endian PCM, as SoundEffect expects.
        var bytes = new byte[monoSamples.Length * 2];
        Buffer.BlockCopy(monoSamples, 0, bytes, 0, bytes.Length);
        if (!BitConverter.IsLittleEndian)
        {
            for (int i = 0; i < bytes.Length; i += 2)
            {
                (bytes[i], bytes[i + 1]) = (bytes[i + 1], bytes[i]);
            }
        }
        try
        {
            var effect = createEffect(bytes, sampleRate);
            return new MonoGameSound(effect);
        }
        catch (Exception e) when (e is NoAudioHardwareException or TypeInitializationException or DllNotFoundException)
        {
            silent = true;
            Log.Write($"No audio device, sound is off: {e.Message.ReplaceLineEndings(" ")}");
            return new HeadlessBackend.SilentSound();
        }
    }
}
