using System.Text.Json.Serialization;

namespace Pellora.Backend.Content;

/// <summary>The bare envelope, sent when a request is refused.</summary>
public sealed record ContentReply([property: JsonPropertyName("error")] ContentError Error);
