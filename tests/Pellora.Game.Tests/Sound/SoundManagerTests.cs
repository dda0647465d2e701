/*
 * Tests the sound manager on a headless app: effects, the two musics, the question's song, and the
 * interface components that trigger sounds. The constructor builds an empty scene and one manager
 * for each test, and the tests then mostly go through SoundManager's static methods, which act on
 * that manager. Effects are observed by counting the AudioPlayer components on the manager's
 * object, since each one lives only as long as its clip. Time passes only when the host is
 * stepped, so playback positions can be compared with the seconds run.
 */
using System.Numerics;
using Pellora.Engine;
using Pellora.Engine.UI;
using Pellora.Game.Tests.Frame;
using Pellora.Sound;

namespace Pellora.Game.Tests.Sound;

public sealed class SoundManagerTests : IDisposable
{
    private readonly FrameHost app = new();
    private readonly SoundManager manager;

    public SoundManagerTests()
    {
        app.Host.BuildScene("Test", _ => { });
        manager = SoundManager.Create(app.Engine, app.Engine.PersistentRoot);
    }

    public void Dispose() => app.Dispose();

    /// <summary>
    /// Counts effects only. The tests rely on the music and song players sitting on other objects,
    /// as the count has to fall to 0 while those still exist.
    /// </summary>
    private int EffectPlayers => manager.GameObject.GetComponents<AudioPlayer>().Length;

    [Fact]
    public void Every_clip_comes_from_the_built_in_sounds()
    {
        var settings = manager.settings;
        Assert.Equal(3, settings.clicks!.Length);
        Assert.All(
            new[] { settings.fadeIn, settings.fadeOut, settings.scroll, settings.startPlaying, settings.foundOpponent, settings.win, settings.lose, settings.chooseAnswer,
                settings.correct, settings.wrong, settings.draw, settings.bubbleAppear, settings.collectCoins, settings.music2, settings.clapHandSound, settings.ohwoohSound,
                settings.music, settings.musicChallenge },
            clip => Assert.True(clip is { Length: > 0 }));
        // There are three click sounds, so the test accepts whichever of them ClickSound returns.
        Assert.Contains(settings.ClickSound, settings.clicks);
        Assert.True(manager.musicSource!.IsPlaying);
    }

    [Fact]
    public void An_effect_gets_its_own_player_for_the_length_of_its_clip_and_none_while_effects_are_off()
    {
        SoundManager.WinSound();
        SoundManager.ClickSound();
        Assert.Equal(2, EffectPlayers);
        // The win clip's length plus a margin must see both players gone, so this also needs the
        // click to be no longer than the win sound.
        app.Host.RunSeconds(manager.settings.win!.Length + 0.1);
        Assert.Equal(0, EffectPlayers);

        SoundManager.IsEnabledSound = false;
        SoundManager.WinSound();
        SoundManager.ScrollSound();
        SoundManager.FadeInSound();
        Assert.Equal(0, EffectPlayers);
        // The default of 1 makes the check fail if the switch was never stored.
        Assert.Equal(0, Settings.Current.GetInt(StoredKeys.SOUND_SETTING, 1));
    }

    [Fact]
    public void Music_off_silences_both_musics_but_not_the_song_of_the_question()
    {
        SoundManager.IsEnabledMusic = false;
        // Stops the music already playing since the manager was created; the two Play calls after
        // it must then start nothing.
        SoundManager.RefreshMusic();
        SoundManager.PlayChallengeMusic();
        SoundManager.PlayMusic();
        SoundManager.PlaySong(manager.settings.win);

        Assert.False(SoundManager.IsMusicPlaying());
        Assert.False(manager.musicChallengeSource!.IsPlaying);
        Assert.True(manager.musicSourceForSong!.IsPlaying);
    }

