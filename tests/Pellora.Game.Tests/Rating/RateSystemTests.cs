/*
 * Exercises the rating prompt, which counts hub visits and keeps its count, day and answer state
 * in the stored settings. A test creates one RateSystem, calls Visit to log a visit and learn
 * whether a dialog came up, then AnswerPrompt to press a button or dismiss it. Days pass only
 * through hub.Time, while frames pass through hub.Host, so calendar waits and on-screen waits are
 * tested apart. Calls into the game run with the hub's engine made current.
 */
using Pellora.Engine;
using Pellora.Game.Tests.Hub;

namespace Pellora.Game.Tests;

public class RateSystemTests
{
    /// <summary>
    /// These are positions in the dialog's button list, as passed to Choose, so they must follow
    /// the order in which the prompt adds its buttons.
    /// </summary>
    private const int Rate = 0;
    private const int Decline = 1;
    private const int RemindLater = 2;

    [Fact]
    public void The_prompt_comes_on_the_fifth_visit_then_a_week_later_and_twenty_days_after_rating()
    {
        using var hub = new HubHost();
        var rating = CreateRateSystem(hub);

        for (var visit = 1; visit <= 4; visit++)
        {
            Assert.False(Visit(hub, rating), "visit " + visit);
        }

        Assert.True(Visit(hub, rating));
        AnswerPrompt(hub, RemindLater);
        Assert.False(Visit(hub, rating));

        // Six days and then one more show that the wait is seven full days: refused on day 6,
        // shown on day 7.
        hub.Time.Advance(TimeSpan.FromDays(6));
        Assert.False(Visit(hub, rating));
        hub.Time.Advance(TimeSpan.FromDays(1));
        Assert.True(Visit(hub, rating));
        AnswerPrompt(hub, Rate);

        Assert.Equal([AppConfigOf(hub).storePageUrl], hub.Links.Opened);
        Assert.Equal(1, hub.Settings.GetInt(StoredKeys.RATE_READY));
        // The same edge after a rating: 19 days is too early, 20 is enough.
        hub.Time.Advance(TimeSpan.FromDays(19));
        Assert.False(Visit(hub, rating));
        hub.Time.Advance(TimeSpan.FromDays(1));
        Assert.True(Visit(hub, rating));
    }

    [Fact]
    public void The_prompt_asks_in_unicode_khmer_and_stores_its_day()
    {
        using var hub = new HubHost(today: new DateTime(2026, 3, 10, 20, 0, 0));
        // Four visits already logged make the next one the fifth, the first that may prompt.
        hub.Settings.SetInt(StoredKeys.RATE_LOG_COUNT, 4);

        Assert.True(Visit(hub, CreateRateSystem(hub)));

        var dialog = hub.Dialog!;
        Assert.Equal(("សួរស្តី", "សូមជួយវាយតម្លៃកម្មវិធីនេះផង"), (dialog.Title, dialog.Message));
        Assert.Equal(["វាយតម្លៃ", "អត់ទេ អគុណ", "ពេលក្រោយ"], dialog.Buttons.Select(b => b.Title));
        // The day is stored as a whole number counted from 30 December 1899. At 20:00 the fraction
        // is about 0.83, so rounding would give 46092; the time of day is cut off instead.
        Assert.Equal("46091", hub.Settings.GetString(StoredKeys.DATE_RATED));
        Assert.Equal((1, 5), (hub.Settings.GetInt(StoredKeys.FIRST_RATE), hub.Settings.GetInt(StoredKeys.RATE_LOG_COUNT)));
    }

    [Theory]
    [InlineData(Decline, "rate us declined")]
    [InlineData(RemindLater, "remind me later")]
    [InlineData(-1, "rate us dialog dismissed :(")]
    public void Any_answer_but_rating_brings_the_prompt_back_a_week_later(int answer, string logLine)
    {
        using var hub = new HubHost();
        hub.Settings.SetInt(StoredKeys.RATE_LOG_COUNT, 4);
        var rating = CreateRateSystem(hub);
        Assert.True(Visit(hub, rating));

        // An answer of -1 closes the dialog without pressing a button, which must lead to the same
        // week's wait as the two refusals.
        AnswerPrompt(hub, answer);

        Assert.Contains(logLine, hub.Log.Texts);
        Assert.Empty(hub.Links.Launches);
        Assert.Equal(0, hub.Settings.GetInt(StoredKeys.RATE_READY));
        hub.Time.Advance(TimeSpan.FromDays(7));
        Assert.True(Visit(hub, rating));
    }

