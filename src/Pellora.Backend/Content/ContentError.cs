using System.Text.Json.Serialization;

namespace Pellora.Backend.Content;

/// <summary>The "error" object of every content reply; an empty message means success.</summary>
public sealed record ContentError(
    [property: JsonPropertyName("id")] int Id,
    [property: JsonPropertyName("message")] string Message)
{
    public static ContentError None { get; } = new(0, "");
}
