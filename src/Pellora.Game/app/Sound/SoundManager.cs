using System.Collections;
using Pellora.Engine;

namespace Pellora.Sound;

/// <summary>
/// Plays everything the app sounds: menu music, game music, the song clip of the question and short
/// effects. The player's two switches are read from the settings store at each request, so a change
/// applies to the next sound. The first manager wins and survives scene loads.
/// </summary>
public class SoundManager : Component
{
    /// <summary>Name of the manager's object.</summary>
    public const string OBJECT_NAME = "SoundManager";

    private static readonly EngineLocal<SoundManager?> Singleton = new();

    /// <summary>Player of the menu music.</summary>
    public AudioPlayer? musicSource;

    /// <summary>Player of the game music.</summary>
    public AudioPlayer? musicChallengeSource;

    /// <summary>Player of the question's song clip.</summary>
    public AudioPlayer? musicSourceForSong;

    public SoundSettings settings = new();

    /// <summary>Draws 0 or 1 for the choice of the menu music.</summary>
    public Func<int> coinFlip = () => Random.Shared.Next(2);

    public static SoundManager? singleton => Singleton.Value.Alive();

    /// <summary>Sound effects on; stored under "SoundSetting".</summary>
    public static bool IsEnabledSound
    {
        get => Settings.Current.GetInt(StoredKeys.SOUND_SETTING, StoredKeys.SOUND_SETTING_DEFAULT) == 1;
        set => Settings.Current.SetInt(StoredKeys.SOUND_SETTING, value ? 1 : 0);
    }

    /// <summary>Music on; stored under "MusicSetting".</summary>
    public static bool IsEnabledMusic
    {
        get => Settings.Current.GetInt(StoredKeys.MUSIC_SETTING, StoredKeys.MUSIC_SETTING_DEFAULT) == 1;
        set => Settings.Current.SetInt(StoredKeys.MUSIC_SETTING, value ? 1 : 0);
    }

    /// <summary>
    /// Builds a manager object with its three players and the built-in clips, under
    /// <paramref name="parent"/> (the current scene when none).
    /// </summary>
    public static SoundManager Create(GameEngine engine, GameObject? parent = null, SoundSettings? soundSettings = null)
    {
        var holder = new GameObject(engine, OBJECT_NAME, parent);
        var loaded = soundSettings ?? SoundSettings.Load(engine.TryGetService<ResourceStore>(out var store) ? store : BuiltInResources.Store);
        AudioPlayer Player(string name, AudioClip? clip, bool loop, float volume) =>
            new GameObject(engine, name, holder).AddComponent<AudioPlayer>(p =>
            {
                p.Clip = clip;
                p.Loop = loop;
                p.Volume = volume;
            });

        var music = Player("Music", loaded.music, loop: true, volume: 0.5f);
        var challenge = Player("ChallengeMusic", loaded.musicChallenge, loop: true, volume: 0.4f);
        var song = Player("Song", null, loop: false, volume: 1f);
        return holder.AddComponent<SoundManager>(m =>
        {
            m.settings = loaded;
            m.musicSource = music;
            m.musicChallengeSource = challenge;
            m.musicSourceForSong = song;
        });
    }

    public static void ClickSound() => Play(s => s.ClickSound, 0.5f);
    public static void ClickStartPlaySound() => Play(s => s.StartPlaying, 0.4f);
    public static void ChooseAnswerSound() => Play(s => s.ChooseAnswer, 0.5f);
    public static void CorrectSound() => Play(s => s.Correct, 0.1f);
    public static void WrongSound() => Play(s => s.Wrong, 0.1f);
    public static void ClapHandSound() => Play(s => s.ClapHandSound, 0.5f);
    public static void OhwoohSound() => Play(s => s.OhwoohSound, 0.5f);
    public static void DrawSound() => Play(s => s.Draw, 0.3f);
    public static void WinSound() => Play(s => s.Win, 0.5f);
    public static void LoseSound() => Play(s => s.Lose, 0.35f);
    public static void FoundOpponentSound() => Play(s => s.FoundOpponent, 0.5f);
    public static void PayCollectCoins() => Play(s => s.CollectCoins, 0.1f);
    public static void ScrollSound() => Play(s => s.Scroll, 0.3f);
    public static void BubbleAppearSound() => Play(s => s.BubbleAppear, 1f);
    public static void FadeInSound() => Play(s => s.FadeIn, 0.1f);
    public static void FadeOutSound() => Play(s => s.FadeOut, 0.1f);

