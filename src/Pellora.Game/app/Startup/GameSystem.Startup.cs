using System.Collections;
using Pellora;
using Pellora.Engine;

/// <summary>The start-up side of the service holder: build data, the app configuration file, the background download.</summary>
public partial class GameSystem
{
    /// <summary>Path of the app configuration file on its web host.</summary>
    public const string APP_CONFIG_PATH = "games/corvane/configs/currentversion.json";

    /// <summary>The app's own build data.</summary>
    public VYXAppData appData = new();

    /// <summary>Banner switches, filled from the app configuration file.</summary>
    public AdsConfig adsConfig = new();

    /// <summary>The downloader of the archives the start scene left for later.</summary>
    public ZUN_AssetBundleDownloaderInBackground? assetBackgroundDownloader;

    /// <summary>
    /// Fetches the app configuration file; <paramref name="callBack"/> gets true once its values are
    /// applied, false on a download error (values of an earlier download stay).
    /// </summary>
    public void DownLoadGameVersion(Action<bool> callBack) => StartRoutine(DownloadGameVersionRoutine(callBack));

    /// <summary>Applies the values of the app configuration file.</summary>
    public void ApplyAppConfiguration(string json)
    {
        var document = LenientJson.Parse(json);
        var android = document["android"];
        server_version_name = android["version_name"].AsString();
        server_version_code = android["version_code"].AsInt();
        var config = AppConfig.Instance;
        Log.Info("Local version name: " + config.currentVersionName);
        Log.Info("Local version code: " + config.currentVersionCode);
        Log.Info("Server version name: " + server_version_name);
        Log.Info("Server version code: " + server_version_code);

        var ads = document["ads"];
        adsConfig = new AdsConfig
        {
            banner_top_loader = ads["banner_top_loader"].AsBool(),
            banner_bottom_loader = ads["banner_bottom_loader"].AsBool(),
            banner_top_search = ads["banner_top_search"].AsBool(),
            banner_top_result = ads["banner_top_result"].AsBool(),
            banner_bottom_history = ads["banner_bottom_history"].AsBool(),
            banner_bottom_request = ads["banner_bottom_request"].AsBool(),
            banner_bottom_leaderboard = ads["banner_bottom_leaderboard"].AsBool(),
            gameover_video_counter = ads["gameover_video_counter"].AsInt(),
            api_version = document["api"]["api_version"].AsString(),
        };
        Log.Info("GAMEOVER-VIDEO-COUNTER: " + adsConfig.gameover_video_counter);
        Log.Info("API-VERSION: " + adsConfig.api_version);
    }

    /// <summary>Creates the background downloader's child; called once from the holder's set-up.</summary>
    private void CreateStartupServices()
    {
        assetBackgroundDownloader = AddChild<ZUN_AssetBundleDownloaderInBackground>("BackgroundDownloader");
    }

    private IEnumerator DownloadGameVersionRoutine(Action<bool> callBack)
    {
        var request = Engine.GetService<WebService>().Get(AppConfig.Instance.configHostUrl + APP_CONFIG_PATH);
        yield return request;
        if (!request.IsSuccess)
        {
            Log.Error("ERROR: " + request.Error);
            callBack(false);
            yield break;
        }

        ApplyAppConfiguration(request.Text);
        callBack(true);
    }
}
