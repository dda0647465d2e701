namespace Pellora.Backend;

/// <summary>The values published in "games/corvane/configs/currentversion.json".</summary>
public sealed record AppConfigurationSettings
{
    public string VersionName { get; init; } = "1.0.0";

    public int VersionCode { get; init; } = 1;

    public bool BannerTopLoader { get; init; } = true;

    public bool BannerBottomLoader { get; init; } = true;

    public bool BannerTopSearch { get; init; } = true;

    public bool BannerTopResult { get; init; } = true;

    public bool BannerBottomHistory { get; init; } = true;

    public bool BannerBottomRequest { get; init; } = true;

    public bool BannerBottomLeaderboard { get; init; } = true;

    public int GameoverVideoCounter { get; init; } = 3;

    /// <summary>Appended by the client to "wait-both-players"; empty keeps the bare operation name.</summary>
    public string ApiVersion { get; init; } = "";
}
