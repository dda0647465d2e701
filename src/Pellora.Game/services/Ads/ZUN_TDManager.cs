/*
 * Routes static advertisement calls to the live manager's parts, which pass them on to one shared
 * HouseAdService. At start the manager settles on a provider, subscribes to its configuration
 * events, builds the parts and only then initializes it. The loaded event then requests the first
 * ads. Until the parts exist, the static calls do nothing or return false.
 */
using Pellora.Engine;

namespace Pellora;

/// <summary>
/// The app's wrapper over the advertisement provider: it owns the placements (a banner part, an
/// interstitial part and a rewarded part, each on its own child) and loads the first ads once the
/// provider's configuration has arrived.
/// </summary>
public class ZUN_TDManager : Component
{
    private static readonly EngineLocal<ZUN_TDManager?> Singleton = new();

    public bool _initialized;
    public ZUN_TDBanner? banner;
    public ZUN_TDInterstitial? interstitial;
    public ZUN_TDRewarded? rewarded;

    /// <summary>The provider; the house provider unless one was given before start.</summary>
    public HouseAdService? service;

    public static ZUN_TDManager? singleton => Singleton.Value.Alive();

    public static void ShowBanner() => singleton?.banner?.Show(ZUN_TDBanner.banner_bottom, atTop: false);

    public static void ShowBannerTop() => singleton?.banner?.Show(ZUN_TDBanner.banner_top, atTop: true);

    public static void HideBannerTop() => singleton?.banner?.Hide(ZUN_TDBanner.banner_top);

    public static void HideBannerBottom() => singleton?.banner?.Hide(ZUN_TDBanner.banner_bottom);

    public static void LoadInterstitial() => singleton?.interstitial?.Load();

    public static bool ShowInterstitial() => singleton?.interstitial?.Show() ?? false;

    public static bool IsInterstitialReady() => singleton?.interstitial?.IsReady() ?? false;

    public static void LoadRewardedVideo() => singleton?.rewarded?.Load();

    public static bool IsRewardedVideoReady() => singleton?.rewarded?.IsReady() ?? false;

    public static bool ShowRewardedVideo() => singleton?.rewarded?.Show() ?? false;

    protected override void OnCreate() => Singleton.Value = this;

    protected override void OnStart()
    {
        service ??= HouseAdService.Create(Engine);
        // OnEnable subscribes only if a service is already set, so a provider created just above
        // is first subscribed to here.
        Subscribe(true);
        banner = Part<ZUN_TDBanner>("Banner", p => p.service = service);
        interstitial = Part<ZUN_TDInterstitial>("Interstitial", p => p.service = service);
        rewarded = Part<ZUN_TDRewarded>("Rewarded", p => p.service = service);
        // Comes last because a configuration event raised during this call would find null parts,
        // and the first ad requests would be silently skipped.
        service.Initialize();
    }

    protected override void OnEnable() => Subscribe(true);

    protected override void OnDisable() => Subscribe(false);

    private void Subscribe(bool on)
    {
        if (service is null)
        {
            return;
        }

        // Removing before adding keeps one handler per event when OnEnable and OnStart both
        // subscribe; a doubled handler would request each first ad twice.
        service.ConfigurationLoaded -= OnConfigurationLoaded;
        service.ConfigurationFailed -= OnConfigurationFailed;
        if (on)
        {
            service.ConfigurationLoaded += OnConfigurationLoaded;
            service.ConfigurationFailed += OnConfigurationFailed;
        }
    }

    /// <summary>
    /// Hands the setup to AddComponent because ZUN_TDRewarded hooks its events in OnEnable only
    /// when its service is already set.
    /// </summary>
    private T Part<T>(string name, Action<T> configure)
        where T : Component, new() => new GameObject(Engine, name, GameObject).AddComponent(configure);

    private void OnConfigurationLoaded()
    {
        Log.Info("Advertising configuration loaded");
        _initialized = true;
        banner?.Request(ZUN_TDBanner.banner_top);
        banner?.Request(ZUN_TDBanner.banner_bottom);
        interstitial?.Load();
        rewarded?.Load();
    }

    private void OnConfigurationFailed(string error)
    {
        _initialized = false;
        Log.Error(error);
    }
}
