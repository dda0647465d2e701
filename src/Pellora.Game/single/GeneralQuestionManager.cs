using Pellora.Engine;
using Pellora.Engine.UI;

namespace Pellora.InGame;

/// <summary>
/// The question view shared by every mode: four answer buttons filled in shuffled order, the
/// question text (big without a picture, small above one) and the countdown bar.
/// </summary>
public class GeneralQuestionManager : Component, ILifeLineBoard
{
    public AnswerManager[] answers = [];
    public Label? smallTitle;
    public Label? bigTitle;
    public Picture? questionImage;
    public GameObject? questionImageContainer;
    public TimeProgress? timeProgress;
    public Question? question;

    /// <summary>
    /// Draw of a whole number from 0 to the argument (inclusive); uniform when none is set. A copied
    /// view starts without one, since copies do not carry delegates.
    /// </summary>
    public Func<int, int>? drawUpTo;

    Question? ILifeLineBoard.BoardQuestion => question;

    IReadOnlyList<ILifeLineAnswer> ILifeLineBoard.BoardAnswers => answers;

    public virtual void Initialize(Question question)
    {
        this.question = question;
        shuffleAnswers(question.answers);
        var count = Math.Min(answers.Length, question.answers.Length);
        for (var i = 0; i < count; i++)
        {
            answers[i].Initialize(question.answers[i], onAnswer);
        }

        initializeQuestion(question);
    }

    public virtual void shuffleAnswers(Answer[] list)
    {
        for (var i = list.Length - 1; i >= 1; i--)
        {
            var j = drawUpTo?.Invoke(i) ?? Random.Shared.Next(i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    public virtual void initializeQuestion(Question question)
    {
        var body = question.body ?? "";
        if (question.Sprite is null)
        {
            questionImageContainer?.SetActive(false);
            if (bigTitle is not null)
            {
                bigTitle.Text = body;
                bigTitle.GameObject.Parent?.SetActive(body.Length > 0);
            }

            smallTitle?.GameObject.Parent?.SetActive(false);
        }
        else
        {
            questionImageContainer?.SetActive(true);
            if (questionImage is not null)
            {
                questionImage.Sprite = question.Sprite;
            }

            if (smallTitle is not null)
            {
                smallTitle.Text = body;
                smallTitle.GameObject.Parent?.SetActive(body.Length > 0);
            }

            bigTitle?.GameObject.Parent?.SetActive(false);
        }
    }

    /// <summary>An answer button was clicked; true when the click counts.</summary>
    public virtual bool onAnswer(Answer answer) => false;

    public virtual void Show()
    {
    }

    public virtual void Hide()
    {
    }

    public virtual void showResultForCurrentQuestion(int localAnswerId, int remoteAnswerId)
    {
    }

    public AnswerManager[] GetAllAnswers() => answers;

    public Question? GetQuestion() => question;
}
