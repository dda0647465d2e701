/*
 * Turns the settings into the bytes of a JSON document with three nested objects: "android", "ads"
 * and "api". Build keeps no state and writes the keys in the order listed, so equal settings give
 * equal bytes.
 */
using System.Text.Json.Nodes;

namespace Pellora.Backend.Files;

/// <summary>The app configuration file: latest app version, banner switches and the API version.</summary>
public static class AppConfigurationDocument
{
    /// <summary>
    /// Forward slashes separate the folders, and the path has no leading slash.
    /// </summary>
    public const string RelativePath = "games/corvane/configs/currentversion.json";

    /// <summary>
    /// The key names are literals, independent of the property names, so renaming a setting leaves
    /// the document's keys as they are.
    /// </summary>
    public static byte[] Build(AppConfigurationSettings settings)
    {
        var document = new JsonObject
        {
            ["android"] = new JsonObject
            {
                ["version_name"] = settings.VersionName,
                ["version_code"] = settings.VersionCode,
            },
            ["ads"] = new JsonObject
            {
                ["banner_top_loader"] = settings.BannerTopLoader,
                ["banner_bottom_loader"] = settings.BannerBottomLoader,
                ["banner_top_search"] = settings.BannerTopSearch,
                ["banner_top_result"] = settings.BannerTopResult,
                ["banner_bottom_history"] = settings.BannerBottomHistory,
                ["banner_bottom_request"] = settings.BannerBottomRequest,
                ["banner_bottom_leaderboard"] = settings.BannerBottomLeaderboard,
                ["gameover_video_counter"] = settings.GameoverVideoCounter,
            },
            ["api"] = new JsonObject
            {
                ["api_version"] = settings.ApiVersion,
            },
        };
        // Encoding.UTF8.GetBytes adds no byte order mark, so the body starts directly with the
        // opening brace.
        return System.Text.Encoding.UTF8.GetBytes(document.ToJsonString());
    }
}
