using System.Collections;
using System.Numerics;
using Pellora.Engine;
using Pellora.Engine.UI;
using Pellora.Sound;

namespace Pellora.InGame;

/// <summary>
/// The battle's question board: four answer buttons filled in a new order for every question, and
/// the two stars that fly in an arc from a right answer to its player's panel.
/// </summary>
public class ZUN_QuestionManager : Component, ILifeLineBoard
{
    /// <summary>Travel time of a star.</summary>
    public const float STAR_FLIGHT = 1f;

    /// <summary>How far a star's arc bends sideways and upwards at its middle.</summary>
    public const float STAR_BEND = 150f;

    public GameObject? questionBoard;
    public FadeGroup? starObject1;
    public FadeGroup? starObject2;
    public GameObject? starTarget1;
    public GameObject? starTarget2;
    public ZUN_AnswerManager[] answers = [];
    public Question? question;

    /// <summary>The shuffle's generator; a new time-seeded one per question unless a test fixes it.</summary>
    public Func<Random> newRandom = () => new Random();

    Question? ILifeLineBoard.BoardQuestion => question;

    IReadOnlyList<ILifeLineAnswer> ILifeLineBoard.BoardAnswers => answers;

    /// <summary>
    /// Star position at share <paramref name="u"/> of its flight. The canvas grows downwards, so the
    /// arc's rise is a smaller y.
    /// </summary>
    public static Vector2 StarPosition(Vector2 from, Vector2 to, float u, bool bendRight)
    {
        u = Math.Clamp(u, 0f, 1f);
        var arc = STAR_BEND * MathF.Sin(MathF.PI * u);
        return new Vector2(
            from.X + ((to.X - from.X) * u) + (bendRight ? arc : -arc),
            from.Y + ((to.Y - from.Y) * u) - arc);
    }

    /// <summary>Shows a question: its own answer list shuffled in place, one answer per button.</summary>
    public void Initialize(Question question, Action<Answer> callback)
    {
        this.question = question;
        var list = question.answers;
        var random = newRandom();
        for (var j = list.Length - 1; j >= 1; j--)
        {
            var k = random.Next(j + 1);
            (list[k], list[j]) = (list[j], list[k]);
        }

        for (var i = 0; i < list.Length && i < answers.Length; i++)
        {
            answers[i].Initialize(list[i], callback);
        }
    }

    /// <summary>Collapses every button until it is shown again.</summary>
    public void ResetAnswerScale()
    {
        foreach (var answer in answers)
        {
            answer.Rect.LocalScale = new Vector2(0f, 0f);
        }
    }

    /// <summary>The button showing the answer with this id; none when no button shows it.</summary>
    public ZUN_AnswerManager? Find(int answerId) => answers.FirstOrDefault(a => a.answer is { } shown && shown.id == answerId);

    /// <summary>
    /// Shows a turn's outcome on the board: the right answer, each player's wrong one, the opponent's marker,
    /// and the local player's sound; answers the right answer's button (where the stars fly from) and which of
    /// the two answered right (-1: no answer).
    /// </summary>
    public (ZUN_AnswerManager? Right, bool LocalRight, bool RemoteRight) Reveal(int correct, int localAnswer, int remoteAnswer)
    {
        var right = Find(correct);
        var mine = localAnswer != -1 ? Find(localAnswer) : null;
        var theirs = remoteAnswer != -1 ? Find(remoteAnswer) : null;
        theirs?.MarkRemoteAnswer();
        right?.SetAsRight();
        if (mine is not null && !ReferenceEquals(mine, right))
        {
            mine.SetAsWrong();
        }

        if (theirs is not null && !ReferenceEquals(theirs, right))
        {
            theirs.SetAsWrong();
        }

        var localRight = localAnswer == correct && mine is not null;
        if (localRight)
        {
            SoundManager.CorrectSound();
            SoundManager.ClapHandSound();
        }
        else
        {
            SoundManager.WrongSound();
        }

        return (right, localRight, remoteAnswer == correct && theirs is not null);
    }

    public void FlyStarToLocalUser(ZUN_AnswerManager from) => Throw(starObject1, from, starTarget1, bendRight: true);

    public void FlyStarToRemoteUser(ZUN_AnswerManager from) => Throw(starObject2, from, starTarget2, bendRight: false);

    private void Throw(FadeGroup? star, ZUN_AnswerManager from, GameObject? target, bool bendRight)
    {
        if (star.Alive() is { } flying && target.Alive() is { } landing && GameObject.ActiveInHierarchy)
        {
            StartRoutine(throwStarTo(flying, from.Rect.CanvasCenter, landing, bendRight));
        }
    }

    private IEnumerator throwStarTo(FadeGroup star, Vector2 from, GameObject target, bool bendRight)
    {
        star.Alpha = 0f;
        star.GameObject.SetActive(true);
        star.Rect.Position = from;
        var to = target.Rect.CanvasCenter;
        var began = Time.Time;
        while (true)
        {
            var u = (float)((Time.Time - began) / STAR_FLIGHT);
            star.Rect.Position = StarPosition(from, to, u, bendRight);
            star.Alpha = Math.Min(1f, 2f * MathF.Sin(MathF.PI * Math.Clamp(u, 0f, 1f)));
            if (u >= 1f)
            {
                break;
            }

            yield return null;
        }

        star.Alpha = 0f;
        if (target.Alive() is { } landed)
        {
            GameObjectAnimation.AnimationBounce(landed, null);
        }
    }
}
