using System.Text.Json.Serialization;

namespace Pellora.Backend.Content;

/// <summary>A question in the question-list form the client reads.</summary>
public sealed record ContentQuestion(
    [property: JsonPropertyName("id")] int Id,
    [property: JsonPropertyName("topicId")] int TopicId,
    [property: JsonPropertyName("body")] string Body,
    [property: JsonPropertyName("imageUrl")] string ImageUrl,
    [property: JsonPropertyName("songUrl")] string SongUrl,
    [property: JsonPropertyName("answers")] IReadOnlyList<ContentAnswer> Answers,
    [property: JsonPropertyName("correctAnswer")] int CorrectAnswer,
    [property: JsonPropertyName("quizType")] int QuizType,
    [property: JsonPropertyName("bundle")] string Bundle,
    [property: JsonPropertyName("isFinished")] bool IsFinished);
