using Pellora.Engine;

namespace Pellora;

/// <summary>
/// The store-review service on the desktop: there is no store sheet to slide up, so the review is
/// asked for in our own dialog, which leads to the store page in the browser. As a store's review
/// sheet does, it decides by itself whether to show: at most once a run, and never over another
/// dialog or a popup (the request then completes without anything shown).
/// </summary>
public static class InAppReviewService
{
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
        if (ShownThisRun.Value || !NativeDialog.IsScreenClear(engine))
        {
            return null;
        }

        ShownThisRun.Value = true;
        var khmer = ZUN_Localization.Instance().CurrentLanguage == GameLanguage.Khmer;
        return NativeDialog.Show(
            khmer ? "អ្នកចូលចិត្តកម្មវិធីនេះទេ?" : "Enjoying Pellora?",
            khmer ? "សូមសរសេរមតិវាយតម្លៃរបស់អ្នកនៅលើទំព័រកម្មវិធី" : "Tell other players what you think: leave a review on the store page.",
            [
                new NativeDialogButton(khmer ? "សរសេរមតិ" : "Write a review", () => UrlOpener.OpenURL(flow.StorePage)),
                new NativeDialogButton(khmer ? "ពេលក្រោយ" : "Not now", null),
            ]);
    }
}
