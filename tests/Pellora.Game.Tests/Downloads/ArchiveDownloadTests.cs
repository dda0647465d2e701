/*
 * Runs both archive downloaders against the live backend and checks which archives are fetched,
 * prepared and cached, and what the progress display shows. Foreground builds a downloading
 * controller with its own labels and slider, while Cache puts an archive into the cache before a
 * pass begins. StartTask begins a pass, and the test then runs frames until GetReady. For the
 * foreground pass GetReady means finished, even after failures, so GetSuccessAll has to be read
 * for the outcome.
 */
using Pellora.Engine;
using Pellora.Engine.UI;
using Pellora.Game.Tests.Support;

namespace Pellora.Game.Tests.Downloads;

/// <summary>The foreground and background downloaders against the real archive host.</summary>
public sealed class ArchiveDownloadTests : IDisposable
{
    private readonly LiveBackend backend = LiveBackend.Start();
    private readonly AppHost app;

    public ArchiveDownloadTests()
    {
        app = new AppHost(backend.AppOptions());
    }

    public void Dispose()
    {
        app.Dispose();
        backend.Dispose();
    }

    [Fact]
    public void Required_only_prepares_a_cached_archive_and_leaves_quiz_and_other_archives_alone()
    {
        var old6 = ContentLists.Asset(backend, "old6");
        // With old6 already cached, the pass has nothing to download, which is why the description
        // speaks of preparing and the slider is hidden.
        Cache(old6);
        // The filter leaves one of these three, so the counter must read 1/1 and not 1/3.
        var list = new ZUN_AssetVersionResponse
        {
            assets = [ContentLists.Asset(backend, "quiz"), old6, ContentLists.Asset(backend, "modern11")],
        };
        var (controller, texts) = Foreground();

        controller.StartTask(list, onlyRequiredAssets: true);
        Assert.True(app.Run.RunUntil(() => controller.GetReady));

        Assert.True(controller.GetSuccessAll);
        Assert.Equal(["old6"], controller.assets.Select(a => a.assetName));
        Assert.Equal("Preparing questions...", texts.Description.Text);
        Assert.Equal("... (1/1)", texts.Counter.Text);
        Assert.False(controller.slider!.GameObject.ActiveSelf);
        Assert.Equal(["old6"], app.Run.Shared.loadedBundleNames);
        // Index 2 is modern11, looked up under the version the server lists for it.
        Assert.False(app.Run.Archives.IsCached("modern11", list.assets[2].version));
    }

    [Fact]
    public void A_new_server_version_is_downloaded_and_the_old_one_leaves_the_cache()
    {
        var before = ContentLists.Asset(backend, "old6");
        Cache(before);
        // Publishes the contents of old7 under the name old6, which gives old6 a new version. The
        // earlier version has to be read before this call, because the list afterwards carries the
        // new one.
        backend.PublishArchive("old6", LiveBackend.DemoContent.Archives.Single(a => a.Name == "old7").ZipBytes);
        var after = ContentLists.Asset(backend, "old6");
        Assert.NotEqual(before.version, after.version);
        var (controller, texts) = Foreground();

        controller.StartTask(new ZUN_AssetVersionResponse { assets = [after] }, onlyRequiredAssets: true);
        Assert.True(app.Run.RunUntil(() => controller.GetReady));

        Assert.True(controller.GetSuccessAll);
        Assert.Equal("Downloading songs...", texts.Description.Text);
        Assert.True(controller.slider!.GameObject.ActiveSelf);
        Assert.Equal("100.00%", texts.Percentage.Text);
        // The exact list shows that the old version was removed as well as the new one added. A
        // clip request through ZUN_AssetBundleLoader, by contrast, leaves the old version cached.
        Assert.Equal([after.version], app.Run.Archives.CachedVersions("old6"));
    }

