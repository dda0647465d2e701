namespace Pellora;

/// <summary>One player's progress in a server game.</summary>
public class GameResult
{
    public int score;

    /// <summary>The correct answer of each question refereed so far; the last is the question just refereed.</summary>
    public AnswerInfo[] correctAnswers = [];

    /// <summary>The player's answer to each question so far.</summary>
    public AnswerInfo[] answers = [];
}
