/*
 * Drives the hub through simulated time and checks the recovery from three sides: the label on
 * screen, the start time kept in settings, and the number of update-coins requests. The settings
 * key exists while a countdown runs and is gone once it ends, so the tests wait on it. Start
 * builds each hub on the same backend, data folder and request counter, which lets a second hub in
 * one test find the settings and sign-in that the first left behind.
 */
using System.Globalization;
using Pellora.Engine.UI;
using Pellora.Game.Tests.Hub;
using Pellora.InGame;

namespace Pellora.Game.Tests.Cooldown;

/// <summary>The coin recovery on the hub, for a player one coin short of a battle, against the real backend.</summary>
public sealed class CoinCooldownTests : IDisposable
{
    private const string Counter = "ModeSelection/MainGroup/TopBar/UserPanel/Cooldown/Counter";
    private const string Coins = "ModeSelection/MainGroup/TopBar/UserPanel/Coins";

    private readonly CoinBackend backend = new(19);
    private readonly TempFolder install = new();
    private readonly RequestCounter requests = new();

    public void Dispose()
    {
        backend.Dispose();
        install.Dispose();
        requests.Dispose();
    }

    [Fact]
    public void Nineteen_coins_count_down_from_one_minute_then_one_top_up_reloads_the_profile()
    {
        using var hub = Start();
        // Taken before the sign-up, so the kept start can be checked to lie at most three seconds
        // after it.
        var start = hub.Time.LocalNow;
        hub.SignUp();
        Assert.True(hub.RunUntil(() => Stored(hub) is not null), "the countdown started");

        var seen = new List<string>();
        var counter = hub.Get<Label>(Counter);
        Assert.Equal("01:00", counter.Text);
        Assert.True(hub.Host.IsVisible(Counter));
        Assert.InRange((Stored(hub)!.Value - start).TotalSeconds, 0, 3);
        // At most 61 * 60 = 3660 frames of 1/60 second, one second more than the countdown. The
        // loop stops early when the key disappears; if it never does, the checks below fail
        // instead of the test hanging.
        for (var i = 0; i < 61 * 60 && hub.Settings.HasKey(ZUN_TimeCounter.KEY_COOLDOWN_RECOVERY); i++)
        {
            hub.Pass(1.0 / 60);
            seen.Add(counter.Text);
        }

        // Distinct keeps the order of first sight, so this demands 00:59 down to 00:00 with no
        // second skipped or repeated later. It also means that 01:00 is gone after the first
        // frame.
        Assert.Equal(Enumerable.Range(0, 60).Reverse().Select(s => string.Format(CultureInfo.InvariantCulture, "00:{0:D2}", s)), seen.Distinct());
        // 19 coins plus a top-up of 20.
        Assert.True(hub.RunUntil(() => hub.Get<Label>(Coins).Text == "39"), "the topped-up coins reached the panel");
        // Extra time in which a second top-up or a new countdown would show up in the checks
        // below.
        hub.Pass(6);

        Assert.Equal(1, requests["update-coins"]);
        Assert.False(hub.Settings.HasKey(ZUN_TimeCounter.KEY_COOLDOWN_RECOVERY));
        Assert.False(hub.Host.IsVisible(Counter));
        Assert.Equal(["OnStartCoolDown", "OnEndCoolDown", "End updating... coins...", "Start updating... profile..."],
            hub.Log.Texts.Where(t => t is "OnStartCoolDown" or "OnEndCoolDown" or "End updating... coins..." or "Start updating... profile..."));
    }

