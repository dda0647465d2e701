/*
 * Takes a fresh install from the splash screen's language choice to the hub and watches the
 * background song download on the way. GameRun starts the app on an empty folder against a live
 * backend, and the progress panel's labels are sampled on every check until the downloader reports
 * ready. The run is closed when the test method ends, before Dispose stops the backend and deletes
 * the folder.
 */
using System.Text.RegularExpressions;
using Pellora.Engine.UI;
using Pellora.Game.Tests.Support;

namespace Pellora.Game.Tests.Hub;

/// <summary>The hub as the first start of a fresh install reaches it, against the real backend.</summary>
public sealed partial class HubAfterStartTests : IDisposable
{
    private const string PanelSlider = "ModeSelection/Panels/PanelConfirmDownloadUpdate/Card/SliderOnPanel";

    private readonly LiveBackend backend = LiveBackend.Start();
    private readonly TempFolder install = new();

    public void Dispose()
    {
        backend.Dispose();
        install.Dispose();
    }

    [Fact]
    public void A_khmer_first_start_opens_the_hub_whose_download_display_follows_the_background_download()
    {
        using var run = new GameRun(install.Path, backend.AppOptions());
        run.Start();
        Assert.True(run.RunUntil(() => run.IsVisible("Splash/PanelLanguageChoose")));
        Assert.True(run.Host.Tap("Splash/PanelLanguageChoose/Card/ButtonKhmer"));

        Assert.True(run.RunUntilScene(ModeSelectionScene.NAME));
        var counters = new HashSet<string>();
        var background = GameSystem.Instance.assetBackgroundDownloader!;
        // The counter text is only passing, so each check stores what it sees; reading it after
        // the download could miss the progress.
        Assert.True(run.RunUntil(() =>
        {
            counters.Add(run.Host.Get(PanelSlider + "/Counter").GetComponent<Label>()!.Text);
            return background.GetReady;
        }));

        Assert.Contains(counters, c => CounterPattern().IsMatch(c));
        Assert.Equal("100.00%", run.Host.Get(PanelSlider + "/Percentage").GetComponent<Label>()!.Text);
        run.Host.RunSeconds(1.2);
        // These are the Khmer hub's play caption, battle caption and subtitle, so the language
        // chosen on the splash screen has reached the hub.
        Assert.Contains("elg", run.Host.VisibleTexts());
        Assert.Contains("KNnI", run.Host.VisibleTexts());
        Assert.Contains("TaycMNgeCIgbTcMerog", run.Host.VisibleTexts());
    }

    /// <summary>
    /// Accepts only a whole text such as "(3/12)", so an empty or differently filled label does not
    /// count as progress.
    /// </summary>
    [GeneratedRegex(@"^\(\d+/\d+\)$")]
    private static partial Regex CounterPattern();
}
