/*
 * Answers the topic requests of the quiz: the table pairs each operation name with field names and
 * a handler, and the handler turns a signed form into a QuizAnswer. Handlers that act for a player
 * call AuthoriseAsync first, then check the other fields, and only then ask the store. Store
 * results are awaited before QuizAnswer.Ok gets its callback, so the callbacks only write JSON
 * from values already in hand. The class keeps no player or topic state of its own between calls.
 */
using System.Globalization;

namespace Pellora.Backend.Quiz;

/// <summary>The general data, followed topics, and the per-topic counts, places and rankings.</summary>
internal static class TopicOperations
{
    /// <summary>
    /// The cap is handed to the store; the handler writes whatever rows come back and does not cut
    /// the list itself.
    /// </summary>
    private const int LeaderboardRows = 50;

    /// <summary>
    /// Handlers read fields through form[...], which throws KeyNotFoundException on a missing key,
    /// and they do no presence test of their own. Keep the names listed here in step with the
    /// fields a handler reads.
    /// </summary>
    public static IEnumerable<QuizOperation> All { get; } =
    [
        new("get-general-data", null, GetGeneralDataAsync),
        new("get-app-settings", null, GetAppSettingsAsync),
        new("follow-topics", ["token", "ids"], (form, services, token) => ChangeFollowsAsync(form, services, follow: true, token)),
        new("unfollow-topics", ["token", "ids"], (form, services, token) => ChangeFollowsAsync(form, services, follow: false, token)),
        new("get-questions-count-by-topic", ["topic"], CountQuestionsAsync),
        new("get-place-in-topic", ["token", "topic"], GetPlaceAsync),
        new("get-leaderboard-by-topic", ["topic"], GetLeaderboardAsync),
    ];

    private static async Task<QuizAnswer> GetGeneralDataAsync(SignedForm form, QuizServices services, CancellationToken cancellationToken)
    {
        var topics = await services.Store.GetTopicsAsync(cancellationToken);
        var settings = await services.Store.GetGameSettingsAsync(cancellationToken);
        return QuizAnswer.Ok(writer =>
        {
            // Named properties are written without opening an outer object, so QuizAnswer.Ok must
            // already have one open, and a callback must close exactly what it opened.
            writer.WriteStartObject("data");
            writer.WriteStartArray("topics");
            foreach (var topic in topics)
            {
                QuizJson.WriteTopic(writer, topic);
            }

            writer.WriteEndArray();
            writer.WritePropertyName("settings");
            QuizJson.WriteSettings(writer, settings);
            writer.WriteEndObject();
        });
    }

    private static async Task<QuizAnswer> GetAppSettingsAsync(SignedForm form, QuizServices services, CancellationToken cancellationToken)
    {
        var settings = await services.Store.GetGameSettingsAsync(cancellationToken);
        return QuizAnswer.Ok(writer =>
        {
            // The settings sit at the top of this answer, while get-general-data nests the same
            // object under "data".
            writer.WritePropertyName("settings");
            QuizJson.WriteSettings(writer, settings);
        });
    }

    private static async Task<QuizAnswer> ChangeFollowsAsync(SignedForm form, QuizServices services, bool follow, CancellationToken cancellationToken)
    {
        // Exactly one outcome matters here: a refusal ends the request, and past that check
        // playerId is taken as set, hence the "!" below.
        var (playerId, refusal) = await services.AuthoriseAsync(form, cancellationToken);
        if (refusal is not null)
        {
            return refusal;
        }

        if (!QuizFields.TryIds(form["ids"], out var ids))
        {
            return QuizFields.Invalid("\"ids\" lists up to 100 topic ids separated by ',', for example 3,7,12.");
        }

        var followed = follow
            ? await services.Store.FollowTopicsAsync(playerId!, ids, cancellationToken)
            : await services.Store.UnfollowTopicsAsync(playerId!, ids, cancellationToken);
        // Null is how either store call reports an unknown topic. An empty list is not null and
        // would go out as an empty array.
        if (followed is null)
        {
            return QuizAnswer.Refuse(StatusCodes.Status404NotFound, "One of the topics does not exist; nothing was followed.");
        }

        return QuizAnswer.Ok(writer =>
        {
            // These are the ids the store returned, not the ones the client sent.
            writer.WriteStartArray("topics");
            foreach (var id in followed)
            {
                writer.WriteNumberValue(id);
            }

            writer.WriteEndArray();
        });
    }

    private static async Task<QuizAnswer> CountQuestionsAsync(SignedForm form, QuizServices services, CancellationToken cancellationToken)
    {
        if (!TryTopic(form, out var topic, out var refusal))
        {
            return refusal!;
        }

        var count = await services.Store.CountActiveQuestionsAsync(topic, cancellationToken);
        return QuizAnswer.Ok(writer =>
        {
            writer.WriteNumber("questionsNumber", count);
            // The topic asked for is repeated as "topicID" here and in get-place-in-topic, but as
            // "topic" in the leaderboard.
            writer.WriteNumber("topicID", topic);
        });
    }

    private static async Task<QuizAnswer> GetPlaceAsync(SignedForm form, QuizServices services, CancellationToken cancellationToken)
    {
        var (playerId, refusal) = await services.AuthoriseAsync(form, cancellationToken);
        if (refusal is not null)
        {
            return refusal;
        }

        // The token is judged before the topic, so a request wrong in both gets the authorisation
        // refusal.
        if (!TryTopic(form, out var topic, out refusal))
        {
            return refusal!;
        }

        // A player without a score in the topic has no place yet; the client shows the text as it is.
        var place = await services.Store.GetTopicPlaceAsync(playerId!, topic, cancellationToken);
        return QuizAnswer.Ok(writer =>
        {
            // The field is a string in both cases: place 3 goes out as "3" and no place as "-".
            writer.WriteString("place", place?.ToString(CultureInfo.InvariantCulture) ?? "-");
            writer.WriteNumber("topicID", topic);
        });
    }

    private static async Task<QuizAnswer> GetLeaderboardAsync(SignedForm form, QuizServices services, CancellationToken cancellationToken)
    {
        if (!TryTopic(form, out var topic, out var refusal))
        {
            return refusal!;
        }

        var rows = await services.Store.GetTopicLeaderboardAsync(topic, LeaderboardRows, cancellationToken);
        return QuizAnswer.Ok(writer =>
        {
            writer.WriteStartArray("leaderboard");
            foreach (var row in rows)
            {
                writer.WriteStartObject();
                writer.WriteString("player", row.Player.Id);
                writer.WriteNumber("topic", row.TopicId);
                writer.WriteNumber("score", row.Score);
                writer.WritePropertyName("playerObject");
                // No token is asked for, so the caller is unknown and even the caller's own row is
                // written with own: false.
                QuizJson.WriteProfile(writer, row.Player, own: false);
                writer.WriteEndObject();
            }

            writer.WriteEndArray();
            writer.WriteNumber("topic", topic);
        });
    }

    /// <summary>
    /// Returns true exactly when refusal is null, which is what lets callers use "refusal!" after a
    /// false. A topic of "0" falls below the lower bound and is refused before the store is asked.
    /// </summary>
    private static bool TryTopic(SignedForm form, out int topic, out QuizAnswer? refusal)
    {
        refusal = QuizFields.TryInt(form["topic"], 1, int.MaxValue, out topic) ? null : QuizFields.Invalid("\"topic\" is a topic id, a whole number of at least 1.");
        return refusal is null;
    }
}