    [Fact]
    public void The_prompt_waits_for_the_popup_and_the_dialog_on_screen_and_a_screen_left_first_is_asked_again()
    {
        using var hub = new HubHost();
        hub.Open();
        hub.Settings.SetInt(StoredKeys.RATE_LOG_COUNT, 4);
        var settings = hub.Get<MenuScene.SettingsPopup>("ModeSelection/Popups/SettingsPopup");
        var rating = CreateRateSystem(hub);
        using (hub.Engine.MakeCurrent())
        {
            settings.ShowPopup();
            NativeDialog.Show("Confirm", "Do you really want to quit?", [new NativeDialogButton("No", null)]);
        }

        // The result is ignored because the quit dialog is already up, so Visit would return true
        // whatever the prompt did.
        Visit(hub, rating);
        hub.Host.RunSeconds(1);
        Assert.Equal("Confirm", Assert.Single(Dialogs(hub)).Title);

        hub.Dialog!.Choose(0);
        hub.Host.RunSeconds(1);
        Assert.Empty(Dialogs(hub));
        // The dialog is gone but the popup is still open, so the prompt keeps waiting and is not
        // yet marked as shown.
        Assert.Equal(0, hub.Settings.GetInt(StoredKeys.FIRST_RATE));

        using (hub.Engine.MakeCurrent())
        {
            settings.HidePopup();
        }

        // No new visit is logged here: the waiting prompt appears by itself once the popup closes.
        hub.Host.RunSeconds(1);
        Assert.Equal(rating.title, Assert.Single(Dialogs(hub)).Title);
        Assert.Equal(1, hub.Settings.GetInt(StoredKeys.FIRST_RATE));

        // A prompt still waiting when its screen is left is not counted as shown.
        hub.Dialog!.Choose(RemindLater);
        hub.Host.Step();
        // Puts the stored state back to four visits and no prompt shown, so the next visit asks
        // for the prompt again.
        hub.Settings.SetInt(StoredKeys.FIRST_RATE, 0);
        hub.Settings.SetInt(StoredKeys.RATE_LOG_COUNT, 4);
        using (hub.Engine.MakeCurrent())
        {
            hub.Get<MenuScene.SettingsPopup>("ModeSelection/Popups/SettingsPopup").ShowPopup();
        }

        Visit(hub, rating);
        hub.Host.BuildScene("Elsewhere", scene => scene.Create("Screen"));
        hub.Host.RunSeconds(1);
        Assert.Empty(Dialogs(hub));
        Assert.Equal(0, hub.Settings.GetInt(StoredKeys.FIRST_RATE));
    }

    /// <summary>
    /// Lists the live dialogs under the persistent root, so a prompt stacked on another dialog
    /// would show up as a second entry.
    /// </summary>
    private static List<NativeDialog> Dialogs(HubHost hub) =>
        hub.Engine.PersistentRoot.Children.Where(c => c.IsAlive && c.Name == NativeDialog.OBJECT_NAME)
            .Select(c => c.GetComponent<NativeDialog>()!).ToList();

    private static RateSystem CreateRateSystem(HubHost hub)
    {
        using (hub.Engine.MakeCurrent())
        {
            return new GameObject(hub.Engine, "RateSystem").AddComponent<RateSystem>();
        }
    }

    /// <summary>One hub visit; whether it brought the prompt up.</summary>
    private static bool Visit(HubHost hub, RateSystem rating)
    {
        using (hub.Engine.MakeCurrent())
        {
            rating.LogCount();
        }

        // Looks before any frame has run, so a prompt that is waiting for the screen to clear
        // counts as not shown. The frame is run only when a dialog is up, before the caller
        // answers it.
        var shown = hub.Dialog is not null;
        if (shown)
        {
            hub.Host.Step();
        }

        return shown;
    }

    private static void AnswerPrompt(HubHost hub, int button)
    {
        using (hub.Engine.MakeCurrent())
        {
            if (button < 0)
            {
                hub.Dialog!.Dismiss();
            }
            else
            {
                hub.Dialog!.Choose(button);
            }
        }

        hub.Host.Step();
    }

    private static AppConfig AppConfigOf(HubHost hub)
    {
        using (hub.Engine.MakeCurrent())
        {
            return AppConfig.Instance;
        }
    }
}
