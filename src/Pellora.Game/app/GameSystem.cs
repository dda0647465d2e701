using Pellora;
using Pellora.AppStateMachine;
using Pellora.Engine;

/// <summary>
/// The app-wide service holder: one persistent object named "GameSystem", created on first use,
/// with the rating, reminder and background-download services as children.
/// </summary>
public partial class GameSystem : Component
{
    /// <summary>Name of the holder's object.</summary>
    public const string OBJECT_NAME = "GameSystem";

    private static readonly EngineLocal<GameSystem?> Shared = new();

    /// <summary>Set by every data manager whenever a scene has finished loading.</summary>
    public DataManager? dataManager;

    /// <summary>Set when the state machine singleton is created.</summary>
    public StateMachine? stateMachine;

    /// <summary>The signed-in player's profile as last reported to the menu.</summary>
    public UserProfile? userProfile;

    /// <summary>Latest app version name published by the version file.</summary>
    public string server_version_name = "";

    /// <summary>Latest app version code published by the version file.</summary>
    public int server_version_code;

    /// <summary>1 until the hub has fetched the version file once.</summary>
    public int _isFirstLoad = 1;

    /// <summary>The song category chosen in the menu.</summary>
    public GameType gameType;

    /// <summary>The song category of the battle room being created or joined.</summary>
    public GameType gameTypeOnlineJoined;

    /// <summary>Correct single-play answers on this device, read once from "local_corrects".</summary>
    public int localCorrects;

    /// <summary>The rating prompt.</summary>
    public RateSystem? rateSystem;

    /// <summary>The reminder scheduler.</summary>
    public VYXGameManager? vyxGameManager;

    /// <summary>The holder, created on first call.</summary>
    public static GameSystem Instance
    {
        get
        {
            if (Shared.Value.Alive() is { } existing)
            {
                return existing;
            }

            var engine = GameEngine.Current ?? throw new InvalidOperationException("No engine is running.");
            var holder = new GameObject(engine, OBJECT_NAME, engine.PersistentRoot);
            var system = holder.AddComponent<GameSystem>(s => Shared.Value = s);
            return system;
        }
    }

    /// <summary>Whether the holder exists (without creating it).</summary>
    public static bool Exists => Shared.Value.Alive() is not null;

    /// <summary>The same flag as <see cref="_isFirstLoad"/>.</summary>
    public int isFirstLoad
    {
        get => _isFirstLoad;
        set => _isFirstLoad = value;
    }

    protected override void OnCreate()
    {
        localCorrects = Settings.Current.GetInt(StoredKeys.LOCAL_CORRECTS, StoredKeys.LOCAL_CORRECTS_DEFAULT);
        CreateServices();
    }

    /// <summary>Adds a child object carrying one service.</summary>
    private T AddChild<T>(string name)
        where T : Component, new() => new GameObject(Engine, name, GameObject).AddComponent<T>();

    private void CreateServices()
    {
        rateSystem = AddChild<RateSystem>("RateSystem");
        vyxGameManager = AddChild<VYXGameManager>("VYXGameManager");
        CreateStartupServices();
    }
}
