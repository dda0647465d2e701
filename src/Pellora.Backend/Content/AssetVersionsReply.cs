/*
 * The archive list together with its error object, as sent to clients.
 */
using System.Text.Json.Serialization;

namespace Pellora.Backend.Content;

public sealed record AssetVersionsReply(
    [property: JsonPropertyName("assets")] IReadOnlyList<AssetVersionEntry> Assets,
    [property: JsonPropertyName("error")] ContentError Error);
