using Microsoft.Xna.Framework.Audio;
using Resonanz.Core.Logging;
using Xunit.Abstractions;

namespace Resonanz.Engine.MonoGame.Tests;

public sealed class AudioTests(ITestOutputHelper output)
{
    private static short[] Tone(int sampleRate, double seconds, double hz = 440) =>
        [.. Enumerable.Range(0, (int)(sampleRate * seconds)).Select(i => (short)(8000 * Math.Sin(2 * Math.PI * hz * i / sampleRate)))];

    [Fact]
    public void Missing_audio_device_is_logged_once_and_sounds_stay_silent_but_keep_state()
    {
        using var log = Log.Capture();
        int attempts = 0;
        var audio = new MonoGameAudio((_, _) =>
        {
            attempts++;
            throw new NoAudioHardwareException("no device");
        });

        var first = audio.CreateSound(Tone(22050, 0.1), 22050);
        var second = audio.CreateSound(Tone(22050, 0.1), 22050);
        first.Loop = true;
        first.Volume = 0.3f;
        first.Play();

        Assert.True(audio.Silent);
        Assert.Equal(1, attempts);
        Assert.Single(log.Lines);
        Assert.StartsWith("No audio device, sound is off", log.Lines[0]);
        Assert.True(first.IsPlaying && first.Loop);
        Assert.Equal(0.3f, first.Volume);
        Assert.False(second.IsPlaying);
    }

    [Fact]
    public void Pcm_reaches_the_effect_as_little_endian_16_bit_bytes()
    {
        byte[]? seen = null;
        int rate = 0;
        var audio = new MonoGameAudio((bytes, r) =>
        {
            seen = bytes;
            rate = r;
            throw new NoAudioHardwareException("stop here");
        });
        using var log = Log.Capture();
        audio.CreateSound([1, -2, 0x1234], 8000);

        Assert.Equal(Convert.FromHexString("0100FEFF3412"), seen);
        Assert.Equal(8000, rate);
    }

    [Fact]
    public void Looping_sound_plays_until_stopped_on_the_device()
    {
        // With ALSOFT_DRIVERS=null (CI) OpenAL has a dummy device that plays in real time; with no
        // device at all the same calls go to a silent sound, which keeps the same state.
        using var log = Log.Capture();
        var audio = new MonoGameAudio();
        using var sound = audio.CreateSound(Tone(44100, 0.2), 44100);
        output.WriteLine(audio.Silent ? "no audio device: checked the silent fallback" : "played on the OpenAL device");

        sound.Loop = true;
        sound.Volume = 1.7f;
        sound.Play();
        Thread.Sleep(400); // longer than the sound: a looped one is still playing
        Assert.True(sound.IsPlaying);
        Assert.True(sound.Loop);
        if (!audio.Silent)
        {
            Assert.Equal(1f, sound.Volume);
        }
        sound.Stop();
        Assert.False(sound.IsPlaying);
    }
}
