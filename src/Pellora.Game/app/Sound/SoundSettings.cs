using Pellora.Engine;

namespace Pellora.Sound;

/// <summary>The clips the sound manager plays: the game's own synthesized sounds among the built-in resources.</summary>
public class SoundSettings
{
    /// <summary>Folder of the sounds among the built-in resources.</summary>
    public const string RESOURCE_FOLDER = "Sounds/";

    public AudioClip?[]? clicks;
    public AudioClip? fadeIn;
    public AudioClip? fadeOut;
    public AudioClip? scroll;
    public AudioClip? startPlaying;
    public AudioClip? foundOpponent;
    public AudioClip? win;
    public AudioClip? lose;
    public AudioClip? chooseAnswer;
    public AudioClip? correct;
    public AudioClip? wrong;
    public AudioClip? draw;
    public AudioClip? bubbleAppear;
    public AudioClip? collectCoins;

    /// <summary>The second menu music, chosen at random half of the time.</summary>
    public AudioClip? music2;
    public AudioClip? clapHandSound;
    public AudioClip? ohwoohSound;

    /// <summary>The first menu music (a scene setting of the sound manager's menu player).</summary>
    public AudioClip? music;

    /// <summary>The game music.</summary>
    public AudioClip? musicChallenge;

    private readonly Random random;

    public SoundSettings(Random? random = null)
    {
        this.random = random ?? Random.Shared;
    }

    /// <summary>One of the click sounds at random, or none without any.</summary>
    public AudioClip? ClickSound => clicks is { Length: > 0 } ? clicks[random.Next(clicks.Length)] : null;

    public AudioClip? FadeIn => fadeIn;
    public AudioClip? FadeOut => fadeOut;
    public AudioClip? Scroll => scroll;
    public AudioClip? StartPlaying => startPlaying;
    public AudioClip? FoundOpponent => foundOpponent;
    public AudioClip? Win => win;
    public AudioClip? Lose => lose;
    public AudioClip? ChooseAnswer => chooseAnswer;
    public AudioClip? Correct => correct;
    public AudioClip? Wrong => wrong;
    public AudioClip? Draw => draw;
    public AudioClip? BubbleAppear => bubbleAppear;
    public AudioClip? CollectCoins => collectCoins;
    public AudioClip? Music2 => music2;
    public AudioClip? ClapHandSound => clapHandSound;
    public AudioClip? OhwoohSound => ohwoohSound;

    /// <summary>Loads every clip from the built-in resources; a missing one stays none (and is logged).</summary>
    public static SoundSettings Load(ResourceStore store)
    {
        AudioClip? Clip(string name)
        {
            var clip = store.LoadClip(RESOURCE_FOLDER + name);
            if (clip is null)
            {
                Log.Warning("Missing sound " + RESOURCE_FOLDER + name);
            }

            return clip;
        }

        var clicks = new[] { Clip("clicks0"), Clip("clicks1"), Clip("clicks2") }.Where(c => c is not null).ToArray();
        return new SoundSettings
        {
            clicks = clicks,
            fadeIn = Clip("fadeIn"),
            fadeOut = Clip("fadeOut"),
            scroll = Clip("scroll"),
            startPlaying = Clip("startPlaying"),
            foundOpponent = Clip("foundOpponent"),
            win = Clip("win"),
            lose = Clip("lose"),
            chooseAnswer = Clip("chooseAnswer"),
            correct = Clip("correct"),
            wrong = Clip("wrong"),
            draw = Clip("draw"),
            bubbleAppear = Clip("bubbleAppear"),
            collectCoins = Clip("collectCoins"),
            music2 = Clip("music2"),
            clapHandSound = Clip("clapHandSound"),
            ohwoohSound = Clip("ohwoohSound"),
            music = Clip("music"),
            musicChallenge = Clip("musicChallenge"),
        };
    }
}
