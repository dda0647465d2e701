/*
 * Checks the sample arithmetic of AudioMixer: summing, volume, pausing, resampling, clipping and
 * the end of a clip. Start sets up a voice and plays it, Mix fills a buffer, and the expected
 * values are worked out by hand. Time passes only through Mix, by the number of frames the buffer
 * holds.
 */
namespace Pellora.Engine.Tests.Audio;

public class AudioMixerTests
{
    [Fact]
    public void VoicesAddUpEachAtItsOwnVolume()
    {
        var mixer = new AudioMixer(sampleRate: 1000, channels: 2);
        var music = Start(mixer, Clip(0.5f, 1000), volume: 0.5f);
        Start(mixer, Clip(0.2f, 1000), volume: 1f);
        var buffer = new float[8];

        mixer.Mix(buffer);

        // 0.5 * 0.5 + 0.2 * 1 = 0.45. Eight floats in two channels are four frames, so the
        // position moves by 4 ms.
        Assert.All(buffer, s => Assert.Equal(0.45f, s, 5));
        Assert.Equal(4 / 1000.0, music.Position, 9);
    }

    [Fact]
    public void PausedVoiceIsSilentAndKeepsItsPlace()
    {
        var mixer = new AudioMixer(1000, 1);
        var voice = Start(mixer, Clip(0.5f, 1000), volume: 1f);
        var buffer = new float[10];
        mixer.Mix(buffer);

        voice.Pause();
        // The buffer still holds 0.5 from the first call, so zeros prove that Mix overwrites old
        // content even with no voice sounding.
        mixer.Mix(buffer);

        Assert.All(buffer, s => Assert.Equal(0f, s));
        Assert.Equal(0.01, voice.Position, 9);
    }

    [Fact]
    public void MonoClipAtHalfTheRateIsSpreadAndInterpolated()
    {
        var mixer = new AudioMixer(2000, 2);
        var clip = AudioClip.Decode("ramp", TestWav.Pcm16(1, 1000, 0, 16384, 0, 0));
        Start(mixer, clip, volume: 1f);
        var buffer = new float[8];

        mixer.Mix(buffer);

        // Each output frame advances half a source frame, so the levels 0, 0.5, 0 are read as 0,
        // 0.25, 0.5, 0.25, and both channels get the same value.
        Assert.Equal([0f, 0f, 0.25f, 0.25f, 0.5f, 0.5f, 0.25f, 0.25f], buffer);
    }

    [Fact]
    public void LoudSumsAreClippedAtFullScale()
    {
        var mixer = new AudioMixer(1000, 1);
        Start(mixer, Clip(0.9f, 1000), 1f);
        Start(mixer, Clip(0.9f, 1000), 1f);
        var buffer = new float[4];

        mixer.Mix(buffer);

        Assert.All(buffer, s => Assert.Equal(1f, s));
    }

    [Fact]
    public void ShortClipFinishesInsideABufferAndLeavesSilence()
    {
        var mixer = new AudioMixer(1000, 1);
        // 0.003 seconds at 1000 Hz is three samples, half of the buffer.
        var voice = Start(mixer, AudioClip.Decode("short", TestWav.Constant(0.003, 1000, 16384)), 1f);
        var buffer = new float[6];

        mixer.Mix(buffer);

        Assert.Equal([0.5f, 0.5f, 0.5f, 0f, 0f, 0f], buffer);
        Assert.False(voice.IsPlaying);
    }

    private static AudioClip Clip(float level, int sampleRate) =>
        new("level", 1, sampleRate, Enumerable.Repeat(level, sampleRate).ToArray());

    private static IAudioVoice Start(AudioMixer mixer, AudioClip clip, float volume)
    {
        var voice = mixer.CreateVoice();
        voice.Clip = clip;
        voice.Volume = volume;
        voice.Play();
        return voice;
    }
}
