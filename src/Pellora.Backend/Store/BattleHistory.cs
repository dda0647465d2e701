using System.Globalization;
using System.Text;

namespace Pellora.Backend.Store;

/// <summary>
/// The history rows of one completed battle record, laid out before they are written: the game's topic, both
/// seats' final scores, each seat's first move of each turn judged against the question's right answer, and how
/// many each seat answered right.
/// </summary>
internal sealed class BattleHistory
{
    private BattleHistory(BattleRecord battle, int topic, (int First, int Second) scores, List<(string Player, int Position, int Question, int Answer, int Right, long At)> answers,
        Dictionary<string, int> rightAnswers)
    {
        Battle = battle;
        Topic = topic;
        Scores = scores;
        Answers = answers;
        RightAnswers = rightAnswers;
        var sql = new StringBuilder("INSERT INTO game_answers (game_id, player_id, position, question_id, answer_id, correct_answer_id, answered_at) VALUES ");
        var parameters = new (string Name, object? Value)[1 + (answers.Count * 6)];
        parameters[0] = ("@game", battle.BattleId);
        for (var i = 0; i < answers.Count; i++)
        {
            var (player, position, question, answer, right, at) = answers[i];
            var n = i.ToString(CultureInfo.InvariantCulture);
            sql.Append(i == 0 ? "" : ", ").Append(CultureInfo.InvariantCulture, $"(@game, @player{n}, @position{n}, @question{n}, @answer{n}, @correct{n}, @at{n})");
            parameters[1 + (i * 6)] = ("@player" + n, player);
            parameters[2 + (i * 6)] = ("@position" + n, position);
            parameters[3 + (i * 6)] = ("@question" + n, question);
            parameters[4 + (i * 6)] = ("@answer" + n, answer);
            parameters[5 + (i * 6)] = ("@correct" + n, right);
            parameters[6 + (i * 6)] = ("@at" + n, at);
        }

        AnswersSql = sql.ToString();
        AnswerParameters = parameters;
    }

    /// <summary>The record the rows come from.</summary>
    public BattleRecord Battle { get; }

    /// <summary>The first question's topic that is known (0 when none is).</summary>
    public int Topic { get; }

    /// <summary>The seats' final scores, as the settlement counts them.</summary>
    public (int First, int Second) Scores { get; }

    /// <summary>The answer rows, the first seat's before the second's, each in turn order.</summary>
    public IReadOnlyList<(string Player, int Position, int Question, int Answer, int Right, long At)> Answers { get; }

    /// <summary>The right answers of each seat that has any.</summary>
    public IReadOnlyDictionary<string, int> RightAnswers { get; }

    /// <summary>All answer rows in one statement (its text depends only on how many there are, so it is prepared once per count).</summary>
    public string AnswersSql { get; }

    /// <summary>The values of <see cref="AnswersSql"/>.</summary>
    public (string Name, object? Value)[] AnswerParameters { get; }

    /// <summary>Lays out a battle's rows; <paramref name="questions"/> maps each of its question ids to its topic and right answer, or null when unknown.</summary>
    public static BattleHistory Of(BattleRecord battle, (int First, int Second) scores, IReadOnlyDictionary<int, (int Topic, int Answer)?> questions)
    {
        var topic = battle.QuestionIds.Select(id => questions.GetValueOrDefault(id)?.Topic ?? 0).FirstOrDefault(t => t != 0);
        var answers = new List<(string, int, int, int, int, long)>();
        var rightAnswers = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var player in new[] { battle.FirstAccountId, battle.SecondAccountId })
        {
            var right = 0;
            foreach (var move in battle.Moves.Where(m => m.AccountId == player && m.Turn >= 1 && m.Turn <= battle.QuestionIds.Count)
                .GroupBy(m => m.Turn).Select(g => g.First()))
            {
                var questionId = battle.QuestionIds[move.Turn - 1];
                var rightAnswer = questions.GetValueOrDefault(questionId)?.Answer ?? 0;
                right += move.AnswerId == rightAnswer && rightAnswer != 0 ? 1 : 0;
                answers.Add((player, move.Turn - 1, questionId, move.AnswerId, rightAnswer, move.StampedAt));
            }

            if (right > 0)
            {
                rightAnswers[player] = rightAnswers.GetValueOrDefault(player) + right;
            }
        }

        return new BattleHistory(battle, topic, scores, answers, rightAnswers);
    }
}
