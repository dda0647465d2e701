using System.Text.Json.Serialization;

namespace Pellora.ContentBuilder;

/// <summary>
/// One record of the content server's "gameversions" list. The attributes give the exact JSON keys,
/// so serializing this record with System.Text.Json yields the form the game reads.
/// </summary>
public sealed record DemoAppVersion(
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
    [property: JsonPropertyName("_id")] string DocumentId,
    [property: JsonPropertyName("id")] string Id,
    [property: JsonPropertyName("createdAt")] DateTimeOffset CreatedAt,
    [property: JsonPropertyName("updatedAt")] DateTimeOffset UpdatedAt,
    [property: JsonPropertyName("__v")] int DocumentRevision);
