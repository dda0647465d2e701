/*
 * Pairs the questions with an error object under fixed JSON key names.
 */
using System.Text.Json.Serialization;

namespace Pellora.Backend.Content;

public sealed record QuestionListReply(
    [property: JsonPropertyName("questions")] IReadOnlyList<ContentQuestion> Questions,
    [property: JsonPropertyName("error")] ContentError Error);
