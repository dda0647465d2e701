using System.Collections;
using System.Numerics;
using Pellora.Engine;
using Pellora.Engine.UI;
using Pellora.Scenes.Kit;

namespace Pellora;

/// <summary>
/// Our own advertisement provider: it shows only the game's own promotions, makes no network call
/// and tracks nobody. Banners are panels at the top and bottom of the canvas; an interstitial is a
/// full-screen card with a close button; a rewarded video is a silent full-screen countdown whose
/// reward is validated only when it has run to its end. Ads "load" after a short pause, as a
/// hosted service's would, and a shown ad is reloaded by the provider itself.
/// </summary>
public class HouseAdService : Component
{
    /// <summary>Name of the provider's object among the persistent objects.</summary>
    public const string OBJECT_NAME = "HouseAds";

    /// <summary>Height of a banner on the reference canvas.</summary>
    public const float BANNER_HEIGHT = 150f;

    /// <summary>Seconds an ad takes to become ready after it was requested.</summary>
    public float loadSeconds = 0.5f;

    /// <summary>Length of the rewarded video in seconds.</summary>
    public float rewardedSeconds = 15f;

    /// <summary>Set to make the configuration step fail (an unreachable service).</summary>
    public bool failConfiguration;

    private readonly HashSet<string> readyBanners = new(StringComparer.Ordinal);
    private readonly HashSet<string> loadingBanners = new(StringComparer.Ordinal);
    private readonly Dictionary<string, GameObject> shownBanners = new(StringComparer.Ordinal);
    private bool interstitialReady;
    private bool interstitialLoading;
    private bool rewardedReady;
    private bool rewardedLoading;
    private GameObject? fullScreen;

    /// <summary>The service's configuration arrived; ads may now be requested.</summary>
    public event Action? ConfigurationLoaded;

    /// <summary>The service could not start; the text says why.</summary>
    public event Action<string>? ConfigurationFailed;

    /// <summary>A rewarded video reported whether its reward is due.</summary>
    public event Action<bool>? RewardValidated;

    /// <summary>A full-screen ad was closed.</summary>
    public event Action<AdFormat>? AdClosed;

    /// <summary>Creates the provider's persistent object.</summary>
    public static HouseAdService Create(GameEngine engine) =>
        new GameObject(engine, OBJECT_NAME, engine.PersistentRoot).AddComponent<HouseAdService>();

    /// <summary>The full-screen ad on screen, if any.</summary>
    public GameObject? FullScreenAd => fullScreen.Alive();

    protected override void OnCreate() => Rect.Stretch();

    /// <summary>Starts the service; its configuration arrives a frame later.</summary>
    public void Initialize() => Later(0f, () =>
    {
        if (failConfiguration)
        {
            ConfigurationFailed?.Invoke("The house advertisement service is switched off");
        }
        else
        {
            ConfigurationLoaded?.Invoke();
        }
    });

    public void RequestBanner(string placement)
    {
        if (readyBanners.Contains(placement) || !loadingBanners.Add(placement))
        {
            return;
        }

        Later(loadSeconds, () =>
        {
            loadingBanners.Remove(placement);
            readyBanners.Add(placement);
        });
    }

    public bool IsBannerReady(string placement) => readyBanners.Contains(placement);

    /// <summary>Shows a ready banner at the top or bottom of the canvas; one not ready is not shown.</summary>
    public void ShowBanner(string placement, bool atTop)
    {
        if (!readyBanners.Contains(placement))
        {
            return;
        }

        if (shownBanners.TryGetValue(placement, out var existing) && existing.IsAlive)
        {
            existing.SetActive(true);
            return;
        }

        shownBanners[placement] = BuildBanner(placement, atTop);
    }

    public void HideBanner(string placement)
    {
        if (shownBanners.TryGetValue(placement, out var banner) && banner.IsAlive)
        {
            banner.SetActive(false);
        }
    }

    /// <summary>Whether the banner of a placement is on screen.</summary>
    public bool IsBannerShown(string placement) =>
        shownBanners.TryGetValue(placement, out var banner) && banner is { IsAlive: true, ActiveSelf: true };

    public void LoadInterstitial()
    {
        if (interstitialReady || interstitialLoading)
        {
            return;
        }

        interstitialLoading = true;
        Later(loadSeconds, () =>
        {
            interstitialLoading = false;
            interstitialReady = true;
        });
    }

    public bool IsInterstitialReady() => interstitialReady;

    public bool ShowInterstitial()
    {
        if (!interstitialReady || FullScreenAd is not null)
        {
            return false;
        }

        interstitialReady = false;
        fullScreen = BuildInterstitial();
        return true;
    }

    public void LoadRewarded()
    {
        if (rewardedReady || rewardedLoading)
        {
            return;
        }

        rewardedLoading = true;
        Later(loadSeconds, () =>
        {
            rewardedLoading = false;
            rewardedReady = true;
        });
    }

    public bool IsRewardedReady() => rewardedReady;

    public bool ShowRewarded()
    {
        if (!rewardedReady || FullScreenAd is not null)
        {
            return false;
        }

        rewardedReady = false;
        fullScreen = BuildRewarded();
        return true;
    }

