namespace Pellora.Backend.Store;

/// <summary>One published app version, as the "gameversions" collection lists it.</summary>
public sealed record AppVersionRecord(
    string RecordId,
    string Id,
    string VersionCode,
    string Platform,
    string DescriptionEn,
    string DescriptionFr,
    string DescriptionKh,
    string DescriptionSp,
    string Link,
    int VersionValue,
    int BuildNumber,
    bool ForceUpdate,
    bool ShouldNotifyAboutUpdateAvailable,
    DateTimeOffset CreatedAt,
    DateTimeOffset UpdatedAt,
    int Revision);
