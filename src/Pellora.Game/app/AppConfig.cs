using System.Text.Json.Serialization;
using Pellora.Engine;

namespace Pellora;

/// <summary>
/// The configuration built into the app, loaded once from the resource "Settings/ApplicationCfg".
/// Changes made at run time (the desktop host fills in the address of the server it started) last
/// until the app exits and are never written back.
/// </summary>
public class AppConfig
{
    /// <summary>Resource path of the built-in configuration.</summary>
    public const string RESOURCE_PATH = "Settings/ApplicationCfg";

    private static readonly EngineLocal<AppConfig> Shared = new(Load);

    public GameMode gameMode;

    public string currentVersionName = "1.0.0";

    /// <summary>Positive; compared with the server's version code and each topic's minimum version.</summary>
    public int currentVersionCode = 1;

    /// <summary>The answer countdown of every mode, in seconds.</summary>
    public float durationForOneQuestion = 30f;

    public string serverIP = "127.0.0.1";

    public string serverPort = "5080";

    public int questionsInAGame = 5;

    /// <summary>The content server's base address, ending in "/".</summary>
    public string contentServerUrl = "http://127.0.0.1:5080/content/";

    /// <summary>The base address of the song archives, ending in "assetbundles/".</summary>
    public string assetBundleUrl = "http://127.0.0.1:5080/files/assetbundles/";

    /// <summary>The web host of the app configuration file, ending in "/".</summary>
    public string configHostUrl = "http://127.0.0.1:5080/files/";

    /// <summary>The always-available page the reachability check fetches.</summary>
    public string reachabilityUrl = "http://127.0.0.1:5080/ping";

    /// <summary>The value the content server expects as the "Cookie" header of a content write.</summary>
    public string contentWriteCookie = "";

    /// <summary>The app's store page: the rating prompt, the review request and the update notice open it.</summary>
    public string storePageUrl = "https://example.org/pellora/desktop";

    /// <summary>Where the feedback mail of the settings goes.</summary>
    public string feedbackEmail = "feedback@example.org";

    /// <summary>The shared configuration record (one per running engine).</summary>
    public static AppConfig Instance => Shared.Value;

    /// <summary>The quiz server's base address: plain HTTP, ending in "/".</summary>
    [JsonIgnore]
    public string serverUrl => "http://" + serverIP + ":" + serverPort + "/";

    /// <summary>Reads a configuration text; a text that does not read keeps the built-in defaults.</summary>
    public static AppConfig FromJson(string? json)
    {
        if (GameJson.TryRead<AppConfig>(json, out var config, out var error))
        {
            return config;
        }

        Log.Error("Cannot read " + RESOURCE_PATH + ": " + error);
        return new AppConfig();
    }

    private static AppConfig Load() => FromJson(BuiltInResources.Store.LoadText(RESOURCE_PATH));
}
