using System.Collections;
using Pellora.Engine;
using Pellora.Engine.UI;
using Pellora.ZUNServer;

namespace Pellora;

/// <summary>
/// The start scene's gate: the language on the first run, the app-version check, the version and
/// question lists (fresh from the content server, or the ones stored by the last good start), the
/// required archives, then the hub. The two list files are written together and only once every
/// required archive of the fresh list is ready, so a later start without network can trust them.
/// While the lists are asked for, the loading card says so; a first start whose server gives
/// nothing shows the internet-needed panel with its retry while it keeps asking every few seconds.
/// </summary>
public class SplashController : Component
{
    public const string ASSET_VERSION_FILE_NAME = DataFiles.ASSET_VERSION;

    /// <summary>Pause before fetching again while the server gives nothing and no stored lists exist.</summary>
    public const double REFETCH_SECONDS = 5;

    /// <summary>Pause after the player closes the internet-needed panel.</summary>
    public const double RETRY_SECONDS = 3;

    public const string NEXT_SCENE = "ModeSelection";

    public GameObject? panelLanguageChoose;

    public GameObject? loadingDes;

    public GameObject? panelNeedInternet;

    public VYXGameNewVersionAvailable? checkVersion;

    public ZUN_AssetVersionResponse? oldAssets;

    public ZUN_AssetBundleDownloadingController? assetBundleDownloadingController;

    /// <summary>The loading card's line that says the lists are being fetched (the download then writes its own).</summary>
    public Label? loadingText;

    private bool languageChosen;

    private Routine? fetching;

    /// <summary>Bound to the language buttons: 0 English, 1 Khmer.</summary>
    public void DoChooseLanguage(int languageValue)
    {
        panelLanguageChoose?.SetActive(false);
        var localization = ZUN_Localization.Instance();
        localization.IsFirstTime = false;
        localization.SetLanguage(languageValue == (int)GameLanguage.Khmer ? GameLanguage.Khmer : GameLanguage.English);
        ZUN_GameLanguageController.RaiseLanguageChanged();
        languageChosen = true;
    }

    /// <summary>Bound to the button of the internet-needed panel.</summary>
    public void Click_HideInternetPanel()
    {
        panelNeedInternet?.SetActive(false);
        FetchLists(RETRY_SECONDS);
    }

    protected override void OnStart() => StartRoutine(Begin());

    private IEnumerator Begin()
    {
        var localization = ZUN_Localization.Instance();
        localization.LoadData();
        yield return null;

        if (Engine.TryGetService<IDisplayMode>(out var display))
        {
            display.SwitchToFullScreen();
        }

        loadingDes?.SetActive(false);
        var stored = new SaveLoadControl().loadBinary(ASSET_VERSION_FILE_NAME);
        if (stored.Length > 0)
        {
            oldAssets = GameJson.Read<ZUN_AssetVersionResponse>(stored);
        }

        if (localization.IsFirstTime)
        {
            panelLanguageChoose?.SetActive(true);
            yield return new WaitUntil(() => languageChosen);
        }
        else
        {
            panelLanguageChoose?.SetActive(false);
        }

        if (checkVersion is not null)
        {
            checkVersion.CheckingNewVersion();
            yield return new WaitUntil(() => checkVersion.GetReady);
        }

        loadingDes?.SetActive(true);
        if (loadingText is not null && loadingText.Text.Length == 0)
        {
            loadingText.Text = ZUN_Localization.Text("LOADING");
        }

        FetchLists(0);
    }

    private void FetchLists(double delay)
    {
        StopRoutine(fetching);
        fetching = StartRoutine(Fetch(delay));
    }

    private IEnumerator Fetch(double delay)
    {
        if (delay > 0)
        {
            yield return new WaitForSeconds(delay);
        }

        if (Engine.GetService<WebService>().Reachability == NetworkReachability.NotReachable)
        {
            yield return GoOnWithStoredListsOrAskForInternet();
            yield break;
        }

        var shared = ZUN_DataShared.Instance;
        var versions = new ServerText();
        ZUN_ServerAPI.GetAssetVersionJson(text => versions.Set(text));
        yield return versions;
        var versionList = string.IsNullOrEmpty(versions.Text) ? null : GameJson.Read<ZUN_AssetVersionResponse>(versions.Text);
        if (versionList is null)
        {
            yield return GoOnWithStoredListsOrFetchAgain();
            yield break;
        }

        shared.assetVersionJson = versions.Text!;
        shared.assetVersionResponse = versionList;

        var quizzes = new ServerText();
        ZUN_ServerAPI.GetQuizzesJson(text => quizzes.Set(text));
        yield return quizzes;
        if (string.IsNullOrEmpty(quizzes.Text))
        {
            yield return GoOnWithStoredListsOrFetchAgain();
            yield break;
        }

        shared.quizzesJson = quizzes.Text;
        panelNeedInternet?.SetActive(false);
        if (assetBundleDownloadingController is null)
        {
            yield break;
        }

        assetBundleDownloadingController.StartTask(versionList, onlyRequiredAssets: true);
        yield return WaitForArchives(checking: true);
    }

    private IEnumerator GoOnWithStoredListsOrFetchAgain()
    {
        if (oldAssets is not null)
        {
            yield return GoOnWithStoredLists();
        }
        else
        {
            // Nothing to play from yet: the player sees why and may retry at once, and the lists
            // are asked for again meanwhile.
            panelNeedInternet?.SetActive(true);
            FetchLists(REFETCH_SECONDS);
        }
    }

    private IEnumerator GoOnWithStoredListsOrAskForInternet()
    {
        if (oldAssets is not null)
        {
            yield return GoOnWithStoredLists();
        }
        else
        {
            panelNeedInternet?.SetActive(true);
        }
    }

    private IEnumerator GoOnWithStoredLists()
    {
        var cache = Engine.GetService<ArchiveCache>();
        var stored = oldAssets!;
        if (stored.assets.Any(a => a.assetName != ArchiveNames.QUIZ && !cache.IsCached(a.assetName, a.version)))
        {
            panelNeedInternet?.SetActive(true);
            yield break;
        }

        ZUN_DataShared.Instance.assetVersionResponse = stored;
        yield return WaitForArchives(checking: false);
    }

    private IEnumerator WaitForArchives(bool checking)
    {
        if (checking)
        {
            // Looked at every frame, not every tenth of a second: the hub of a start with
            // everything cached follows the moment the lists are in.
            var downloads = assetBundleDownloadingController!;
            yield return new WaitUntil(() => downloads.GetReady);

            if (!downloads.GetSuccessAll)
            {
                panelNeedInternet?.SetActive(true);
                yield break;
            }

            var shared = ZUN_DataShared.Instance;
            var files = new SaveLoadControl();
            files.saveBinary(shared.assetVersionJson, ASSET_VERSION_FILE_NAME);
            files.saveJsonDirectly(shared.quizzesJson, DataFiles.QUIZZES);
        }

        yield return new WaitForSeconds(0.01);
        if (ZUN_DataShared.Instance.assetVersionResponse is { } versions)
        {
            GameSystem.Instance.assetBackgroundDownloader?.StartTask(versions);
        }

        yield return new WaitForSeconds(0.01);
        yield return Engine.Scenes.LoadSceneAsync(NEXT_SCENE);
    }

    /// <summary>A server answer a routine can wait for.</summary>
    private sealed class ServerText : IWait
    {
        public bool IsDone { get; private set; }

        public string? Text { get; private set; }

        public void Set(string? text)
        {
            Text = text;
            IsDone = true;
        }
    }
}
