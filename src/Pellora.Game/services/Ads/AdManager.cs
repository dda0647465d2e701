using Pellora.Engine;

namespace Pellora;

/// <summary>
/// The per-screen banner rules. Each rule shows or hides its banner by a switch of the app
/// configuration file; a banner stays as the last call left it, so a screen that wants none hides it.
/// The first manager lives for the whole run; a later one removes itself.
/// </summary>
public class AdManager : Component
{
    /// <summary>Name of the manager's object.</summary>
    public const string OBJECT_NAME = "AdManager";

    private static readonly EngineLocal<AdManager?> Singleton = new();

    /// <summary>The switches taken at creation; the service holder's record wins once start-up has replaced it.</summary>
    public AdsConfig? adsConfig;

    public static AdManager? instance => Singleton.Value.Alive();

    /// <summary>Creates the persistent manager (a second one would remove itself).</summary>
    public static AdManager Create(GameEngine engine) =>
        new GameObject(engine, OBJECT_NAME, engine.PersistentRoot).AddComponent<AdManager>();

    /// <summary>The manager of the run, created now if the app has none yet (screens that show ads call this).</summary>
    public static AdManager Ensure(GameEngine engine) => Singleton.For(engine).Alive() ?? Create(engine);

    /// <summary>
    /// The switches in force. Start-up replaces the holder's record when the configuration file
    /// arrives, which may be after this manager was made, so the holder's current record is read.
    /// </summary>
    public AdsConfig? Config => GameSystem.Exists ? GameSystem.Instance.adsConfig ?? adsConfig : adsConfig;

    public void ShowBannerTopAtLoaderIfNecessary() => Rule(c => c.banner_top_loader, top: true);

    public void ShowBannerBottomAtLoaderIfNecessary() => Rule(c => c.banner_bottom_loader, top: false);

    public void ShowBannerTopAtSearchIfNecessary() => Rule(c => c.banner_top_search, top: true);

    public void ShowBannerTopAtResultIfNecessary() => Rule(c => c.banner_top_result, top: true);

    public void ShowBannerBottomAtHistoryIfNecessary() => Rule(c => c.banner_bottom_history, top: false);

    public void ShowBannerBottomAtRequestIfNecessary() => Rule(c => c.banner_bottom_request, top: false);

    public void ShowBannerBottomAtLeaderboardIfNecessary() => Rule(c => c.banner_bottom_leaderboard, top: false);

    public void ShowTopBanner(bool show)
    {
        if (show)
        {
            ZUN_TDManager.ShowBannerTop();
        }
        else
        {
            ZUN_TDManager.HideBannerTop();
        }
    }

    public void ShowBottomBanner(bool show)
    {
        if (show)
        {
            ZUN_TDManager.ShowBanner();
        }
        else
        {
            ZUN_TDManager.HideBannerBottom();
        }
    }

    public void HideTopBanner() => ZUN_TDManager.HideBannerTop();

    public void HideBottomBanner() => ZUN_TDManager.HideBannerBottom();

    public void HideAllBanner()
    {
        ZUN_TDManager.HideBannerTop();
        ZUN_TDManager.HideBannerBottom();
    }

    public bool ShowIntersitial() => ZUN_TDManager.ShowInterstitial();

    protected override void OnCreate()
    {
        if (instance is not null)
        {
            GameObject.Destroy();
            return;
        }

        Singleton.Value = this;
        GameObject.DontDestroyOnLoad();
        adsConfig = (GameSystem.Exists ? GameSystem.Instance.adsConfig : null) ?? new AdsConfig();
        new GameObject(Engine, "TdManager", GameObject).AddComponent<ZUN_TDManager>();
    }

    private void Rule(Func<AdsConfig, bool> isOn, bool top)
    {
        if (Config is not { } config)
        {
            return;
        }

        if (top)
        {
            ShowTopBanner(isOn(config));
        }
        else
        {
            ShowBottomBanner(isOn(config));
        }
    }
}
