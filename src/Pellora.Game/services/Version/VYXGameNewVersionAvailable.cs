using System.Collections;
using Pellora.Engine;
using Pellora.Engine.UI;

namespace Pellora;

/// <summary>
/// The new-version notice at start-up. The splash waits for <see cref="GetReady"/>: it comes at once
/// when there is nothing to announce (or the version list cannot be had), after the later button
/// when an update is offered, and never when the update is forced.
/// </summary>
public class VYXGameNewVersionAvailable : Component
{
    public const string GAME_VERSIONS_PATH = "gameversions";

    /// <summary>
    /// Game seconds the version list is waited for. A server that takes the connection and never
    /// answers must not hold start-up: a check that does not complete counts as no record.
    /// </summary>
    public const float CHECK_PATIENCE_SECONDS = 8f;

    public GameObject? newVersionPanelInfo;

    public Label? textDescription;

    public Button? buttonOk;

    public Button? buttonNo;

    /// <summary>The store page opened when the server names none (layout data).</summary>
    public string appStoreLink = "";

    public bool _getReady;

    public VYXAppData? localAppData;

    public VYXGameVersionModel? onlineVersionData;

    /// <summary>The content server's base address.</summary>
    public static string serverUrl => AppConfig.Instance.contentServerUrl;

    /// <summary>Whether start-up may continue.</summary>
    public bool GetReady => _getReady;

    /// <summary>
    /// Whether the notice shows: the server's version is not older than ours, the server wants the
    /// notice, and it is a newer build or a different version.
    /// </summary>
    public static bool ShouldNotify(VYXGameVersionModel online, int localVersionValue, int localBuildNumber) =>
        online.versionValue >= localVersionValue
        && online.shouldNotifyAboutUpdateAvailable
        && (localBuildNumber < online.buildNumber || online.versionValue != localVersionValue);

    /// <summary>Fetches the version list and shows the notice or lets start-up go on.</summary>
    public void CheckingNewVersion()
    {
        _getReady = false;
        StartRoutine(Check());
    }

    /// <summary>The update button: opens the store; start-up stays where it is.</summary>
    public void Do_ClickOk()
    {
        if (string.IsNullOrEmpty(onlineVersionData?.link))
        {
            UrlOpener.OpenURL(appStoreLink);
        }
        else
        {
            UrlOpener.OpenServerLink(onlineVersionData.link);
        }
    }

    /// <summary>The later button: hides the notice and lets start-up go on.</summary>
    public void Do_ClickNo()
    {
        newVersionPanelInfo?.SetActive(false);
        _getReady = true;
    }

    protected override void OnCreate()
    {
        newVersionPanelInfo?.SetActive(false);
        buttonOk?.Clicked.AddListener(Do_ClickOk);
        buttonNo?.Clicked.AddListener(Do_ClickNo);
    }

    protected override void OnStart()
    {
        localAppData ??= GameSystem.Instance.appData;
    }

    private IEnumerator Check()
    {
        VYXGameVersionModel? record = null;
        var web = Engine.GetService<WebService>();
        if (web.Reachability != NetworkReachability.NotReachable)
        {
            var request = web.Get(serverUrl + GAME_VERSIONS_PATH);
            var waited = 0.0;
            while (!request.IsDone && waited < CHECK_PATIENCE_SECONDS)
            {
                yield return null;
                waited += Time.DeltaTime;
            }

            if (!request.IsDone)
            {
                Log.Warning("The version list did not come within " + CHECK_PATIENCE_SECONDS + " s; start-up goes on");
                request.Dispose();
            }
            else if (request.IsSuccess)
            {
                record = GameJson.Read<List<VYXGameVersionModel>>(request.Text)?.FirstOrDefault();
            }
        }

        if (record is null)
        {
            _getReady = true;
            yield break;
        }

        onlineVersionData = record;
        localAppData ??= GameSystem.Instance.appData;
        if (!ShouldNotify(record, localAppData.VersionValue(), localAppData.BuildValue()))
        {
            _getReady = true;
            yield break;
        }

        buttonNo?.GameObject.SetActive(!record.forceUpdate);
        buttonOk?.GameObject.SetActive(true);
        if (textDescription is not null)
        {
            textDescription.Text = LanguageTable.Unescape(record.descriptionKh);
        }

        newVersionPanelInfo?.SetActive(true);
    }
}
