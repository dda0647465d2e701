/*
 * Drives the start scene frame by frame with a GameRun while a LiveBackend serves it over
 * loopback, then checks what the scene shows, writes to the install folder and keeps in the shared
 * data. The backend and the folder belong to one test case, and a second GameRun on the same
 * folder plays the second start after FirstStart has filled it. Stopping and restarting the
 * backend takes the game offline and back. RunUntil returns false on a timeout instead of
 * throwing, so its result has to be asserted.
 */
using System.Text.RegularExpressions;
using Pellora.Engine;
using Pellora.Engine.UI;
using Pellora.Game.Tests.Support;

namespace Pellora.Game.Tests.Startup;

/// <summary>The start scene against the real backend: first start, and second starts without the backend.</summary>
public sealed partial class StartupFlowTests : IDisposable
{
    private const string Splash = "Splash";
    private const string LanguagePanel = "Splash/PanelLanguageChoose";
    private const string InternetPanel = "Splash/PanelNeedInternet";
    private const string Loading = "Splash/LoadingDes";

    private readonly LiveBackend backend = LiveBackend.Start();
    private readonly TempFolder install = new();

    /// <summary>
    /// Runs after the test's own using scope has closed the GameRun, so no engine still works on
    /// the folder when it goes. A test may have stopped the backend already, because
    /// LiveBackend.Stop does nothing when none is running.
    /// </summary>
    public void Dispose()
    {
        backend.Dispose();
        install.Dispose();
    }

    [Theory]
    [InlineData(GameLanguage.English, "ButtonEnglish", "Downloading songs...")]
    [InlineData(GameLanguage.Khmer, "ButtonKhmer", "kMBugTajyk")]
    public void First_start_asks_the_language_downloads_the_required_archives_and_opens_the_hub(GameLanguage language, string button, string downloading)
    {
        using var run = new GameRun(install.Path, backend.AppOptions());
        run.Start();

        Assert.True(run.RunUntil(() => run.IsVisible(LanguagePanel)));
        Assert.False(run.IsVisible(Loading));
        Assert.True(run.Host.Tap(LanguagePanel + "/Card/" + button));

        // The label texts change while the game loads, so distinct values are gathered during the
        // run and judged afterwards.
        var counters = new HashSet<string>();
        var descriptions = new HashSet<string>();
        var percentages = new HashSet<string>();
        // The condition doubles as a probe: RunUntil calls it before each step, so the labels are
        // sampled once per frame until the next scene is shown.
        Assert.True(run.RunUntil(() =>
        {
            if (run.SceneName == Splash && run.Engine.Find(Loading) is { } loading)
            {
                counters.Add(loading.Find("TextCounter")!.GetComponent<Label>()!.Text);
                descriptions.Add(loading.Find("TextCounterDes")!.GetComponent<Label>()!.Text);
                percentages.Add(loading.Find("TextPercentage")!.GetComponent<Label>()!.Text);
            }

            return run.SceneName == SplashController.NEXT_SCENE;
        }));

        var settings = run.Engine.GetService<SettingsStore>();
        Assert.Equal(1, settings.GetInt(StoredKeys.IS_FIRST_TIME));
        Assert.Equal((int)language, settings.GetInt(StoredKeys.CURRENT_LANGUAGE));

        // With three required archives, for example, the counter must pass through "... (1/3)" and
        // "... (3/3)" but never reach "... (4/3)", which catches a count that runs one too far.
        var required = ArchiveNames.REQUIRED.Count;
        Assert.Contains($"... (1/{required})", counters);
        Assert.Contains($"... ({required}/{required})", counters);
        Assert.DoesNotContain($"... ({required + 1}/{required})", counters);
        Assert.Contains(downloading, descriptions);
        // Frames in which the label is still empty are left out; any other text must have the
        // percentage form.
        Assert.All(percentages.Where(p => p.Length > 0), p => Assert.Matches(PercentagePattern(), p));
        Assert.Contains("100.00%", percentages);

        // A separate SaveLoadControl reads the folder again, so these checks compare the bytes on
        // disk with the lists held in memory.
        var files = new SaveLoadControl(install.Path);
        Assert.Equal(run.Shared.assetVersionJson, files.loadBinary(DataFiles.ASSET_VERSION));
        Assert.Equal(run.Shared.quizzesJson, files.LoadJsonFromDocumentDirectory(DataFiles.QUIZZES));
        Assert.Contains("\"questions\"", run.Shared.quizzesJson);
        // Only a lower bound: names beyond the required ones are allowed here, and the full set is
        // compared once the background downloader is ready.
        Assert.Superset(ArchiveNames.REQUIRED.ToHashSet(), run.Shared.loadedBundleNames.ToHashSet());

        // The rest of the archives come in the background, after the hub has opened.
        var background = GameSystem.Instance.assetBackgroundDownloader!;
        Assert.Same(run.Shared.assetVersionResponse, background.assetVersionResponse);
        Assert.True(run.RunUntil(() => background.GetReady));
        Assert.True(background.GetSuccessAll);
        // The expected names come from the server, not from the game. Both sides are sorted, so
        // arrival order is free while a missing or extra archive fails. The quiz archive is listed
        // but must be neither loaded nor cached.
        var everyArchive = ContentLists.AssetVersions(backend).assets.Select(a => a.assetName).Where(n => n != ArchiveNames.QUIZ);
        Assert.Equal(everyArchive.Order(), run.Shared.loadedBundleNames.Order());
        Assert.False(run.Archives.IsCached(ArchiveNames.QUIZ, ContentLists.Asset(backend, ArchiveNames.QUIZ).version));
    }

