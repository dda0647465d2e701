using System.Collections;
using System.Globalization;
using Pellora.Engine;
using Pellora.ZUNServer;

namespace Pellora;

/// <summary>
/// Brings every other archive up to date while the player is in the menus, one at a time, and keeps
/// trying after a failed pass until all are ready: it waits for the internet, then fetches what is
/// still missing. The hub attaches its two progress displays.
/// </summary>
public class ZUN_AssetBundleDownloaderInBackground : Component
{
    /// <summary>Pause between two looks at a running download.</summary>
    public const double POLL_SECONDS = 0.01;

    /// <summary>Pause between two internet checks after a failed pass.</summary>
    public const double NETWORK_RETRY_SECONDS = 5;

    public bool ready;

    public bool successAll = true;

    public int doneCounter;

    public int currentIndex;

    public List<ZUN_AssetVersionModel> assets = [];

    /// <summary>The version list in use; the first one received stays.</summary>
    public ZUN_AssetVersionResponse? assetVersionResponse;

    public ZUN_Slider? sliderOnButton;

    public ZUN_Slider? sliderOnPanel;

    private Routine? running;

    /// <summary>Raised with true once every archive is ready.</summary>
    public static event Action<bool>? onFinished;

    public bool GetReady => ready;

    public bool GetSuccessAll => successAll;

    public void StartTask(ZUN_AssetVersionResponse assetVersionResponse)
    {
        this.assetVersionResponse ??= assetVersionResponse;
        StopRoutine(running);
        running = StartRoutine(Run());
    }

    public void SetSliderOnButton(ZUN_Slider? slider)
    {
        sliderOnButton = slider;
        WriteCounter();
    }

    public void SetSliderOnPanel(ZUN_Slider? slider)
    {
        sliderOnPanel = slider;
        WriteCounter();
    }

    private IEnumerator Run()
    {
        while (true)
        {
            Prepare();
            yield return Pass();
            if (successAll)
            {
                ready = true;
                RaiseFinished(true);
                yield break;
            }

            var reachable = false;
            while (!reachable)
            {
                if (ZUN_InternetChecking.instance is { } checker)
                {
                    yield return checker.IsInternetOkYield(ok => reachable = ok);
                }

                if (!reachable)
                {
                    yield return new WaitForSeconds(NETWORK_RETRY_SECONDS);
                }
            }
        }
    }

    private void Prepare()
    {
        ready = false;
        successAll = true;
        doneCounter = 0;
        currentIndex = 0;
        var loaded = ZUN_DataShared.Instance.loadedBundleNames;
        assets = assetVersionResponse?.assets
            .Where(a => a.assetName != ArchiveNames.QUIZ && !loaded.Contains(a.assetName))
            .ToList() ?? [];
    }

    private IEnumerator Pass()
    {
        while (doneCounter < assets.Count)
        {
            var asset = assets[currentIndex];
            WriteCounter();
            var success = false;
            yield return ZUN_AssetBundleDownloader.FetchOne(GameObject, asset, POLL_SECONDS, ShowProgress, ok => success = ok);
            if (!success)
            {
                ForEachDisplay(d => d.SetTextPercentage("...."));
                successAll = false;
            }

            doneCounter++;
            currentIndex++;
        }
    }

    private void WriteCounter()
    {
        var counter = string.Format(CultureInfo.InvariantCulture, "({0}/{1})", Math.Min(currentIndex + 1, assets.Count), assets.Count);
        ForEachDisplay(d => d.SetTextCounter(counter));
    }

    private void ShowProgress(float progress)
    {
        var text = ArchiveNames.Percentage(progress);
        ForEachDisplay(d =>
        {
            d.SetTextPercentage(text);
            d.SetProgress(progress);
        });
    }

    private void ForEachDisplay(Action<ZUN_Slider> action)
    {
        if (sliderOnButton is { IsAlive: true })
        {
            action(sliderOnButton);
        }

        if (sliderOnPanel is { IsAlive: true })
        {
            action(sliderOnPanel);
        }
    }

    /// <summary>
    /// The event is class-wide, but several engines may run in one process (tests): a screen of
    /// another engine must not hear of this engine's downloads.
    /// </summary>
    private void RaiseFinished(bool success)
    {
        var handlers = onFinished;
        if (handlers is null)
        {
            return;
        }

        foreach (var handler in handlers.GetInvocationList().Cast<Action<bool>>())
        {
            if (handler.Target is Component { } listener && !ReferenceEquals(listener.Engine, Engine))
            {
                continue;
            }

            handler(success);
        }
    }
}