    /// <summary>Closes the full-screen ad on screen (its close button).</summary>
    public void CloseFullScreen()
    {
        if (fullScreen.Alive() is not { } ad)
        {
            return;
        }

        fullScreen = null;
        var format = ad.Name == "AdRewarded" ? AdFormat.Rewarded : AdFormat.Interstitial;
        ad.Destroy();
        AdClosed?.Invoke(format);
        if (format == AdFormat.Rewarded)
        {
            LoadRewarded();
        }
        else
        {
            LoadInterstitial();
        }
    }

    private void Later(float seconds, Action action) => StartRoutine(After(seconds, action));

    private static IEnumerator After(float seconds, Action action)
    {
        if (seconds > 0f)
        {
            yield return new WaitForSeconds(seconds);
        }
        else
        {
            yield return null;
        }

        action();
    }

    private GameObject BuildBanner(string placement, bool atTop)
    {
        var anchor = atTop ? Ui.Top : Ui.Bottom;
        var banner = Ui.Node(GameObject, "Banner_" + placement, anchor, Vector2.Zero, new Vector2(Theme.Canvas.X, BANNER_HEIGHT));
        banner.Rect.AnchorMin = new Vector2(0f, anchor.Y);
        banner.Rect.AnchorMax = new Vector2(1f, anchor.Y);
        banner.Rect.SizeDelta = new Vector2(0f, BANNER_HEIGHT);
        banner.AddComponent<Shape>(s => s.Gradient = Theme.Vertical(Theme.CardDark, Theme.GrapeDeep, Theme.CardDark));
        banner.AddComponent<Button>();
        AdTag(banner);
        Ui.Icon(banner, "Icon", new Vector2(0f, 0.5f), new Vector2(150f, 10f), 90f, Icons.Swords, Theme.Gold);
        Ui.KeyText(banner, "Text", Ui.Center, new Vector2(110f, 0f), new Vector2(780f, 110f), "AD_PROMO", Theme.BodySize, Theme.Light);
        return banner;
    }

    private GameObject BuildInterstitial()
    {
        var root = FullScreenRoot("AdInterstitial");
        var card = Ui.Card(root, "Card", Ui.Center, Vector2.Zero, new Vector2(900f, 1300f), Theme.GrapeFill);
        AdTag(card);
        Ui.Icon(card, "Crown", Ui.Top, new Vector2(0f, 160f), 300f, Icons.Crown, Theme.Gold);
        Ui.Text(card, "Title", Ui.Top, new Vector2(0f, 520f), new Vector2(800f, 180f), "Pellora", 150f, Theme.Gold, Theme.FontBlack);
        Ui.KeyText(card, "Text", Ui.Top, new Vector2(0f, 740f), new Vector2(780f, 200f), "AD_PROMO", Theme.HeadingSize, Theme.Light);
        CloseButton(card);
        return root;
    }

    private GameObject BuildRewarded()
    {
        var root = FullScreenRoot("AdRewarded");
        var card = Ui.Card(root, "Card", Ui.Center, Vector2.Zero, new Vector2(900f, 1300f), Theme.TealFill);
        AdTag(card);
        Ui.Icon(card, "Disc", Ui.Top, new Vector2(0f, 180f), 360f, Icons.Disc, Theme.CardDark);
        Ui.Icon(card, "Note", Ui.Top, new Vector2(0f, 300f), 150f, Icons.MusicOn, Theme.Gold);
        Ui.KeyText(card, "Text", Ui.Top, new Vector2(0f, 620f), new Vector2(780f, 180f), "AD_PROMO", Theme.HeadingSize, Theme.Ink);
        Ui.KeyText(card, "RewardIn", Ui.Bottom, new Vector2(-60f, -330f), new Vector2(520f, 110f), "AD_REWARD", Theme.BodySize, Theme.Ink);
        var seconds = Ui.Text(card, "Seconds", Ui.Bottom, new Vector2(250f, -330f), new Vector2(160f, 110f), "", Theme.HeadingSize, Theme.Ink, Theme.FontBlack);
        var bar = Ui.ProgressBar(card, "Progress", Ui.Bottom, new Vector2(0f, -230f), new Vector2(760f, 56f));
        CloseButton(card);
        root.AddComponent<RewardedCountdown>(c =>
        {
            c.length = rewardedSeconds;
            c.seconds = seconds;
            c.bar = bar;
            c.onWatched = () => RewardValidated?.Invoke(true);
        });
        return root;
    }

    private GameObject FullScreenRoot(string name)
    {
        var root = Ui.Layer(GameObject, name);
        root.AddComponent<Shape>(s => s.Fill = Theme.Dim);
        // Taps around the card must not reach the game below.
        root.AddComponent<Button>();
        return root;
    }

    private void CloseButton(GameObject card) =>
        Ui.RoundButton(card, "Close", Ui.TopRight, new Vector2(-30f, 30f), 110f, Icons.Cross, Theme.RoseFill, CloseFullScreen);

    private static void AdTag(GameObject parent)
    {
        var tag = Ui.Node(parent, "AdTag", Ui.TopLeft, new Vector2(24f, 18f), new Vector2(110f, 56f));
        tag.AddComponent<Shape>(s =>
        {
            s.Fill = Theme.Gold;
            s.CornerRadius = 14f;
        });
        Ui.KeyText(tag, "Text", Ui.Center, Vector2.Zero, new Vector2(100f, 50f), "AD", Theme.SmallSize, Theme.GoldInk);
    }
}
