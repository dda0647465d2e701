using System.Text.Json.Serialization;

namespace Pellora.Backend.Content;

/// <summary>One element of the "gameversions" array.</summary>
public sealed record GameVersionEntry(
    [property: JsonPropertyName("versionCode")] string VersionCode,
    [property: JsonPropertyName("platform")] string Platform,
    [property: JsonPropertyName("descriptionEn")] string DescriptionEn,
    [property: JsonPropertyName("descriptionFr")] string DescriptionFr,
    [property: JsonPropertyName("descriptionKh")] string DescriptionKh,
    [property: JsonPropertyName("descriptionSp")] string DescriptionSp,
    [property: JsonPropertyName("link")] string Link,
    [property: JsonPropertyName("versionValue")] int VersionValue,
    [property: JsonPropertyName("buildNumber")] int BuildNumber,
    [property: JsonPropertyName("forceUpdate")] bool ForceUpdate,
    [property: JsonPropertyName("shouldNotifyAboutUpdateAvailable")] bool ShouldNotifyAboutUpdateAvailable,
    [property: JsonPropertyName("_id")] string RecordId,
    [property: JsonPropertyName("id")] string Id,
    [property: JsonPropertyName("createdAt")] DateTime CreatedAt,
    [property: JsonPropertyName("updatedAt")] DateTime UpdatedAt,
    [property: JsonPropertyName("__v")] int Revision);
