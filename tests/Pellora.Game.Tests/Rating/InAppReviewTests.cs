/*
 * Drives the in-app review request through a hub host whose clock the tests run by hand. Each call
 * to StartReviewScreen builds a fresh scene with the review component, which counts as one start
 * of the screen, and the tests then run seconds and look at hub.Dialog. Stored settings decide the
 * outcome: a status that tells the first start from later ones, the last answer, and the day of
 * the last showing.
 */
using Pellora.Engine;
using Pellora.Game.Tests.Hub;

namespace Pellora.Game.Tests;

public class InAppReviewTests
{
    [Fact]
    public void The_review_is_asked_for_five_seconds_into_the_second_start_never_the_first()
    {
        using var hub = new HubHost();

        StartReviewScreen(hub);
        hub.Host.RunSeconds(6);
        Assert.Null(hub.Dialog);
        // The first start leaves 1 behind, which lets the next start ask; other tests store it
        // themselves to skip the first start.
        Assert.Equal(1, hub.Settings.GetInt(StoredKeys.IN_APP_REVIEW_STATUS));

        StartReviewScreen(hub);
        // 4.9 s and then 0.2 s put the check on either side of the five-second mark: nothing at
        // 4.9, the dialog by 5.1.
        hub.Host.RunSeconds(4.9);
        Assert.Null(hub.Dialog);
        hub.Host.RunSeconds(0.2);
        Assert.Equal("Enjoying Pellora?", hub.Dialog!.Title);

        hub.Dialog.Choose(0);
        Assert.Equal(["https://example.org/pellora/desktop"], hub.Links.Opened);
    }

    [Fact]
    public void The_review_sheet_comes_once_a_run_and_never_over_a_popup()
    {
        using var hub = new HubHost();
        hub.Settings.SetInt(StoredKeys.IN_APP_REVIEW_STATUS, 1);
        hub.Open();
        var settings = hub.Get<MenuScene.SettingsPopup>("ModeSelection/Popups/SettingsPopup");
        using (hub.Engine.MakeCurrent())
        {
            settings.ShowPopup();
        }

        // Six seconds is past the delay, so only the open popup can be holding the request back.
        hub.Host.RunSeconds(6);
        Assert.Null(hub.Dialog);

        using (hub.Engine.MakeCurrent())
        {
            settings.HidePopup();
        }

        StartReviewScreen(hub);
        hub.Host.RunSeconds(6);
        Assert.Equal("Enjoying Pellora?", hub.Dialog!.Title);
        hub.Dialog.Choose(1);

        StartReviewScreen(hub);
        hub.Host.RunSeconds(6);
        Assert.Null(hub.Dialog);
    }

    [Theory]
    [InlineData(0, InAppReviewService.ANSWER_REVIEWED, false)]
    [InlineData(1, InAppReviewService.ANSWER_NONE, true)]
    [InlineData(2, InAppReviewService.ANSWER_DECLINED, false)]
    public void An_answered_review_request_never_comes_back_and_one_put_off_only_a_month_later(int button, int stored, bool shownAgain)
    {
        using var install = new TempFolder();
        var day = new DateTime(2026, 3, 10, 9, 40, 0);
        // Each call is a separate run on the same data folder, so answers and showing days carry
        // over while the once-a-run limit starts afresh.
        NativeDialog? Start(int afterDays)
        {
            using var hub = new HubHost(dataFolder: install.Path, today: day.AddDays(afterDays));
            hub.Settings.SetInt(StoredKeys.IN_APP_REVIEW_STATUS, 1);
            StartReviewScreen(hub);
            hub.Host.RunSeconds(6);
            var shown = hub.Dialog;
            if (afterDays == 0)
            {
                shown!.Choose(button);
                Assert.Equal(stored, hub.Settings.GetInt(InAppReviewService.ANSWER_KEY));
            }

            return shown;
        }

        Assert.NotNull(Start(0));

        // Every later start of the screen still asks; the service shows nothing until its time.
        Assert.Null(Start(1));
        Assert.Null(Start(29));
        Assert.Equal(shownAgain, Start(30) is not null);
        // Null for either kind of answer: a final one still holds, and a request put off was shown
        // on day 30, which starts a new wait.
        Assert.Null(Start(31));
        if (!shownAgain)
        {
            Assert.Null(Start(400));
        }
    }

    [Fact]
    public void A_damaged_or_future_showing_day_delays_the_request_instead_of_forcing_it()
    {
        using var hub = new HubHost();
        var settings = hub.Settings;
        // With no showing day stored, the request is due at once.
        Assert.True(InAppReviewService.IsDue(settings, 46000));

        foreach (var damaged in new[] { "not a day", "46100" })
        {
            settings.SetString(InAppReviewService.LAST_SHOWN_KEY, damaged);
            // This refused check itself starts the wait: counted from 46000, day 46029 is still
            // too early and 46030 is due, even where the stored day was 46100.
            Assert.False(InAppReviewService.IsDue(settings, 46000));
            Assert.False(InAppReviewService.IsDue(settings, 46029));
            Assert.True(InAppReviewService.IsDue(settings, 46030));
        }
    }

    [Fact]
    public void Without_a_store_page_no_review_is_asked_for()
    {
        using var hub = new HubHost();
        hub.Settings.SetInt(StoredKeys.IN_APP_REVIEW_STATUS, 1);
        using (hub.Engine.MakeCurrent())
        {
            AppConfig.Instance.storePageUrl = "";
        }

        StartReviewScreen(hub);
        hub.Host.RunSeconds(6);

        Assert.Null(hub.Dialog);
        Assert.Contains("In-app review unavailable: no store page is configured", hub.Log.Texts);
    }

    private static void StartReviewScreen(HubHost hub) =>
        hub.Host.BuildScene("Review", scene => scene.Create("Screen").AddComponent<ZUN_InAppReview>());
}
