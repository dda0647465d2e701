/*
 * Runs the loading scene from start to the scene it leads to, covering DataManager, its two
 * loaders, the state machine and the banners. The constructor writes the local data files,
 * registers the real loading and failure scenes, and puts counting scenes at the possible
 * destinations. Tests then pick a game mode, load the scene and step time. A successful load moves
 * on after about 1.5 seconds, to the game in single mode or to sign-in in multiplayer; a failed
 * one leads to the failure screen.
 */
using Pellora.AppStateMachine;
using Pellora.Engine;
using Pellora.Game.Tests.Frame;

namespace Pellora.Game.Tests.Loading;

public sealed class DataManagerTests : IDisposable
{
    private const string GENERAL_DATA = """{"topics":[{"id":15,"name":"New songs"},{"id":16,"name":"Old songs"}],"settings":{"requiredNumberOfTopics":2}}""";
    private const string QUIZZES = """{"questions":[{"id":1,"topicId":15,"songUrl":"a","bundle":"modern6","correctAnswer":0,"answers":[{"id":0,"body":"A"}]}]}""";

    /// <summary>
    /// Khmer matters here: in that language the local loader reads the stored question file, while
    /// in English it uses the built-in list and would ignore QUIZZES.
    /// </summary>
    private readonly FrameHost app = new(GameLanguage.Khmer);
    /// <summary>
    /// Returns how often the game scene has been opened, which lets a test tell one start from two.
    /// </summary>
    private readonly Func<int> games;

    public DataManagerTests()
    {
        // Both files must be in place before a test loads the scene, because the local loader
        // reads them as soon as it runs.
        File.WriteAllText(Path.Combine(app.DataFolder, DataFiles.GENERAL_DATA), GENERAL_DATA);
        File.WriteAllText(Path.Combine(app.DataFolder, DataFiles.QUIZZES), QUIZZES);
        app.Host.Register(LoadGeneralDataScene.NAME, LoadGeneralDataScene.Build);
        app.Host.Register(ConnectionFailedScene.NAME, ConnectionFailedScene.Build);
        app.CountingScene(nameof(State.ModeSelection));
        app.CountingScene(nameof(State.Auth));
        games = app.CountingScene(nameof(State.InGameSingleMode));
        app.Host.BuildScene("Start", _ => { });
        StateMachine.Create(app.Engine);
    }

    public void Dispose() => app.Dispose();

    [Fact]
    public void Single_play_reads_the_local_files_and_starts_the_game_a_moment_and_a_half_later()
    {
        AppConfig.Instance.gameMode = GameMode.Single;
        app.Engine.Scenes.LoadScene(LoadGeneralDataScene.NAME);
        app.Host.Step(2);

        Assert.True(DataManager.localDataLoader!.Enabled);
        Assert.Equal([15, 16], DataManager.Data!.topics.Select(t => t.id));
        Assert.Single(LocalDataLoader.questionsData!.questions);
        // The manager sits under the persistent root, so it outlives the loading scene that
        // created it.
        Assert.Same(GameSystem.Instance.dataManager, app.Engine.PersistentRoot.Find(nameof(DataManager))!.GetComponent<DataManager>());

        // The two waits bracket the delay: at 1.4 seconds the game has not opened, at 1.6 it has.
        app.Host.RunSeconds(1.4);
        Assert.Equal(0, games());
        app.Host.RunSeconds(0.2);
        Assert.Equal(1, games());
        Assert.Equal(State.InGameSingleMode, StateMachine.state);
    }

    [Fact]
    public void A_later_visit_brings_a_second_manager_that_removes_itself_while_the_first_loads_again()
    {
        AppConfig.Instance.gameMode = GameMode.Single;
        app.Engine.Scenes.LoadScene(LoadGeneralDataScene.NAME);
        app.Host.RunSeconds(2);
        var first = GameSystem.Instance.dataManager;

        // The second visit goes through the state machine, after a reset, instead of loading the
        // scene directly.
        StateMachine.ResetState();
        StateMachine.ChangeState(State._LoadGeneralData);
        app.Host.RunSeconds(2);

        Assert.Equal(2, games());
        // The scene builds a new manager on each visit. The same instance and a single child of
        // that name show the newcomer is gone, while the second game start shows the first one
        // loaded again.
        Assert.Same(first, GameSystem.Instance.dataManager);
        Assert.Single(app.Engine.PersistentRoot.Children, c => c.Name == nameof(DataManager));
    }

    [Theory]
    [InlineData(GameMode.Single, true, false)]
    [InlineData(GameMode.Multiplayer, false, true)]
    public void The_game_mode_picks_which_of_the_two_loaders_runs(GameMode mode, bool localRuns, bool remoteRuns)
    {
        // Has to come before LoadScene, as it swaps the builder registered under the loading
        // scene's name.
        UseFakeRemoteLoader(fails: false);
        AppConfig.Instance.gameMode = mode;
        app.Engine.Scenes.LoadScene(LoadGeneralDataScene.NAME);
        app.Host.Step(2);

        var remote = Assert.IsType<FakeRemoteLoader>(DataManager.remoteDataLoader);
        Assert.Equal(localRuns, DataManager.localDataLoader!.Enabled);
        Assert.Equal(remoteRuns, remote.Enabled);
        // The loader that was not picked must not only be disabled but never have been asked to
        // load.
        Assert.Equal(remoteRuns ? 1 : 0, remote.Loads);
        Assert.Same(remoteRuns ? remote : DataManager.localDataLoader, DataManager.dataLoader);

        app.Host.RunSeconds(2);
        Assert.Equal(mode == GameMode.Single ? State.InGameSingleMode : State.Auth, StateMachine.state);
    }