    [Fact]
    public void Second_start_without_the_backend_opens_the_hub_on_the_stored_lists()
    {
        FirstStart();
        var storedQuizzes = File.ReadAllText(Path.Combine(install.Path, DataFiles.QUIZZES));
        backend.Stop();

        using var run = new GameRun(install.Path, backend.AppOptions());
        run.Start();

        // Waiting for either outcome lets a wrong run end as soon as the internet panel shows, and
        // the next assertion then names the scene it stuck on.
        Assert.True(run.RunUntil(() => run.SceneName == SplashController.NEXT_SCENE || run.IsVisible(InternetPanel)));
        Assert.Equal(SplashController.NEXT_SCENE, run.SceneName);
        var stored = GameJson.Read<ZUN_AssetVersionResponse>(new SaveLoadControl(install.Path).loadBinary(DataFiles.ASSET_VERSION))!;
        // Stored and shared lists are separate objects, so they are compared as name and version
        // pairs, which are equal by value.
        Assert.Equal(stored.assets.Select(a => (a.assetName, a.version)), run.Shared.assetVersionResponse!.assets.Select(a => (a.assetName, a.version)));

        // The background downloader finds every archive in the cache and needs no network.
        var background = GameSystem.Instance.assetBackgroundDownloader!;
        Assert.True(run.RunUntil(() => background.GetReady));
        Assert.True(background.GetSuccessAll);
        // One less than the list, because the quiz archive is listed but not loaded: ten listed
        // archives would give nine names.
        Assert.Equal(stored.assets.Count - 1, run.Shared.loadedBundleNames.Count);
        Assert.Equal(storedQuizzes, File.ReadAllText(Path.Combine(install.Path, DataFiles.QUIZZES)));
    }

    [Fact]
    public void Second_start_without_the_backend_and_with_the_cache_cleared_asks_for_internet_until_a_retry_succeeds()
    {
        FirstStart();
        backend.Stop();

        using var run = new GameRun(install.Path, backend.AppOptions());
        // The cache is a service of this run's engine, so it can be cleared only after GameRun has
        // installed the app, and it has to happen before Start looks for archives.
        run.Archives.Clear();
        run.Start();

        Assert.True(run.RunUntil(() => run.IsVisible(InternetPanel)));
        Assert.Equal(Splash, run.SceneName);

        // A retry while the backend is still away ends on the same panel.
        Assert.True(run.Host.Tap(InternetPanel + "/Card/ButtonRetry"));
        // Needed before the wait below: RunUntil tests its condition before the first step, so a
        // panel still showing from the first failure would satisfy it at once.
        Assert.False(run.IsVisible(InternetPanel));
        Assert.True(run.RunUntil(() => run.IsVisible(InternetPanel)));

        // Restart reuses the port, so the addresses this run was given at its creation work again.
        backend.Restart();
        Assert.True(run.Host.Tap(InternetPanel + "/Card/ButtonRetry"));
        Assert.True(run.RunUntilScene(SplashController.NEXT_SCENE));
        Assert.Superset(ArchiveNames.REQUIRED.ToHashSet(), run.Shared.loadedBundleNames.ToHashSet());
    }

    [Fact]
    public void First_start_with_the_server_away_says_so_offers_a_retry_and_goes_on_once_it_answers()
    {
        // BaseAddress outlives Stop, so AppOptions can still be built for a backend that is away.
        backend.Stop();
        using var run = new GameRun(install.Path, backend.AppOptions());
        run.Start();
        Assert.True(run.RunUntil(() => run.IsVisible(LanguagePanel)));
        run.Host.Tap(LanguagePanel + "/Card/ButtonEnglish");

        Assert.True(run.RunUntil(() => run.IsVisible(InternetPanel)));
        Assert.Equal("Loading...", run.Engine.Find(Loading + "/TextCounterDes")!.GetComponent<Label>()!.Text);
        Assert.Contains("Please connect to the internet", run.Host.VisibleTexts());

        // The lists are asked for again by themselves; the panel goes once the server answers.
        backend.Restart();
        Assert.True(run.RunUntilScene(SplashController.NEXT_SCENE));
        Assert.True(File.Exists(Path.Combine(install.Path, DataFiles.QUIZZES)));
    }

    /// <summary>
    /// One to three digits, a point and exactly two decimals: "7.25%" and "100.00%" match, "100%"
    /// does not.
    /// </summary>
    [GeneratedRegex(@"^\d{1,3}\.\d\d%$")]
    private static partial Regex PercentagePattern();

    /// <summary>
    /// Plays a complete first start in English on the install folder. It also waits for the
    /// background downloader, because a run that ended at the scene change could leave archives
    /// missing that an offline second start needs.
    /// </summary>
    private void FirstStart()
    {
        using var run = new GameRun(install.Path, backend.AppOptions());
        run.Start();
        Assert.True(run.RunUntil(() => run.IsVisible(LanguagePanel)));
        run.Host.Tap(LanguagePanel + "/Card/ButtonEnglish");
        Assert.True(run.RunUntilScene(SplashController.NEXT_SCENE));
        var background = GameSystem.Instance.assetBackgroundDownloader!;
        Assert.True(run.RunUntil(() => background.GetReady));
    }
}
