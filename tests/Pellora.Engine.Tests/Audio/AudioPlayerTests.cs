/*
 * Checks AudioPlayer as a component inside a running HeadlessHost, where stepping the host moves
 * both the game and the sound. AddPlayer builds an object with a player on it, the test runs the
 * host for some seconds, and positions are compared with the time the player was audible. Time
 * spent paused or hidden must not count.
 */
namespace Pellora.Engine.Tests.Audio;

public class AudioPlayerTests
{
    /// <summary>
    /// Two seconds long and shared by the tests. Runs that expect a song to be still playing must
    /// stay below that unless the player loops.
    /// </summary>
    private static readonly AudioClip Song = AudioClip.Decode("song", TestWav.Constant(2.0));

    [Fact]
    public void SongPausedWhileTheGameRunsOnResumesWhereItStopped()
    {
        using var host = new HeadlessHost();
        var player = AddPlayer(host);

        player.Play();
        host.RunSeconds(0.5);
        player.Pause();
        host.RunSeconds(3);

        Assert.False(player.IsPlaying);
        Assert.Equal(0.5, player.Position, 6);

        player.Resume();
        host.RunSeconds(0.25);

        Assert.True(player.IsPlaying);
        Assert.Equal(0.75, player.Position, 6);
    }

    [Fact]
    public void HiddenObjectFallsSilentAndGoesOnWhenShownAgain()
    {
        using var host = new HeadlessHost();
        var player = AddPlayer(host);
        player.Play();
        host.RunSeconds(0.5);

        // Hiding the object acts like a pause: the hidden second is not counted, so the position
        // ends at 0.5 + 0.5 = 1.0.
        player.GameObject.SetActive(false);
        host.RunSeconds(1);
        Assert.False(player.IsPlaying);

        player.GameObject.SetActive(true);
        host.RunSeconds(0.5);
        Assert.True(player.IsPlaying);
        Assert.Equal(1.0, player.Position, 6);
    }

    [Fact]
    public void PlayersOverlapOnTheirOwnVoicesAndDestroyedOnesLeaveTheOutput()
    {
        using var host = new HeadlessHost();
        // The cast to the headless type gives access to Voices, which shows how many voices the
        // output still holds.
        var output = (HeadlessAudioOutput)host.Engine.GetService<IAudioOutput>();
        var first = AddPlayer(host);
        var second = AddPlayer(host);
        first.Play();
        host.RunSeconds(0.25);
        second.Play();
        host.RunSeconds(0.25);

        Assert.Equal(0.5, first.Position, 6);
        Assert.Equal(0.25, second.Position, 6);
        Assert.Equal(2, output.Voices.Count);

        second.GameObject.Destroy();
        // Destruction takes effect while a frame runs, so the voice is released only after this
        // step.
        host.Step();

        Assert.Single(output.Voices);
    }

    [Fact]
    public void PlayerWithoutClipReadsZeroAndPlayOnStartStartsByItself()
    {
        using var host = new HeadlessHost();
        var empty = AddPlayer(host, withClip: false);
        var music = AddPlayer(host, configure: p =>
        {
            p.Loop = true;
            p.PlayOnStart = true;
        });

        empty.Play();
        host.RunSeconds(2.5);

        Assert.False(empty.IsPlaying);
        Assert.Equal(0, empty.Position);
        Assert.True(music.IsPlaying);
        // 2.5 seconds into a two-second loop is 0.5. The range reaches down to 0.45 because
        // playback may begin slightly after the host starts running.
        Assert.InRange(music.Position, 0.45, 0.5);
    }

    /// <summary>
    /// The callback sets the clip before the component's creation hooks run. The configure action
    /// comes last, so it can override the clip.
    /// </summary>
    private static AudioPlayer AddPlayer(HeadlessHost host, bool withClip = true, Action<AudioPlayer>? configure = null) =>
        host.Scene.Create("sound").AddComponent<AudioPlayer>(p =>
        {
            p.Clip = withClip ? Song : null;
            configure?.Invoke(p);
        });
}
