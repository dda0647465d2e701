using System.Text.Json.Serialization;

namespace Pellora.Backend.Content;

/// <summary>The answer to a write of an app-version record.</summary>
public sealed record GameVersionsReply(
    [property: JsonPropertyName("gameversions")] IReadOnlyList<GameVersionEntry> GameVersions,
    [property: JsonPropertyName("error")] ContentError Error);
