using Pellora.Auth;
using Pellora.Engine;
using Pellora.Server;

namespace Pellora;

/// <summary>
/// The app-wide holder of player profiles: the signed-in server profile, the opponent's during a
/// battle, and the profile calls that need no token from their caller. It shares its persistent
/// object with the <see cref="AuthManager"/>; the first holder wins and a later one removes itself.
/// </summary>
public partial class ProfileManager : Component
{
    /// <summary>Name of the holder's persistent object.</summary>
    public const string OBJECT_NAME = nameof(ProfileManager);

    private static readonly EngineLocal<ProfileManager?> Singleton = new();
    private static readonly EngineLocal<UserProfile?> SignedIn = new();
    private static readonly EngineLocal<UserProfile?> Remote = new();
    private static readonly EngineLocal<Action?> FollowSucceeded = new();
    private static readonly EngineLocal<Action?> FollowFailed = new();
    private static readonly EngineLocal<Action<UserProfile>?> ProfileReplaced = new();
    private static readonly EngineLocal<Action<int[]>?> FollowedChanged = new();

    private AuthManager? auth;
    private bool listening;

    public static ProfileManager? singleton => Singleton.Value.Alive();

    /// <summary>The authentication manager on the holder's object.</summary>
    public static AuthManager? authManager => singleton?.auth.Alive();

    /// <summary>The signed-in server profile; none when signed out.</summary>
    public static UserProfile? Profile
    {
        get => SignedIn.Value;
        set => SignedIn.Value = value;
    }

    /// <summary>The opponent's profile during an online battle.</summary>
    public static UserProfile? ProfileRemote
    {
        get => Remote.Value;
        set => Remote.Value = value;
    }

    public static bool Initialized => Profile is not null;

    /// <summary>A follow or unfollow succeeded.</summary>
    public static event Action OnFollowTopicsSuccessful
    {
        add => FollowSucceeded.Value += value;
        remove => FollowSucceeded.Value -= value;
    }

    /// <summary>A follow or unfollow failed.</summary>
    public static event Action OnFollowTopicsFailed
    {
        add => FollowFailed.Value += value;
        remove => FollowFailed.Value -= value;
    }

    /// <summary><see cref="Profile"/> was replaced by a fresh copy.</summary>
    public static event Action<UserProfile> OnUpdateProfile
    {
        add => ProfileReplaced.Value += value;
        remove => ProfileReplaced.Value -= value;
    }

    /// <summary>The followed topics changed; the argument is the whole new list.</summary>
    public static event Action<int[]> OnChangeFollowedTopics
    {
        add => FollowedChanged.Value += value;
        remove => FollowedChanged.Value -= value;
    }

    /// <summary>Creates the holder's persistent object with its authentication manager.</summary>
    public static ProfileManager Create(GameEngine engine)
    {
        var holder = new GameObject(engine, OBJECT_NAME, engine.PersistentRoot);
        holder.AddComponent<AuthManager>();
        return holder.AddComponent<ProfileManager>();
    }

    /// <summary>A fresh "get-user-profile"; the result comes through <see cref="OnUpdateProfile"/>.</summary>
    public static void UpdateProfile() => authManager?.updateProfile();

    public static void FollowTopics(Topic[] topics) =>
        ServerAPI.followTopics(AuthManager.Token, IdsOf(topics), onFollowTopics);

    public static void UnfollowTopics(Topic[] topics) =>
        ServerAPI.unfollowTopics(AuthManager.Token, IdsOf(topics), onUnfollowTopics);

    public static void GetPlaceInTopic(int topicID, Callback<GetPlaceInTopicResponse>? callback) =>
        ServerAPI.getPlaceInTopic(AuthManager.Token, topicID, callback);

    public static bool IsTopicFollowedByMe(int topicID) => Profile?.topics?.Contains(topicID) ?? false;

    public static void WaitForAnotherPlayer(string gameID, Action<bool> callback) =>
        new APICallWaitForAnotherPlayer(callback).Send(gameID);

    public static void SkipQuestion(string gameID, int questionID, Action<bool> callback) =>
        new APICallSkipQuestion(callback).Send(gameID, questionID);

    public static void Answer(int answerID, string gameID, int questionID, Action<bool> callback) =>
        new APICallAnswer(callback).Send(answerID, gameID, questionID);

    public static void WaitBothPlayers(string gameID, string timerStatus, Action<bool, GameInfoUpdate?> callback) =>
        new APICallWaitBothPlayers(callback).Send(gameID, timerStatus);

    public static void GameConnectionUpdate(string gameID, int questionID, Action<bool, GameConnectionUpdate?> callback) =>
        new APICallGameConnectionUpdate(callback).Send(gameID, questionID);

    protected override void OnCreate()
    {
        if (singleton is { } first && !ReferenceEquals(first, this))
        {
            GameObject.Destroy();
            return;
        }

        Singleton.Value = this;
        auth = GameObject.GetComponent<AuthManager>();
        GameObject.DontDestroyOnLoad();
        Engine.Scenes.SceneLoaded += onSceneLoaded;
        AuthManager.onAuthSuccessful += onAuthSuccessful;
        AuthManager.onProfileUpdated += onProfileUpdated;
        listening = true;
        LoadLocalProfileAtStart();
    }

    protected override void OnDestroy()
    {
        if (!listening)
        {
            return;
        }

        Engine.Scenes.SceneLoaded -= onSceneLoaded;
        AuthManager.onAuthSuccessful -= onAuthSuccessful;
        AuthManager.onProfileUpdated -= onProfileUpdated;
    }

    /// <summary>The local single-play record of the current song category, loaded when the holder starts.</summary>
    partial void LoadLocalProfileAtStart();

    private static int[] IdsOf(Topic[] topics) => (topics ?? []).Where(t => t is not null).Select(t => t.id).ToArray();

    private static void onFollowTopics(bool success, FollowTopicsResponse? response) => FollowAnswer(success, response);

    private static void onUnfollowTopics(bool success, FollowTopicsResponse? response) => FollowAnswer(success, response);

    /// <summary>Either answer carries the whole list the server now holds; the last answer to arrive wins.</summary>
    internal static void FollowAnswer(bool success, FollowTopicsResponse? response)
    {
        if (!success || response is null)
        {
            FollowFailed.Value?.Invoke();
            return;
        }

        if (Profile is { } profile)
        {
            profile.topics = response.topics;
        }

        FollowSucceeded.Value?.Invoke();
        FollowedChanged.Value?.Invoke(response.topics);
    }

    private void onSceneLoaded(Scene scene)
    {
        if (scene.Name is "Auth" or "ModeSelection")
        {
            auth.Alive()?.CheckSavedToken();
        }
    }

    private void onAuthSuccessful(UserProfile profile) => Profile = profile;

    /// <summary>The server form carries no picture: the fresh copy keeps the one loaded at sign-in.</summary>
    private void onProfileUpdated(UserProfile profile)
    {
        profile.avatar = Profile?.avatar;
        Profile = profile;
        ProfileReplaced.Value?.Invoke(profile);
    }
}
