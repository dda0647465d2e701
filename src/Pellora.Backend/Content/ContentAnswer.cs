/*
 * One answer of a question, under the JSON names clients read.
 */
using System.Text.Json.Serialization;

namespace Pellora.Backend.Content;

public sealed record ContentAnswer(
    [property: JsonPropertyName("id")] int Id,
    [property: JsonPropertyName("body")] string Body,
    [property: JsonPropertyName("imageUrl")] string ImageUrl);
