using System.Globalization;

namespace Pellora.InGame;

/// <summary>
/// The two texts the battle's players exchange: the question list ("id*id*...") the room's master
/// sends once, and each player's move of a turn ("answerId*secondsLeft").
/// </summary>
public static class BattleMessages
{
    public const char SEPARATOR = '*';

    /// <summary>The question-list message of a battle's questions, in turn order; an empty slot is written as 0.</summary>
    public static string QuestionList(IEnumerable<Question?> questions) =>
        string.Join(SEPARATOR, questions.Select(q => (q?.id ?? 0).ToString(CultureInfo.InvariantCulture)));

    /// <summary>The ids of a question-list message; false when a part is not a whole number.</summary>
    public static bool TryParseQuestionList(string? data, out int[] ids)
    {
        ids = [];
        if (string.IsNullOrEmpty(data))
        {
            return false;
        }

        var parts = data.Split(SEPARATOR);
        var parsed = new int[parts.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            if (!int.TryParse(parts[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out parsed[i]))
            {
                return false;
            }
        }

        ids = parsed;
        return true;
    }

    /// <summary>A move: the answer id, "*", the seconds left in general notation with up to 7 significant digits.</summary>
    public static string Move(int answerId, float secondsLeft) =>
        answerId.ToString(CultureInfo.InvariantCulture) + SEPARATOR + secondsLeft.ToString("G7", CultureInfo.InvariantCulture);

    /// <summary>Reads a move; false for a text that is not "whole number*number" (or holds a time that is no finite number).</summary>
    public static bool TryParseMove(string? move, out int answerId, out float secondsLeft)
    {
        answerId = -1;
        secondsLeft = 0f;
        var parts = (move ?? "").Split(SEPARATOR);
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id)
            || !float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds)
            || !float.IsFinite(seconds))
        {
            return false;
        }

        answerId = id;
        secondsLeft = seconds;
        return true;
    }

    /// <summary>
    /// What a right answer scores: the whole seconds left, plus one when its fractional part is greater
    /// than the other player's, so the quicker of two equal whole seconds still wins.
    /// </summary>
    public static int Score(float ownSecondsLeft, float otherSecondsLeft)
    {
        var whole = (int)MathF.Floor(ownSecondsLeft);
        var own = ownSecondsLeft - MathF.Floor(ownSecondsLeft);
        var other = otherSecondsLeft - MathF.Floor(otherSecondsLeft);
        return Math.Max(0, whole) + (own > other ? 1 : 0);
    }
}