    [Fact]
    public void A_corrupt_or_missing_archive_fails_the_pass_without_stopping_it_and_is_never_cached()
    {
        backend.PublishArchive("old7", "not a zip at all"u8.ToArray());
        var corrupt = ContentLists.Asset(backend, "old7");
        var missing = new ZUN_AssetVersionModel { assetName = "old99", version = 1 };
        var good = ContentLists.Asset(backend, "old8");
        var (controller, texts) = Foreground();
        using var log = Log.Capture();

        // The good archive comes last, so its loading proves that the pass went on after both
        // failures.
        controller.StartTask(new ZUN_AssetVersionResponse { assets = [corrupt, missing, good] }, onlyRequiredAssets: false);
        Assert.True(app.Run.RunUntil(() => controller.GetReady));

        Assert.False(controller.GetSuccessAll);
        // Counts finished archives whether they succeeded or not: two failed and one loaded.
        Assert.Equal(3, controller.doneCounter);
        Assert.False(app.Run.Archives.IsCached("old7", corrupt.version));
        Assert.Equal(["old8"], app.Run.Shared.loadedBundleNames);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("old7"));
        // Nothing may stay behind under the controller's object, even after failed downloads.
        Assert.Empty(app.Engine.Find("ZUN_AssetBundleDownloadingController")!.Children);
        _ = texts;
    }

    [Fact]
    public void Background_skips_ready_archives_waits_out_a_network_loss_and_then_reports_success()
    {
        var versions = ContentLists.AssetVersions(backend);
        // Marks all but two archives as already loaded, so the background pass has just old11 and
        // modern12 to fetch.
        app.Run.Shared.loadedBundleNames.AddRange(versions.assets.Select(a => a.assetName).Where(n => n is not "old11" and not "modern12"));
        var background = GameSystem.Instance.assetBackgroundDownloader!;
        var display = app.Add<ZUN_Slider>(s => s.textCounter = AppHost.Label("Counter"));
        var finished = new List<bool>();
        var engine = GameEngine.RequireCurrent();

        // The event is class-wide: other tests' engines finishing their own passes must not count here.
        void OnFinished(bool success)
        {
            if (GameEngine.Current == engine)
            {
                finished.Add(success);
            }
        }

        ZUN_AssetBundleDownloaderInBackground.onFinished += OnFinished;
        try
        {
            // Set before StartTask so that the first attempt at both archives fails.
            app.Run.Web.Offline = true;
            background.SetSliderOnButton(display);
            background.StartTask(versions);
            // The counter reaches 2 on failed attempts too, so it says nothing about success:
            // GetSuccessAll and GetReady are still false here.
            Assert.True(app.Run.RunUntil(() => background.doneCounter == 2));
            // Sorted before comparing, so the test does not depend on the order of the download
            // queue.
            Assert.Equal(["modern12", "old11"], background.assets.Select(a => a.assetName).Order());
            Assert.False(background.GetSuccessAll);
            Assert.False(background.GetReady);

            // Still offline after several retry pauses: nothing more happens.
            app.Run.Host.RunSeconds(3 * ZUN_AssetBundleDownloaderInBackground.NETWORK_RETRY_SECONDS);
            Assert.Empty(finished);

            app.Run.Web.Offline = false;
            Assert.True(app.Run.RunUntil(() => background.GetReady));
            Assert.True(background.GetSuccessAll);
            // One single event for the whole pass: the failed attempts while offline must not have
            // raised it with false.
            Assert.Equal([true], finished);
            Assert.Contains("modern12", app.Run.Shared.loadedBundleNames);
            Assert.Equal("(2/2)", display.textCounter!.Text);

            // A later list does not replace the one in use.
            background.StartTask(new ZUN_AssetVersionResponse());
            Assert.Same(versions, background.assetVersionResponse);
        }
        finally
        {
            // The event is static and would otherwise keep calling this handler, and hold on to
            // its captured objects, after the test has ended.
            ZUN_AssetBundleDownloaderInBackground.onFinished -= OnFinished;
        }
    }

    /// <summary>
    /// Builds a controller wired to fresh display parts and returns the labels for checking. The
    /// tuple is filled by position, so the order counter, description, percentage must match the
    /// return type.
    /// </summary>
    private (ZUN_AssetBundleDownloadingController Controller, (Label Counter, Label Description, Label Percentage) Texts) Foreground()
    {
        var texts = (AppHost.Label("Counter"), AppHost.Label("Description"), AppHost.Label("Percentage"));
        var slider = new GameObject("Slider").AddComponent<Slider>();
        var controller = app.Add<ZUN_AssetBundleDownloadingController>(c =>
        {
            c.slider = slider;
            c.textCounter = texts.Item1;
            c.textCounterDes = texts.Item2;
            c.textPercentage = texts.Item3;
        });
        return (controller, texts);
    }

    /// <summary>
    /// Downloads one archive into the cache and waits for it. Name and version together identify
    /// the cached copy, so the asset must carry the version that the test will later ask for. A
    /// failed download ends the test here with the request's error.
    /// </summary>
    private void Cache(ZUN_AssetVersionModel asset)
    {
        var request = app.Run.Archives.Request(AppConfig.Instance.assetBundleUrl + asset.assetName, asset.assetName, asset.version);
        Assert.True(app.Run.RunUntil(() => request.IsDone));
        Assert.True(request.Success, request.Error);
    }
}