    [Fact]
    public void The_game_music_stops_whatever_the_switches_say()
    {
        SoundManager.PlayChallengeMusic();
        Assert.True(manager.musicChallengeSource!.IsPlaying);
        // Switched off while the music plays, so that the stop is tested with the switch already
        // against it.
        SoundManager.IsEnabledMusic = false;

        SoundManager.StopChallengeMusic();

        Assert.False(manager.musicChallengeSource.IsPlaying);
    }

    [Fact]
    public void A_paused_song_goes_on_from_where_it_stopped()
    {
        // Before any song has been played the position reads 0.
        Assert.Equal(0, SoundManager.GetTimePlayBack());
        SoundManager.PlaySong(manager.settings.musicChallenge);
        app.Host.RunSeconds(1);
        SoundManager.PausePlayingSong();
        var paused = SoundManager.GetTimePlayBack();
        app.Host.RunSeconds(1);
        Assert.Equal(paused, SoundManager.GetTimePlayBack());

        SoundManager.ResumePlayingSong();
        app.Host.RunSeconds(0.5);

        // The second spent paused must not count: only the half second after resuming is added to
        // the position.
        Assert.InRange(SoundManager.GetTimePlayBack(), paused + 0.4, paused + 0.6);
        Assert.InRange(paused, 0.9, 1.1);
    }

    [Fact]
    public void A_second_manager_removes_itself()
    {
        var second = SoundManager.Create(app.Engine, app.Engine.PersistentRoot);
        // The duplicate is looked at after one frame, and the first manager must still be the
        // singleton.
        app.Host.Step();

        Assert.False(second.IsAlive);
        Assert.Same(manager, SoundManager.singleton);
    }

    [Fact]
    public void A_list_scrolled_by_750_units_ticks_once()
    {
        var list = new GameObject(app.Engine, "List");
        var content = new GameObject(app.Engine, "Content", list);
        content.Rect.SetSize(new Vector2(1000f, 1500f));
        list.AddComponent<ScrollView>(v => v.Content = content);
        var sound = list.AddComponent<OnScrollSound>(s => s.prevScrollValue = 0.2f);

        // The first call must stay silent although the value differs from the preset 0.2. The
        // second brings one tick, after which offset is back at 0 and prevScrollValue holds the
        // last y passed in.
        sound.OnScroll(new Vector2(0f, 1f));
        Assert.Equal(0, EffectPlayers);
        sound.OnScroll(new Vector2(0f, 0.7f));

        Assert.Equal(1, EffectPlayers);
        Assert.Equal(0f, sound.offset);
        Assert.Equal(0.7f, sound.prevScrollValue);
    }

    [Fact]
    public void A_kit_button_clicks_when_tapped_and_stays_silent_while_effects_are_off()
    {
        var taps = 0;
        Scenes.Kit.Ui.Button(app.Host.Scene.Root, "Button", Scenes.Kit.Ui.Center, Vector2.Zero, new Vector2(400f, 150f), Scenes.Kit.Theme.GoldFill, () => taps++, text: "Go");

        Assert.True(app.Host.Tap("Button"));
        Assert.Equal(1, EffectPlayers);

        SoundManager.IsEnabledSound = false;
        Assert.True(app.Host.Tap("Button"));
        Assert.Equal(2, taps);
        // The one player left is from the first tap; the second still ran the button's action, as
        // taps shows, but added no sound.
        Assert.Equal(1, EffectPlayers);
    }

    [Fact]
    public void A_popup_with_fade_sounds_whooshes_in_and_out()
    {
        var layer = Scenes.Kit.Ui.Layer(app.Host.Scene.Root, "Layer");
        var popup = Scenes.Kit.Ui.Popup<Popup>(layer, "Popup", new Vector2(400f, 300f));
        popup.GameObject.AddComponent<OnFadeSound>();

        popup.ShowPopup();
        // Hidden without a frame in between, so both players still exist, and the array compared
        // below also fixes their order, fade in before fade out.
        popup.HidePopup();

        var clips = manager.GameObject.GetComponents<AudioPlayer>().Select(p => p.Clip).ToArray();
        Assert.Equal([manager.settings.fadeIn, manager.settings.fadeOut], clips);
    }
}
