/*
 * Checks when banners, interstitials and rewarded videos are shown, on a headless host whose time
 * moves only when a test steps it. The constructor builds an AdManager and runs one second, so ads
 * are loaded when a test begins. Tests about loading or configuring build a second host to start
 * from an unloaded state. The manager, its service and the reward event are reached through
 * statics, so these tests share state beyond their own fields.
 */
using Pellora.Engine;

namespace Pellora.Game.Tests.Ads;

/// <summary>The banner rules, the readiness of ads and the reward bookkeeping over the house provider.</summary>
public class AdvertisingTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly LogCapture log = Log.Capture();

    public AdvertisingTests()
    {
        // Localization and the game system come before the manager. The value of Instance is
        // dropped, as only the access matters here.
        ZUN_Localization.Instance().LoadData();
        _ = GameSystem.Instance;
        Manager = AdManager.Create(host.Engine);
        // Time for the first ads to load: the interstitial and rewarded tests show theirs at once
        // and expect success.
        host.RunSeconds(1);
    }

    private AdManager Manager { get; }

    /// <summary>
    /// Read through the singleton on each use, so it follows whichever manager is current.
    /// </summary>
    private HouseAdService Service => ZUN_TDManager.singleton!.service!;

    /// <summary>
    /// Pairs each rule method with the placement it controls. The method is later found by name, so
    /// a rule is covered only once it has a row here.
    /// </summary>
    public static TheoryData<string, string> Rules => new()
    {
        { nameof(AdManager.ShowBannerTopAtLoaderIfNecessary), "banner_top" },
        { nameof(AdManager.ShowBannerBottomAtLoaderIfNecessary), "banner_bottom" },
        { nameof(AdManager.ShowBannerTopAtSearchIfNecessary), "banner_top" },
        { nameof(AdManager.ShowBannerTopAtResultIfNecessary), "banner_top" },
        { nameof(AdManager.ShowBannerBottomAtHistoryIfNecessary), "banner_bottom" },
        { nameof(AdManager.ShowBannerBottomAtRequestIfNecessary), "banner_bottom" },
        { nameof(AdManager.ShowBannerBottomAtLeaderboardIfNecessary), "banner_bottom" },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void With_every_switch_off_every_rule_hides_its_banner(string rule, string placement)
    {
        // Both banners are put up first; otherwise a rule that does nothing would pass as one that
        // hides.
        Manager.ShowTopBanner(true);
        Manager.ShowBottomBanner(true);
        Assert.True(Service.IsBannerShown(placement));

        typeof(AdManager).GetMethod(rule)!.Invoke(Manager, null);

        Assert.False(Service.IsBannerShown(placement));
    }

    [Fact]
    public void A_switch_that_is_on_shows_its_banner_and_the_holders_newer_record_is_the_one_read()
    {
        // The record is replaced after the manager was built, so the rule has to read it at the
        // time of the call and not keep an earlier one.
        GameSystem.Instance.adsConfig = new AdsConfig { banner_bottom_leaderboard = true };

        Manager.ShowBannerBottomAtLeaderboardIfNecessary();

        Assert.True(Service.IsBannerShown("banner_bottom"));
        Assert.False(Service.IsBannerShown("banner_top"));
    }

    [Fact]
    public void A_banner_not_ready_is_requested_and_the_next_call_shows_it()
    {
        using var other = new HeadlessHost();
        AdManager.Create(other.Engine);
        // Two steps let the manager start but leave no time for a banner to load.
        other.Step(2);
        var service = ZUN_TDManager.singleton!.service!;

        ZUN_TDManager.ShowBannerTop();
        Assert.False(service.IsBannerShown("banner_top"));
        other.RunSeconds(service.loadSeconds + 0.1);
        // Loading alone puts nothing on screen; the banner waits for the next call.
        Assert.False(service.IsBannerShown("banner_top"));

        ZUN_TDManager.ShowBannerTop();
        Assert.True(service.IsBannerShown("banner_top"));
        Assert.True(other.IsVisible("HouseAds/Banner_banner_top"));
    }

    [Fact]
    public void An_interstitial_asked_for_while_none_is_ready_shows_nothing_and_is_not_retried()
    {
        Assert.True(Manager.ShowIntersitial());
        // Closing uses up the loaded interstitial, so the next request finds none ready.
        Service.CloseFullScreen();

        Assert.False(Manager.ShowIntersitial());
        // Long enough for a new one to load. A remembered request would have shown it by now, but
        // it is ready and nothing is on screen.
        host.RunSeconds(Service.loadSeconds + 0.5);

        Assert.Null(Service.FullScreenAd);
        Assert.True(ZUN_TDManager.IsInterstitialReady());
    }

    [Theory]
    [InlineData(3f, false)]
    [InlineData(15.1f, true)]
    public void A_rewarded_video_reports_the_reward_only_when_watched_to_the_end(float watched, bool rewarded)
    {
        var results = new List<bool>();
        ZUN_TDEvent.onRewarded += results.Add;

        Assert.True(ZUN_TDManager.ShowRewardedVideo());
        Assert.False(ZUN_TDManager.IsRewardedVideoReady());
        host.RunSeconds(watched);
        Assert.True(host.Tap("HouseAds/AdRewarded/Card/Close"));

        // Exactly one report arrives in either case, so an early close is announced as false and
        // not passed over in silence.
        Assert.Equal([rewarded], results);
        host.RunSeconds(Service.loadSeconds + 0.1);
        Assert.True(ZUN_TDManager.IsRewardedVideoReady());
        // The event is static, so a handler left on it would outlive the test. A method group on
        // the same list makes an equal delegate, which is why this removes the one added above.
        ZUN_TDEvent.onRewarded -= results.Add;
    }

    [Fact]
    public void A_second_manager_removes_itself_and_the_first_keeps_working()
    {
        var second = AdManager.Create(host.Engine);
        // The second manager needs a step to remove itself.
        host.Step();

        Assert.False(second.IsAlive);
        Assert.Same(Manager, AdManager.instance);
        Assert.True(ZUN_TDManager.singleton!._initialized);
    }

    [Fact]
    public void A_provider_that_fails_to_configure_leaves_the_layer_uninitialized_and_says_why()
    {
        using var other = new HeadlessHost();
        var service = HouseAdService.Create(other.Engine);
        // Set before the manager exists, because the manager configures the service it is handed.
        service.failConfiguration = true;
        var manager = new GameObject(other.Engine, "TdManager").AddComponent<ZUN_TDManager>(m => m.service = service);
        other.RunSeconds(1);

        Assert.False(manager._initialized);
        // The rewarded ad object exists even after the failure, so callers can ask it and get
        // false.
        Assert.False(manager.rewarded!.IsReady());
        Assert.Contains("The house advertisement service is switched off", log.Texts);
    }

    public void Dispose()
    {
        log.Dispose();
        host.Dispose();
    }
}
