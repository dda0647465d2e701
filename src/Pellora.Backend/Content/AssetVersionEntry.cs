/*
 * One archive's name, version and status, under the JSON names clients read.
 */
using System.Text.Json.Serialization;

namespace Pellora.Backend.Content;

public sealed record AssetVersionEntry(
    [property: JsonPropertyName("assetName")] string AssetName,
    [property: JsonPropertyName("version")] uint Version,
    [property: JsonPropertyName("status")] int Status);
