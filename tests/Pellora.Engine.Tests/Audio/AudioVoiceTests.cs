/*
 * Checks the play, pause, resume and stop rules of a voice from HeadlessAudioOutput, without a
 * game around it. A test creates voices, gives them a two-second clip and lets Step advance the
 * output's clock by hand. Positions are therefore exact: 60 frames are one second.
 */
namespace Pellora.Engine.Tests.Audio;

public class AudioVoiceTests
{
    private static readonly AudioClip TwoSeconds = AudioClip.Decode("two", TestWav.Constant(2.0));

    [Fact]
    public void PausedSongKeepsItsPositionWhileTimePassesAndResumesFromIt()
    {
        var output = new HeadlessAudioOutput();
        var voice = output.CreateVoice();
        voice.Clip = TwoSeconds;

        voice.Play();
        Step(output, 30);
        voice.Pause();
        var paused = voice.Position;
        // 30 frames gave 0.5 seconds. These 45 must add nothing, and the 15 after Resume bring the
        // position to 0.75.
        Step(output, 45);

        Assert.Equal(0.5, paused, 6);
        Assert.Equal(paused, voice.Position, 9);
        Assert.False(voice.IsPlaying);
        Assert.True(voice.IsPaused);

        voice.Resume();
        Step(output, 15);

        Assert.True(voice.IsPlaying);
        Assert.Equal(0.75, voice.Position, 6);
    }

    [Fact]
    public void ClipEndsByItselfUnlessItLoops()
    {
        var output = new HeadlessAudioOutput();
        var once = output.CreateVoice();
        var looping = output.CreateVoice();
        once.Clip = TwoSeconds;
        looping.Clip = TwoSeconds;
        looping.Loop = true;

        once.Play();
        looping.Play();
        // 150 frames are 2.5 seconds. The single run has ended and reads 0 again, while the loop
        // has wrapped once and stands at 0.5.
        Step(output, 150);

        Assert.False(once.IsPlaying);
        Assert.Equal(0, once.Position);
        Assert.True(looping.IsPlaying);
        Assert.Equal(0.5, looping.Position, 6);
    }

    [Fact]
    public void StopRewindsAndPlayAlwaysStartsFromTheBeginning()
    {
        var output = new HeadlessAudioOutput();
        var voice = output.CreateVoice();
        voice.Clip = TwoSeconds;
        voice.Play();
        Step(output, 60);

        voice.Pause();
        // Play on a paused voice starts over; continuing from the pause is the job of Resume.
        voice.Play();
        Assert.Equal(0, voice.Position);

        Step(output, 60);
        // Stop rewinds and also leaves a voice that is not paused, which is how it differs from
        // Pause.
        voice.Stop();
        Assert.Equal(0, voice.Position);
        Assert.False(voice.IsPaused);

        // A stopped voice resumes from its rewound play head.
        voice.Resume();
        Step(output, 6);
        Assert.Equal(0.1, voice.Position, 6);
    }

    [Fact]
    public void VoiceWithoutClipNeverPlaysAndReadsPositionZero()
    {
        var output = new HeadlessAudioOutput();
        var voice = output.CreateVoice();

        voice.Play();
        // Resume is tried as well as Play, since both can start a voice and neither may do so
        // without a clip.
        voice.Resume();

        Assert.False(voice.IsPlaying);
        Assert.Equal(0, voice.Position);
    }

    [Fact]
    public void DisposedVoiceLeavesTheOutput()
    {
        var output = new HeadlessAudioOutput();
        var kept = output.CreateVoice();
        var gone = output.CreateVoice();

        gone.Dispose();

        Assert.Equal([kept], output.Voices);
    }

    /// <summary>
    /// Each frame is a sixtieth of a second, so six frames make 0.1. The index passed to Tick
    /// starts at 0 again with each call.
    /// </summary>
    private static void Step(HeadlessAudioOutput output, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            output.Tick(1 / 60.0, 1 / 60.0, i);
        }
    }
}
