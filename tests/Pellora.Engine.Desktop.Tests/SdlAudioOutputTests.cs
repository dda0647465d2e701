using Pellora.Engine.Desktop.Audio;

namespace Pellora.Engine.Desktop.Tests;

/// <summary>
/// The sound device on a machine without a sound card (as here and on CI): it must fall back to
/// SDL's dummy driver by itself and still move play heads at the pace of real time.
/// </summary>
[Collection(nameof(SdlAudioOutputTests))]
public class SdlAudioOutputTests
{
    [Fact]
    public void VoicesPlayPauseAndResumeOnTheDeviceKeepingTheirPositions()
    {
        using var output = SdlAudioOutput.Open();
        Assert.True(output.HasDevice, "neither a sound card nor the dummy driver opened");
        using var song = output.CreateVoice();
        using var effect = output.CreateVoice();
        song.Clip = Tone(3.0);
        effect.Clip = Tone(0.1);
        effect.Volume = 0.5f;

        song.Play();
        effect.Play();
        Thread.Sleep(600);
        song.Pause();
        var paused = song.Position;
        Thread.Sleep(300);
        var stillPaused = song.Position;
        song.Resume();
        Thread.Sleep(300);

        Assert.InRange(paused, 0.35, 1.2);
        Assert.Equal(paused, stillPaused);
        Assert.True(song.Position > paused + 0.1, $"resumed at {paused:0.000}, now {song.Position:0.000}");
        Assert.False(effect.IsPlaying, "a short effect stops at its end");
        Assert.Equal(0, effect.Position);
    }

    [Fact]
    public void ALoopingVoiceWrapsAroundInsteadOfStopping()
    {
        using var output = SdlAudioOutput.Open();
        using var music = output.CreateVoice();
        music.Clip = Tone(0.2);
        music.Loop = true;

        music.Play();
        Thread.Sleep(500);

        Assert.True(music.IsPlaying);
        Assert.InRange(music.Position, 0, 0.2);
    }

    private static AudioClip Tone(double seconds)
    {
        var samples = new float[(int)(seconds * 48000)];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = 0.1f * MathF.Sin(i * 2 * MathF.PI * 440 / 48000);
        }

        return new AudioClip("tone", 1, 48000, samples);
    }
}
