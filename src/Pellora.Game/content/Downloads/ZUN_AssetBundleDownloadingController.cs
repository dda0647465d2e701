using System.Collections;
using System.Globalization;
using Pellora.Engine;
using Pellora.ZUNServer;
using Pellora.Engine.UI;

namespace Pellora;

/// <summary>
/// The start scene's download of the archives the first games need, one at a time, with its
/// progress on screen. It never retries: the start scene looks at <see cref="GetSuccessAll"/>
/// once <see cref="GetReady"/> is set and decides.
/// </summary>
public class ZUN_AssetBundleDownloadingController : Component
{
    /// <summary>Pause between two looks at a running download.</summary>
    public const double POLL_SECONDS = 0.01;

    public Slider? slider;

    public Label? textCounter;

    public Label? textCounterDes;

    public Label? textPercentage;

    public bool ready;

    public bool successAll = true;

    public int doneCounter;

    public int currentIndex;

    public List<ZUN_AssetVersionModel> assets = [];

    private Routine? running;

    public bool GetReady => ready;

    public bool GetSuccessAll => successAll;

    /// <summary>
    /// Downloads the listed archives except "quiz"; with <paramref name="onlyRequiredAssets"/> an
    /// archive that is neither cached in its version nor required is left to the background download.
    /// </summary>
    public void StartTask(ZUN_AssetVersionResponse assetVersionResponse, bool onlyRequiredAssets)
    {
        ready = false;
        successAll = true;
        doneCounter = 0;
        currentIndex = 0;
        assets = [];
        var cache = Engine.GetService<ArchiveCache>();
        foreach (var asset in assetVersionResponse.assets)
        {
            if (asset.assetName == ArchiveNames.QUIZ)
            {
                continue;
            }

            if (onlyRequiredAssets && !cache.IsCached(asset.assetName, asset.version) && !ArchiveNames.REQUIRED.Contains(asset.assetName))
            {
                continue;
            }

            assets.Add(asset);
        }

        StopRoutine(running);
        running = StartRoutine(Download());
    }

    protected override void OnCreate()
    {
        slider?.GameObject.SetActive(false);
    }

    private IEnumerator Download()
    {
        var cache = Engine.GetService<ArchiveCache>();
        while (doneCounter < assets.Count)
        {
            var asset = assets[currentIndex];
            SetText(textCounter, string.Format(CultureInfo.InvariantCulture, "... ({0}/{1})", currentIndex + 1, assets.Count));
            if (cache.IsCached(asset.assetName, asset.version))
            {
                SetText(textCounterDes, ZUN_Localization.Text("PREPARING_QUESTION"));
            }
            else
            {
                SetText(textCounterDes, ZUN_Localization.Text("DOWNLOADING"));
                slider?.GameObject.SetActive(true);
            }

            var success = false;
            yield return ZUN_AssetBundleDownloader.FetchOne(GameObject, asset, POLL_SECONDS, ShowProgress, ok => success = ok);
            if (!success)
            {
                SetText(textPercentage, "---");
                successAll = false;
            }

            doneCounter++;
            currentIndex++;
        }

        ready = true;
    }

    private void ShowProgress(float progress)
    {
        SetText(textPercentage, ArchiveNames.Percentage(progress));
        if (slider is { IsAlive: true })
        {
            slider.Value = progress;
        }
    }

    private static void SetText(Label? label, string text)
    {
        if (label is { IsAlive: true })
        {
            label.Text = text;
        }
    }
}