    [Fact]
    public void Thirty_seconds_in_the_background_shorten_the_countdown_by_thirty_seconds()
    {
        using var hub = Start();
        hub.SignUp();
        Assert.True(hub.RunUntil(() => Stored(hub) is not null));
        // 60 - 4.5 leaves 55.5 seconds, shown as 00:55. The half second keeps the reading away
        // from the moment the digit changes.
        hub.Pass(4.5);
        Assert.Equal("00:55", hub.Get<Label>(Counter).Text);

        var lifecycle = AppLifecycle.Of(hub.Engine);
        lifecycle.OnApplicationPause(true);
        // The clock moves while the app is paused. After the resume, 55.5 - 30 - 0.05 leaves about
        // 25.45 seconds, shown as 00:25, so the time away has to be counted.
        hub.Time.Advance(TimeSpan.FromSeconds(30));
        lifecycle.OnApplicationPause(false);
        hub.Pass(0.05);

        Assert.Equal("00:25", hub.Get<Label>(Counter).Text);
        Assert.Contains(" OnApplicationPause ", hub.Log.Texts);
        Assert.Contains(" OnApplicationResume ", hub.Log.Texts);
        Assert.Equal(0, requests["update-coins"]);
    }

    [Fact]
    public void A_countdown_kept_across_a_restart_longer_than_itself_ends_two_seconds_after_the_return()
    {
        using (var first = Start())
        {
            first.SignUp();
            Assert.True(first.RunUntil(() => Stored(first) is not null));
            first.Pass(10);
        }

        // The first hub is disposed by now, and nobody signs up here: the countdown start and the
        // player both have to come from the data folder.
        using var hub = Start(new DateTime(2026, 3, 10, 9, 42, 0));
        Assert.True(hub.Settings.HasKey(ZUN_TimeCounter.KEY_COOLDOWN_RECOVERY), "the start survived the restart");
        Assert.True(double.TryParse(hub.Settings.GetString(ZUN_TimeCounter.KEY_COOLDOWN_RECOVERY), NumberStyles.Float, CultureInfo.InvariantCulture, out _),
            "the start is kept as the decimal text of a date number");

        // 1.9 and then 0.2 seconds bracket the two-second mark: not ended at 1.9, ended by 2.1.
        hub.Pass(1.9);
        Assert.DoesNotContain("OnEndCoolDown", hub.Log.Texts);
        hub.Pass(0.2);
        Assert.Contains("OnEndCoolDown", hub.Log.Texts);
        Assert.False(hub.Settings.HasKey(ZUN_TimeCounter.KEY_COOLDOWN_RECOVERY));
        Assert.True(hub.RunUntil(() => hub.Get<Label>(Coins).Text == "39"), "the kept sign-in got the top-up");
        hub.Pass(3);
        Assert.Equal(1, requests["update-coins"]);
    }

    [Fact]
    public void Twenty_coins_start_no_countdown()
    {
        // This hub uses its own backend with 20 coins, the lowest count shown here to need no
        // recovery, in place of the 19-coin one the other tests share.
        using var rich = new CoinBackend(20);
        using var hub = new HubHost(GameLanguage.Khmer, backend: rich.AppOptions, dataFolder: install.Path, web: requests.Client());
        hub.Open();
        hub.SignUp();
        hub.Pass(5);

        Assert.False(hub.Settings.HasKey(ZUN_TimeCounter.KEY_COOLDOWN_RECOVERY));
        Assert.False(hub.Host.IsVisible(Counter));
        Assert.DoesNotContain("OnStartCoolDown", hub.Log.Texts);
    }

    private HubHost Start(DateTime? today = null)
    {
        var hub = new HubHost(GameLanguage.Khmer, today, backend.AppOptions, install.Path, requests.Client());
        hub.Open();
        return hub;
    }

    /// <summary>
    /// Gives the start of the running countdown, or null when the key is absent. The text is an OLE
    /// Automation date, a count of days in which one minute is 1/1440, and it is parsed with the
    /// invariant culture so that the decimal point reads the same on every machine.
    /// </summary>
    private static DateTime? Stored(HubHost hub) =>
        hub.Settings.HasKey(ZUN_TimeCounter.KEY_COOLDOWN_RECOVERY)
            ? DateTime.FromOADate(double.Parse(hub.Settings.GetString(ZUN_TimeCounter.KEY_COOLDOWN_RECOVERY), CultureInfo.InvariantCulture))
            : null;
}
