/*
 * Install has to run before Start: it fills the configuration and the scene table that Start and
 * the services then read. Both methods work inside engine.MakeCurrent(), so code that looks up
 * GameEngine.Current finds the engine passed in, even with several engines in one process. The
 * class keeps no state of its own; what it sets up lives in the configuration, the engine's scene
 * table and objects below the engine's persistent root.
 */
using System.Globalization;
using Pellora.AppStateMachine;
using Pellora.Engine;
using Pellora.Sound;
using Pellora.ZUNServer;

namespace Pellora;

/// <summary>
/// The app's entry: registers the scene builders, points the configuration at the backend, creates
/// the app-wide services and opens the start scene. The executable and the tests call it on an
/// engine whose services (storage, web, archives) are installed.
/// </summary>
public static class PelloraApp
{
    /// <summary>The first scene of the app.</summary>
    public const string START_SCENE = SplashScene.NAME;

    /// <summary>Prepares the engine; call <see cref="Start"/> afterwards.</summary>
    public static void Install(GameEngine engine, PelloraAppOptions options)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(options);
        using (engine.MakeCurrent())
        {
            // Addresses go in before any service exists, because services read them:
            // ZUN_FirebaseCheckAndInit builds its database address from AppConfig when it is
            // created.
            ApplyAddresses(AppConfig.Instance, options);
            RegisterScenes(engine);
            // A player's earlier choice wins: the option counts only while IsFirstTime is true,
            // and a null option changes nothing.
            if (options.Language is { } language && ZUN_Localization.Instance().IsFirstTime)
            {
                ZUN_Localization.Instance().CurrentLanguage = language;
            }

            CreateServices(engine);
        }
    }

    /// <summary>Opens the start scene at once.</summary>
    public static Scene Start(GameEngine engine)
    {
        using (engine.MakeCurrent())
        {
            return engine.Scenes.LoadSceneNow(START_SCENE);
        }
    }

    /// <summary>Every address of the configuration from the backend's addresses.</summary>
    public static void ApplyAddresses(AppConfig config, PelloraAppOptions options)
    {
        var quiz = options.QuizServerUrl;
        config.serverIP = quiz.Host;
        // Uri.Port gives the scheme's default when the address names no port, so plain HTTP
        // without one yields "80".
        config.serverPort = quiz.Port.ToString(CultureInfo.InvariantCulture);
        var files = WithSlash(options.FilesUrl);
        config.contentServerUrl = WithSlash(options.ContentUrl);
        config.configHostUrl = files;
        config.assetBundleUrl = files + "assetbundles/";
        // A given reachability address is used exactly as it is, without an added slash; null
        // falls back to "ping" below the quiz server.
        config.reachabilityUrl = options.ReachabilityUrl?.AbsoluteUri ?? WithSlash(quiz) + "ping";
    }

    /// <summary>
    /// Stores builders under names, and scenes are later opened by name alone; SplashController,
    /// for one, asks for "ModeSelection", so a renamed or unregistered scene breaks its callers.
    /// </summary>
    private static void RegisterScenes(GameEngine engine)
    {
        engine.Scenes.Register(SplashScene.NAME, SplashScene.Build);
        engine.Scenes.Register(LoadGeneralDataScene.NAME, LoadGeneralDataScene.Build);
        engine.Scenes.Register(ConnectionFailedScene.NAME, ConnectionFailedScene.Build);
        engine.Scenes.Register(ModeSelectionScene.NAME, ModeSelectionScene.Build);
        engine.Scenes.Register(AuthScene.NAME, AuthScene.Build);
        engine.Scenes.Register(InitializeProfileScene.NAME, InitializeProfileScene.Build);
        engine.Scenes.Register(MenuMultiplayerModeScene.NAME, MenuMultiplayerModeScene.Build);
        engine.Scenes.Register(MenuSingleModeScene.NAME, MenuSingleModeScene.Build);
        engine.Scenes.Register(InGameSingleModeScene.NAME, InGameSingleModeScene.Build);
        engine.Scenes.Register(InGameMultiplayerScene.NAME, InGameMultiplayerScene.Build);
        engine.Scenes.Register(AdministratorScene.NAME, AdministratorScene.Build);
        engine.Scenes.Register(WebChatScenes.OVERLAY, WebChatScenes.BuildOverlay);
        engine.Scenes.Register(WebChatScenes.TWO_CHATS, WebChatScenes.BuildTwoChats);
        engine.Scenes.Register(InGameMultiplayerModeScene.NAME, InGameMultiplayerModeScene.Build);
    }

    private static void CreateServices(GameEngine engine)
    {
        _ = GameSystem.Instance;
        StateMachine.Create(engine);
        SoundManager.Create(engine, engine.PersistentRoot);
        Pellora.Server.ServerAPI.Create(engine);
        ProfileManager.Create(engine);
        AdManager.Create(engine);
        CreateService<ZUN_ServerAPI>(engine, "ZUN_ServerAPI");
        CreateService<ZUN_AssetBundleLoader>(engine, "ZUN_AssetBundleLoader");
        CreateService<ZUN_InternetChecking>(engine, "ZUN_InternetChecking");
        CreateService<ZUN_FirebaseCheckAndInit>(engine, "ZUN_FirebaseCheckAndInit");
    }

    /// <summary>
    /// The new component is not returned, so it must make itself reachable, as ZUN_InternetChecking
    /// does by storing itself in OnCreate.
    /// </summary>
    private static void CreateService<T>(GameEngine engine, string name)
        where T : Component, new() => new GameObject(engine, name, engine.PersistentRoot).AddComponent<T>();

    /// <summary>
    /// Paths are appended by plain concatenation, so the slash matters: "/files" plus
    /// "assetbundles/" would otherwise become "/filesassetbundles/".
    /// </summary>
    private static string WithSlash(Uri address) =>
        address.AbsoluteUri.EndsWith('/') ? address.AbsoluteUri : address.AbsoluteUri + "/";
}
