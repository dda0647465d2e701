using System.Collections;
using Pellora.Engine;

namespace Pellora;

/// <summary>
/// Asks for a store review a few seconds into its screen, from the second start of that screen on:
/// a player who has just installed the app has nothing to review yet.
/// </summary>
public class ZUN_InAppReview : Component
{
    /// <summary>Seconds after the screen starts before the request.</summary>
    public const float DELAY_SECONDS = 5f;

    public void CheckInAppReview()
    {
        InAppReviewService.RequestReviewFlow((error, flow) =>
        {
            if (error is not null || flow is null)
            {
                Log.Warning("In-app review unavailable: " + error);
                return;
            }

            InAppReviewService.LaunchReviewFlow(flow);
        });
    }

    protected override void OnStart()
    {
        var settings = Engine.GetService<SettingsStore>();
        if (settings.GetInt(StoredKeys.IN_APP_REVIEW_STATUS, StoredKeys.IN_APP_REVIEW_STATUS_DEFAULT) > 0)
        {
            StartRoutine(CheckLater());
        }

        settings.SetInt(StoredKeys.IN_APP_REVIEW_STATUS, 1);
    }

    private IEnumerator CheckLater()
    {
        yield return new WaitForSeconds(DELAY_SECONDS);
        CheckInAppReview();
    }
}
