namespace Pellora.InGame;

/// <summary>
/// How the computer opponent answers: after a whole number of seconds from 5 to 12, the right answer on
/// 59 draws of 100 and otherwise any of the board's answers (the right one included), so it is right
/// with probability 0.59 + 0.41 × 0.25 ≈ 0.69 on a board of four.
/// </summary>
public sealed class BotAnswerModel(Random random)
{
    public const int EARLIEST_ANSWER = 5;
    public const int LATEST_ANSWER = 12;

    /// <summary>A draw from 0 to 99 above this takes the right answer.</summary>
    public const int RIGHT_ABOVE = 40;

    /// <summary>Seconds from the start of the countdown to the answer.</summary>
    public int AnswerDelay() => random.Next(EARLIEST_ANSWER, LATEST_ANSWER + 1);

    /// <summary>The answer id chosen among the board's; the right one when the board shows no answer.</summary>
    public int Choose(int correctAnswerId, IReadOnlyList<int> boardAnswerIds)
    {
        if (random.Next(100) > RIGHT_ABOVE || boardAnswerIds.Count == 0)
        {
            return correctAnswerId;
        }

        return boardAnswerIds[random.Next(boardAnswerIds.Count)];
    }
}