    /// <summary>Starts the menu music when music is on and it is not playing.</summary>
    public static void PlayMusic()
    {
        if (singleton?.musicSource.Alive() is { } music && IsEnabledMusic && !music.IsPlaying)
        {
            StartOrResume(music);
        }
    }

    public static void PauseNormalMusic()
    {
        if (singleton?.musicSource.Alive() is { IsPlaying: true } music)
        {
            music.Pause();
        }
    }

    public static bool IsMusicPlaying() => singleton?.musicSource.Alive()?.IsPlaying ?? false;

    /// <summary>After the music switch changed: pause when off (or already playing), else start.</summary>
    public static void RefreshMusic()
    {
        if (singleton?.musicSource.Alive() is not { } music)
        {
            return;
        }

        if (!IsEnabledMusic || music.IsPlaying)
        {
            music.Pause();
        }
        else
        {
            StartOrResume(music);
        }
    }

    public static void PlayChallengeMusic()
    {
        if (singleton?.musicChallengeSource.Alive() is { } music && IsEnabledMusic && !music.IsPlaying)
        {
            music.Play();
        }
    }

    /// <summary>Stops the game music whatever the switches say.</summary>
    public static void StopChallengeMusic()
    {
        if (singleton?.musicChallengeSource.Alive() is { IsPlaying: true } music)
        {
            music.Stop();
        }
    }

    /// <summary>Plays the question's clip from its start; the switches do not apply, since the clip is the question.</summary>
    public static void PlaySong(AudioClip? clip)
    {
        if (singleton?.musicSourceForSong.Alive() is { } song)
        {
            song.Clip = clip;
            song.Play();
        }
    }

    public static void StopPlayingSong()
    {
        if (singleton?.musicSourceForSong.Alive() is { IsPlaying: true } song)
        {
            song.Stop();
        }
    }

    public static void PausePlayingSong()
    {
        if (singleton?.musicSourceForSong.Alive() is { IsPlaying: true } song)
        {
            song.Pause();
        }
    }

    public static void ResumePlayingSong()
    {
        if (singleton?.musicSourceForSong.Alive() is { Clip: not null, IsPlaying: false } song)
        {
            song.Resume();
        }
    }

    /// <summary>The song's play head in seconds, 0 without a clip.</summary>
    public static double GetTimePlayBack() =>
        singleton?.musicSourceForSong.Alive() is { Clip: not null } song ? song.Position : 0;

    protected override void OnCreate()
    {
        if (singleton is not null)
        {
            GameObject.Destroy();
            return;
        }

        Singleton.Value = this;
        GameObject.DontDestroyOnLoad();
        if (coinFlip() == 0 && settings.music2 is not null && musicSource is not null)
        {
            musicSource.Clip = settings.music2;
        }

        RefreshMusic();
    }

    /// <summary>Plays an effect on its own short-lived player, so effects overlap freely.</summary>
    private void playSound(AudioClip? clip, float volume)
    {
        if (!IsEnabledSound || clip is null)
        {
            return;
        }

        var player = GameObject.AddComponent<AudioPlayer>(p =>
        {
            p.Clip = clip;
            p.Volume = volume;
        });
        player.Play();
        StartRoutine(RemoveAfter(player, clip.Length));
    }

    private static IEnumerator RemoveAfter(AudioPlayer player, double seconds)
    {
        yield return new WaitForSeconds(seconds);
        player.DestroyComponent();
    }

    private static void Play(Func<SoundSettings, AudioClip?> clip, float volume)
    {
        if (singleton is { } manager)
        {
            manager.playSound(clip(manager.settings), volume);
        }
    }

    private static void StartOrResume(AudioPlayer player)
    {
        if (player.IsPaused)
        {
            player.Resume();
        }
        else
        {
            player.Play();
        }
    }
}
