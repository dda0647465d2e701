/*
 * Serves a player's open game requests and past games as JSON. Both handlers authorise the form
 * first and query the store only for the player id that gives them. Everything is loaded before
 * QuizAnswer.Ok is called, since its writer callback is synchronous and cannot await the store.
 * For histories this means joining games, topics and questions in memory, and a topic or question
 * the store no longer returns must not fail the whole list.
 */
using Pellora.Backend.Store;

namespace Pellora.Backend.Quiz;

/// <summary>Game requests and histories, read from the tables the server-refereed games fill.</summary>
internal static class GameRecordOperations
{
    public static IEnumerable<QuizOperation> All { get; } =
    [
        new("get-game-request", ["player_id", "token"], GetGameRequestsAsync),
        new("get-game-histories", ["player_id", "limit", "skip", "token"], GetGameHistoriesAsync),
    ];

    private static async Task<QuizAnswer> GetGameRequestsAsync(SignedForm form, QuizServices services, CancellationToken cancellationToken)
    {
        var (playerId, refusal) = await services.AuthoriseAsync(form, cancellationToken);
        if (refusal is not null)
        {
            return refusal;
        }

        var requests = await services.Store.GetGameRequestsAsync(playerId!, cancellationToken);
        return QuizAnswer.Ok(writer =>
        {
            writer.WriteStartArray("game_requests");
            foreach (var request in requests)
            {
                writer.WriteStartObject();
                writer.WriteString("_id", request.Id);
                writer.WriteString("player_id", request.PlayerId);
                writer.WriteNumber("topic", request.TopicId);
                writer.WriteNumber("last_update", QuizJson.Seconds(request.LastUpdate));
                writer.WriteEndObject();
            }

            writer.WriteEndArray();
        });
    }

    private static async Task<QuizAnswer> GetGameHistoriesAsync(SignedForm form, QuizServices services, CancellationToken cancellationToken)
    {
        var (playerId, refusal) = await services.AuthoriseAsync(form, cancellationToken);
        if (refusal is not null)
        {
            return refusal;
        }

        if (!QuizFields.TryInt(form["limit"], 1, int.MaxValue, out var limit) || !QuizFields.TryInt(form["skip"], 0, int.MaxValue, out var skip))
        {
            return QuizFields.Invalid("\"limit\" is a whole number of at least 1 and \"skip\" one of at least 0.");
        }

        // At most 100 games per call, whatever limit was asked for; this also bounds the question
        // look-ups below.
        var histories = await services.Store.GetGameHistoriesAsync(playerId!, Math.Min(limit, 100), skip, cancellationToken);
        var topics = (await services.Store.GetTopicsAsync(cancellationToken)).ToDictionary(t => t.Id);
        var questions = new Dictionary<int, QuestionRecord>();
        // Distinct makes a question shared by several games cost one look-up: games with questions
        // 1, 2, 3 and 2, 3, 4 need four, not six.
        foreach (var id in histories.SelectMany(h => h.QuestionIds).Distinct())
        {
            if (await services.Store.GetQuestionAsync(id, cancellationToken) is { } question)
            {
                questions[id] = question;
            }
        }

        return QuizAnswer.Ok(writer =>
        {
            writer.WriteStartArray("games");
            foreach (var history in histories)
            {
                writer.WriteStartObject();
                writer.WriteString("_id", history.GameId);
                // The same game id goes out under both names, "_id" and "id"; keep the two equal.
                writer.WriteString("id", history.GameId);
                writer.WriteNumber("timeOfLastAction", QuizJson.Seconds(history.LastActionAt));
                writer.WriteStartArray("questions");
                // Questions not found above are left out, so this array can be shorter than the
                // game's question list, while the answers below still name their ids. Match them
                // by id, not by position.
                foreach (var id in history.QuestionIds.Where(questions.ContainsKey))
                {
                    QuizJson.WriteQuestion(writer, questions[id]);
                }

                writer.WriteEndArray();
                writer.WritePropertyName("topic");
                // A topic missing from the store is written with its id and otherwise empty or
                // zero fields, so the "topic" object is present in each game.
                QuizJson.WriteTopic(writer, topics.TryGetValue(history.TopicId, out var topic) ? topic : new TopicRecord(history.TopicId, "", "", 0, 0, ""));
                foreach (var seat in history.Players)
                {
                    // The seat number picks the property, not the order of the list; any seat
                    // other than 1 is written as "player2".
                    writer.WriteStartObject(seat.Seat == 1 ? "player1" : "player2");
                    writer.WriteString("id", seat.PlayerId);
                    writer.WriteNumber("time", QuizJson.Seconds(seat.TimeMs));
                    writer.WriteBoolean("resourcesAreReady", seat.ResourcesReady);
                    writer.WriteNumber("score", seat.Score);
                    // One list of answers is written twice, first with the right answer and then
                    // with the player's own, each paired with its question id.
                    QuizJson.WriteAnswers(writer, "correctAnswers", seat.Answers.Select(a => (a.QuestionId, a.CorrectAnswerId)));
                    QuizJson.WriteAnswers(writer, "answers", seat.Answers.Select(a => (a.QuestionId, a.AnswerId)));
                    writer.WriteEndObject();
                }

                writer.WriteEndObject();
            }

            writer.WriteEndArray();
        });
    }
}
