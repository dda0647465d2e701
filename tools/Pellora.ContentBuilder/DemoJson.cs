using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Pellora.ContentBuilder;

/// <summary>
/// The JSON forms the game reads, with its keys exactly: the question list, the general data, the
/// archive version list and the "gameversions" list.
/// </summary>
public static class DemoJson
{
    private static readonly JsonSerializerOptions Options = new()
    {
        WriteIndented = true,
        // Legacy Khmer is Latin-1 punctuation and letters; keep it readable instead of \u-escaped.
        // These files are read as JSON only, never embedded in a page.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>The question-list form ("questions"); only the questions given, in their order.</summary>
    public static string QuestionList(IEnumerable<DemoQuestion> questions) =>
        new JsonObject { ["questions"] = new JsonArray([.. questions.Select(QuestionNode)]) }.ToJsonString(Options);

    /// <summary>One question as the question-list form writes it; the server's question list is made of these.</summary>
    public static JsonObject QuestionNode(DemoQuestion q) => new()
    {
        ["id"] = q.Id,
        ["topicId"] = q.TopicId,
        ["body"] = q.Body,
        ["imageUrl"] = q.ImageUrl,
        ["songUrl"] = q.SongUrl,
        ["answers"] = new JsonArray([.. q.Answers.Select(a => (JsonNode)new JsonObject { ["id"] = a.Id, ["body"] = a.Body, ["imageUrl"] = a.ImageUrl })]),
        ["correctAnswer"] = q.CorrectAnswer,
        ["quizType"] = q.QuizType,
        ["bundle"] = q.Bundle,
        ["isFinished"] = false,
    };

    public static string GeneralData(IEnumerable<DemoTopic> topics, DemoGameSettings settings) => new JsonObject
    {
        ["topics"] = new JsonArray([.. topics.Select(t => (JsonNode)new JsonObject
        {
            ["id"] = t.Id,
            ["name"] = t.Name,
            ["imageUrl"] = t.ImageUrl,
            ["followersNumber"] = t.FollowersNumber,
            ["minimumVersion"] = t.MinimumVersion,
            ["language"] = t.Language,
        })]),
        ["settings"] = new JsonObject
        {
            ["requiredNumberOfTopics"] = settings.RequiredNumberOfTopics,
            ["numberOfQuestionsInGame"] = settings.NumberOfQuestionsInGame,
        },
    }.ToJsonString(Options);

    /// <summary>The archive version list; <paramref name="versionOf"/> gives each archive's current version.</summary>
    public static string AssetVersions(IEnumerable<DemoArchive> archives, Func<DemoArchive, uint> versionOf) => new JsonObject
    {
        ["assets"] = new JsonArray([.. archives.Select(a => (JsonNode)new JsonObject
        {
            ["assetName"] = a.Name,
            ["version"] = versionOf(a),
            ["status"] = 0,
        })]),
        ["error"] = new JsonObject { ["id"] = 0, ["message"] = string.Empty },
    }.ToJsonString(Options);

    public static string GameVersions(IEnumerable<DemoAppVersion> versions) =>
        JsonSerializer.Serialize(versions, Options);
}