    [Fact]
    public void A_failed_server_load_ends_on_the_failure_screen_whose_back_button_leads_to_the_hub()
    {
        UseFakeRemoteLoader(fails: true);
        AppConfig.Instance.gameMode = GameMode.Multiplayer;
        app.Engine.Scenes.LoadScene(LoadGeneralDataScene.NAME);
        app.Host.Step(2);
        Assert.False(DataManager.localDataLoader!.Enabled);

        // The fake fails as soon as it is asked, so the failure screen is up well before the 1.5
        // seconds a successful load takes.
        app.Host.RunSeconds(0.7);
        Assert.Equal(ConnectionFailedScene.NAME, app.Host.Scene.Name);
        Assert.Equal(State.ConnectionFailed, StateMachine.state);

        Assert.True(app.Host.Tap("Canvas/Card/BackButton"));
        app.Host.Step(3);
        Assert.Equal(nameof(State.ModeSelection), app.Host.Scene.Name);
    }

    [Fact]
    public void Retry_on_the_failure_screen_opens_the_loading_scene_again()
    {
        // Single mode lets the retry succeed from the local files, though the failure state is
        // entered directly without any failed load.
        AppConfig.Instance.gameMode = GameMode.Single;
        StateMachine.ChangeState(State.ConnectionFailed);
        app.Host.Step(3);

        Assert.True(app.Host.Tap("Canvas/Card/RetryButton"));
        app.Host.RunSeconds(2);

        Assert.Equal(1, games());
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void The_loading_screen_shows_the_banners_its_switches_allow_and_hides_them_when_it_moves_on(bool top, bool bottom)
    {
        AdManager.Create(app.Engine);
        // Gives the ad manager time to start, so that the service read on the next line exists.
        app.Host.RunSeconds(1);
        var service = ZUN_TDManager.singleton!.service!;
        GameSystem.Instance.adsConfig = new AdsConfig { banner_top_loader = top, banner_bottom_loader = bottom };
        AppConfig.Instance.gameMode = GameMode.Single;

        app.Engine.Scenes.LoadScene(LoadGeneralDataScene.NAME);
        app.Host.Step(2);
        // Comparing both banners at once also checks that the one switched off stays hidden.
        Assert.Equal((top, bottom), (service.IsBannerShown("banner_top"), service.IsBannerShown("banner_bottom")));

        // Long enough to pass the 1.5 second delay, so the game has opened and both banners must
        // be gone.
        app.Host.RunSeconds(1.6);
        Assert.Equal(1, games());
        Assert.False(service.IsBannerShown("banner_top") || service.IsBannerShown("banner_bottom"));
    }

    [Theory]
    [InlineData("Canvas/Card/RetryButton")]
    [InlineData("Canvas/Card/BackButton")]
    public void Leaving_the_failure_screen_hides_every_banner(string button)
    {
        AdManager.Create(app.Engine);
        app.Host.RunSeconds(1);
        var service = ZUN_TDManager.singleton!.service!;
        AppConfig.Instance.gameMode = GameMode.Single;
        StateMachine.ChangeState(State.ConnectionFailed);
        app.Host.Step(3);
        // Both banners are shown by hand, so there is something for the button to hide.
        AdManager.instance!.ShowTopBanner(true);
        AdManager.instance.ShowBottomBanner(true);
        Assert.True(service.IsBannerShown("banner_top") && service.IsBannerShown("banner_bottom"));

        Assert.True(app.Host.Tap(button));
        // Checked straight after the tap, without waiting for the next scene to open.
        Assert.False(service.IsBannerShown("banner_top") || service.IsBannerShown("banner_bottom"));
    }

    /// <summary>The loading scene with a stand-in for the quiz-server loader.</summary>
    private void UseFakeRemoteLoader(bool fails) =>
        app.Host.Register(LoadGeneralDataScene.NAME, scene =>
        {
            // All three components share one object, and the loaders are added first so they are
            // already there when the manager joins them.
            var manager = scene.Create(nameof(DataManager));
            manager.AddComponent<LocalDataLoader>();
            manager.AddComponent<FakeRemoteLoader>(l => l.Fails = fails);
            manager.AddComponent<DataManager>();
        });

    /// <summary>
    /// Answers without any server, raising success or failure inside loadData itself, so the
    /// outcome depends only on Fails.
    /// </summary>
    private sealed class FakeRemoteLoader : DataLoader
    {
        public bool Fails { get; set; }

        public int Loads { get; private set; }

        public override void loadData()
        {
            Loads++;
            base.loadData();
            if (Fails)
            {
                RaiseFailed();
            }
            else
            {
                // Empty data is enough, because the multiplayer route goes on to sign-in without
                // needing topics.
                RaiseGeneralDataLoaded(new GeneralData());
            }
        }
    }
}
