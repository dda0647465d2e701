using System.Collections;
using Pellora.Engine;
using Pellora.Engine.Animation;

namespace Pellora.InGame;

/// <summary>
/// What both battles do with the board in the same way, whether the opponent is a player or the computer:
/// the song clip fetched ahead for the next question, the answers by keyboard, the record turning while the
/// clip plays.
/// </summary>
internal static class BattleBoard
{
    private static readonly Key[][] AnswerKeys = [[Key.D1, Key.A], [Key.D2, Key.B], [Key.D3, Key.C], [Key.D4, Key.D]];

    /// <summary>Loads a question's clip ahead, so that its turn starts playing at once.</summary>
    public static void Prefetch(Question? question)
    {
        if (question is { SongClip: null } next && !string.IsNullOrEmpty(next.songUrl))
        {
            ZUN_AssetBundleLoader.GetClip(next.songUrl, next.bundle, clip =>
            {
                if (clip is not null)
                {
                    next.SongClip = clip;
                }
            });
        }
    }

    /// <summary>Waits for a question's clip: the one fetched ahead, or else one loaded now (null when it cannot be had).</summary>
    public static IEnumerator LoadClip(Question question, Action<AudioClip?> loaded)
    {
        var clip = question.SongClip;
        if (clip is null)
        {
            var answered = false;
            ZUN_AssetBundleLoader.GetClip(question.songUrl, question.bundle, c =>
            {
                clip = c;
                answered = true;
            });
            while (!answered)
            {
                yield return null;
            }

            if (clip is null)
            {
                Log.Warning("=== song clip is null");
            }
        }

        loaded(clip);
    }

    /// <summary>The keys 1-4 and A-D press the answers.</summary>
    public static void AnswerByKey(ZUN_QuestionManager board, Input input)
    {
        foreach (var button in board.answers)
        {
            if (button.answerTag is >= 1 and <= 4 && AnswerKeys[button.answerTag - 1].Any(input.GetKeyDown))
            {
                button.AutoAnswer();
                return;
            }
        }
    }

    /// <summary>Sets the record turning (while a clip plays) or at rest.</summary>
    public static void Speaker(Animator? speaker, bool play)
    {
        if (speaker.Alive() is { } alive)
        {
            alive.ResetTrigger(play ? "Stop" : "Play");
            alive.SetTrigger(play ? "Play" : "Stop");
        }
    }
}
