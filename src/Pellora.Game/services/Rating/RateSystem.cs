using System.Collections;
using System.Globalization;
using Pellora.Engine;

namespace Pellora;

/// <summary>
/// Asks the player to rate the app: first on the fifth hub visit, then again a week after each
/// prompt, or twenty days after the player chose to rate. Its state lives only in the settings store
/// and is read again on every visit. The prompt never covers another dialog or a popup: it waits on
/// its screen until they are gone, and a screen left before then has not been asked on.
/// </summary>
public class RateSystem : Component
{
    public const string MESSAGE = "សូមជួយវាយតម្លៃកម្មវិធីនេះផង";
    public const string RATE_BUTTON = "វាយតម្លៃ";
    public const string DECLINE_BUTTON = "អត់ទេ អគុណ";
    public const string REMIND_BUTTON = "ពេលក្រោយ";

    /// <summary>Hub visits before the first prompt; it comes on the visit after these.</summary>
    public const int VISITS_BEFORE_FIRST_PROMPT = 4;

    /// <summary>Days between prompts while the player has not rated.</summary>
    public const int DAYS_BETWEEN_PROMPTS = 7;

    /// <summary>Days between prompts once the player has rated.</summary>
    public const int DAYS_AFTER_RATING = 20;

    public string title = "សួរស្តី";

    /// <summary>Store pages; the configured store page when empty.</summary>
    public string ios_app_id_rate_link = "";
    public string android_app_rate_link = "";

    public bool is_show_first_rate;
    public bool is_rate_ready;
    public int un_rate_time_count;

    /// <summary>The day of the last prompt (or rating), as an OLE Automation day number.</summary>
    public double date_rated;

    private Routine? waiting;

    private SettingsStore Store => Engine.GetService<SettingsStore>();

    /// <summary>Counts one hub visit and shows the prompt when its time has come.</summary>
    public void LogCount()
    {
        Load();
        var today = WallClock.TodayDayNumber(Engine);
        if (is_show_first_rate)
        {
            var days = today - date_rated;
            if (days >= (is_rate_ready ? DAYS_AFTER_RATING : DAYS_BETWEEN_PROMPTS))
            {
                ShowRatePrompt();
            }

            return;
        }

        un_rate_time_count++;
        if (un_rate_time_count > VISITS_BEFORE_FIRST_PROMPT)
        {
            ShowRatePrompt(first: true);
        }

        Store.SetInt(StoredKeys.RATE_LOG_COUNT, un_rate_time_count);
    }

    /// <summary>The player chose to rate: the store page opens and the next prompt waits longer.</summary>
    public void OnRate()
    {
        Log.Info("rate us!!!");
        is_rate_ready = true;
        Store.SetInt(StoredKeys.RATE_READY, 1);
        StoreToday();
        UrlOpener.OpenURL(StorePage());
    }

    public void OnDecline() => Log.Info("rate us declined");

    public void OnRemindLater() => Log.Info("remind me later");

    public void OnDismiss() => Log.Info("rate us dialog dismissed :(");

    private void Load()
    {
        if (Store.GetInt(StoredKeys.FIRST_RATE, StoredKeys.FIRST_RATE_DEFAULT) == 1)
        {
            is_show_first_rate = true;
            is_rate_ready = Store.GetInt(StoredKeys.RATE_READY, StoredKeys.RATE_READY_DEFAULT) == 1;
            var stored = Store.GetString(StoredKeys.DATE_RATED);
            if (stored.Length > 0 && long.TryParse(stored, NumberStyles.Integer, CultureInfo.InvariantCulture, out var day))
            {
                date_rated = day;
            }
            else
            {
                // No readable day: count from today, so a damaged value delays the prompt instead of forcing it.
                date_rated = WallClock.TodayDayNumber(Engine);
            }
        }
        else
        {
            un_rate_time_count = Store.GetInt(StoredKeys.RATE_LOG_COUNT, StoredKeys.RATE_LOG_COUNT_DEFAULT);
        }
    }

    private void ShowRatePrompt(bool first = false)
    {
        StopRoutine(waiting);
        waiting = null;
        if (NativeDialog.IsScreenClear(Engine))
        {
            Prompt(first);
        }
        else
        {
            waiting = StartRoutine(PromptWhenClear(first, Engine.Scenes.Current));
        }
    }

    private IEnumerator PromptWhenClear(bool first, Scene screen)
    {
        while (!NativeDialog.IsScreenClear(Engine))
        {
            yield return null;
            if (!ReferenceEquals(Engine.Scenes.Current, screen))
            {
                yield break;
            }
        }

        waiting = null;
        Prompt(first);
    }

    private void Prompt(bool first)
    {
        if (first)
        {
            is_show_first_rate = true;
            Store.SetInt(StoredKeys.FIRST_RATE, 1);
        }

        StoreToday();
        NativeDialog.Show(
            title,
            MESSAGE,
            [
                new NativeDialogButton(RATE_BUTTON, OnRate),
                new NativeDialogButton(DECLINE_BUTTON, OnDecline),
                new NativeDialogButton(REMIND_BUTTON, OnRemindLater),
            ],
            OnDismiss);
    }

    private void StoreToday()
    {
        date_rated = WallClock.TodayDayNumber(Engine);
        Store.SetString(StoredKeys.DATE_RATED, ((long)date_rated).ToString(CultureInfo.InvariantCulture));
    }

    private string StorePage() =>
        android_app_rate_link.Length > 0 ? android_app_rate_link : AppConfig.Instance.storePageUrl;
}
