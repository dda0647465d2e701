using Pellora.AppStateMachine;
using Pellora.Engine;
using Pellora.Server;
using Pellora.Sound;

namespace Pellora;

/// <summary>
/// Loads the general quiz data whenever the loading scene opens, with the loader of the current game
/// mode, and then moves the app on. The first one survives scene loads; the copy each later visit
/// of the loading scene brings removes itself.
/// </summary>
public class DataManager : Component
{
    /// <summary>Name of the loading scene.</summary>
    public const string LOADING_SCENE = nameof(State._LoadGeneralData);

    private static readonly EngineLocal<GeneralData?> SharedData = new();
    private static readonly EngineLocal<DataLoader?> ChosenLoader = new();
    private static readonly EngineLocal<LocalDataLoader?> SharedLocalLoader = new();
    private static readonly EngineLocal<DataLoader?> SharedRemoteLoader = new();

    /// <summary>The busy indicator of the loading screen (lent by its <see cref="TrobberResolver"/>).</summary>
    public Trobber? trobber;

    /// <summary>Where to go once the data is loaded.</summary>
    public State nextState;

    private bool subscribed;

    /// <summary>The general data last loaded.</summary>
    public static GeneralData? Data
    {
        get => SharedData.Value;
        set => SharedData.Value = value;
    }

    /// <summary>The loader chosen for the current mode.</summary>
    public static DataLoader? dataLoader
    {
        get => ChosenLoader.Value;
        private set => ChosenLoader.Value = value;
    }

    public static LocalDataLoader? localDataLoader => SharedLocalLoader.Value.Alive();

    /// <summary>The quiz-server loader of the server-matched mode, when the loading scene carries one.</summary>
    public static DataLoader? remoteDataLoader => SharedRemoteLoader.Value.Alive();

    /// <summary>The first topic with this id in the loaded data, or none.</summary>
    public static Topic? GetTopicByID(int id) =>
        Data?.topics?.FirstOrDefault(t => t is not null && t.id == id);

    /// <summary>The number of questions of a topic, from the quiz server.</summary>
    public static void GetQuestionsCount(int topicID, Callback<GetQuestionsCountByTopicResponse>? callback) =>
        ServerAPI.getQuestionsCountByTopic(topicID, callback);

    /// <summary>The leaderboard of a topic, from the quiz server.</summary>
    public static void GetLeaderboardByTopic(int topicID, Callback<GetLeaderboardForTopicResponse>? callback) =>
        ServerAPI.getLeaderboardForTopic(topicID, callback);

    /// <summary>Kept for the hub, which calls it after opening the loading scene; loading already happens on the scene load.</summary>
    public void ForeceReloadData()
    {
    }

    protected override void OnCreate()
    {
        if (dataLoader is not null)
        {
            GameObject.Destroy();
            return;
        }

        GameObject.DontDestroyOnLoad();
        var local = GameObject.GetComponent<LocalDataLoader>();
        var remote = (DataLoader?)GameObject.GetComponent<RemoteDataLoader>()
            ?? GameObject.GetComponents<DataLoader>().FirstOrDefault(l => l is not LocalDataLoader);
        foreach (var loader in new DataLoader?[] { local, remote })
        {
            if (loader is not null)
            {
                loader.onGeneralDataLoaded += onLoadData;
                loader.onStartLoading += onStartLoading;
                loader.onFailed += onFailed;
            }
        }

        SharedLocalLoader.Value = local;
        SharedRemoteLoader.Value = remote;
        Engine.Scenes.SceneLoaded += OnSceneLoaded;
        subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (subscribed)
        {
            Engine.Scenes.SceneLoaded -= OnSceneLoaded;
        }
    }

    private void OnSceneLoaded(Scene scene)
    {
        if (scene.Name == LOADING_SCENE)
        {
            var local = localDataLoader;
            var remote = remoteDataLoader;
            if (AppConfig.Instance.gameMode == GameMode.Single)
            {
                nextState = State.InGameSingleMode;
                dataLoader = local;
                SetEnabled(remote, false);
                SetEnabled(local, true);
            }
            else
            {
                nextState = State.Auth;
                dataLoader = remote;
                SetEnabled(local, false);
                SetEnabled(remote, true);
            }

            if (dataLoader is { } loader)
            {
                loader.loadData();
                AdManager.instance?.ShowBannerTopAtLoaderIfNecessary();
                AdManager.instance?.ShowBannerBottomAtLoaderIfNecessary();
            }
            else
            {
                // A build without the quiz-server loader cannot prepare this mode: fail like a bad reply would.
                Log.Error("No content loader for the mode " + AppConfig.Instance.gameMode);
                dataLoader = local;
                onFailed();
            }
        }

        GameSystem.Instance.dataManager = this;
    }

    private static void SetEnabled(DataLoader? loader, bool enabled)
    {
        if (loader is not null)
        {
            loader.Enabled = enabled;
        }
    }

    private void onStartLoading() => trobber.Alive()?.TurnOn();

    private void onLoadData(GeneralData? data)
    {
        trobber.Alive()?.TurnOff();
        Data = data;
        var next = nextState;
        ExecWithDelay.Exec(1.5f, () =>
        {
            AdManager.instance?.HideAllBanner();
            StateMachine.ChangeState(next);
        });
    }

    private void onFailed()
    {
        SoundManager.StopChallengeMusic();
        ExecWithDelay.Exec(0.5f, () =>
        {
            SoundManager.PlayMusic();
            StateMachine.ChangeState(State.ConnectionFailed);
        });
    }
}
