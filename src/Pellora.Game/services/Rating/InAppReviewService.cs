using System.Globalization;
using Pellora.Engine;

namespace Pellora;

/// <summary>
/// The store-review service on the desktop: there is no store sheet to slide up, so the review is
/// asked for in our own dialog, which leads to the store page in the browser. As a store's review
/// sheet does, it decides by itself whether to show, and rarely: at most once a run and once in
/// <see cref="DAYS_BETWEEN_SHOWINGS"/> days, never again once the player has written a review or
/// declined for good, and never over another dialog or a popup (the request then completes without
/// anything shown). What it has shown and been answered is kept in the player's settings.
/// </summary>
public static class InAppReviewService
{
    /// <summary>int: the player's answer, <see cref="ANSWER_NONE"/>, <see cref="ANSWER_REVIEWED"/> or <see cref="ANSWER_DECLINED"/>.</summary>
    public const string ANSWER_KEY = "in-app-review-answer";

    /// <summary>string: the day the request was last shown, as a whole OLE Automation day number in decimal.</summary>
    public const string LAST_SHOWN_KEY = "in-app-review-last-shown";

    public const int ANSWER_NONE = 0;
    public const int ANSWER_REVIEWED = 1;
    public const int ANSWER_DECLINED = 2;

    /// <summary>Days after a showing left unanswered ("Not now", or closed) before the next one.</summary>
    public const int DAYS_BETWEEN_SHOWINGS = 30;

    private static readonly EngineLocal<bool> ShownThisRun = new();

    /// <summary>Asks for a review flow; the answer arrives in a later frame, with an error text or the flow.</summary>
    public static void RequestReviewFlow(Action<string?, ReviewFlow?> completed)
    {
        var page = AppConfig.Instance.storePageUrl;
        ExecWithDelay.Exec(0f, () =>
        {
            if (UrlOpener.IsWebLink(page))
            {
                completed(null, new ReviewFlow(page));
            }
            else
            {
                completed("no store page is configured", null);
            }
        });
    }

    /// <summary>Shows the review request, if the service decides to; the first button opens the store page.</summary>
    public static NativeDialog? LaunchReviewFlow(ReviewFlow flow)
    {
        var engine = GameEngine.Current ?? throw new InvalidOperationException("No engine is running.");
        var settings = engine.GetService<SettingsStore>();
        var today = (long)WallClock.TodayDayNumber(engine);
        if (ShownThisRun.Value || !IsDue(settings, today) || !NativeDialog.IsScreenClear(engine))
        {
            return null;
        }

        ShownThisRun.Value = true;
        settings.SetString(LAST_SHOWN_KEY, today.ToString(CultureInfo.InvariantCulture));
        var khmer = ZUN_Localization.Instance().CurrentLanguage == GameLanguage.Khmer;
        return NativeDialog.Show(
            khmer ? "អ្នកចូលចិត្តកម្មវិធីនេះទេ?" : "Enjoying Pellora?",
            khmer ? "សូមសរសេរមតិវាយតម្លៃរបស់អ្នកនៅលើទំព័រកម្មវិធី" : "Tell other players what you think: leave a review on the store page.",
            [
                new NativeDialogButton(khmer ? "សរសេរមតិ" : "Write a review", () =>
                {
                    settings.SetInt(ANSWER_KEY, ANSWER_REVIEWED);
                    UrlOpener.OpenURL(flow.StorePage);
                }),
                new NativeDialogButton(khmer ? "ពេលក្រោយ" : "Not now", null),
                new NativeDialogButton(khmer ? "ទេ អរគុណ" : "No, thanks", () => settings.SetInt(ANSWER_KEY, ANSWER_DECLINED)),
            ]);
    }

    /// <summary>
    /// Whether the request may show on <paramref name="today"/>: not answered yet, and never shown or
    /// shown <see cref="DAYS_BETWEEN_SHOWINGS"/> days ago or more. A day that cannot be read, or one
    /// in the future (the clock was set back), is stored again as today: a damaged value delays the
    /// request instead of forcing it.
    /// </summary>
    public static bool IsDue(SettingsStore settings, long today)
    {
        if (settings.GetInt(ANSWER_KEY, ANSWER_NONE) != ANSWER_NONE)
        {
            return false;
        }

        var stored = settings.GetString(LAST_SHOWN_KEY);
        if (stored.Length == 0)
        {
            return true;
        }

        if (!long.TryParse(stored, NumberStyles.Integer, CultureInfo.InvariantCulture, out var shown) || shown > today)
        {
            // Counted from today from now on: left as it is, it would hold the request back for ever.
            settings.SetString(LAST_SHOWN_KEY, today.ToString(CultureInfo.InvariantCulture));
            return false;
        }

        return today - shown >= DAYS_BETWEEN_SHOWINGS;
    }
}
