using System.Collections;
using Pellora.Engine;
using Pellora.InGame;
using Pellora.Server;

namespace Pellora;

/// <summary>
/// The open battle requests addressed to the player, asked for again one second after every
/// answer for as long as the popup is open, so a new challenge shows up while the player looks.
/// </summary>
public class ZUN_BattleListController : PooledListPopup
{
    public const float REFRESH_SECONDS = 1f;

    /// <summary>Key of the text a request row shows for a topic this device has not loaded.</summary>
    public const string UNKNOWN_TOPIC_KEY = "REQUEST_UNKNOWN_TOPIC";

    /// <summary>The refresh waiting to be sent, if any.</summary>
    private Routine? refresh;

    protected override float RowGap => 25f;

    public override void ShowPopup()
    {
        AdManager.instance?.ShowBannerBottomAtRequestIfNecessary();
        base.ShowPopup();
    }

    public override void HidePopup()
    {
        base.HidePopup();
        AdManager.instance?.HideBottomBanner();
        AdManager.instance?.HideTopBanner();
    }

    protected override void RequestData()
    {
        trobber?.TurnOn();
        Send(Showing);
    }

    protected override void OnDisable()
    {
        StopRoutine(refresh);
        refresh = null;
        CleanList();
    }

    private void Send(int askedUnder) =>
        ServerAPI.getGameRequestData((success, response) => OnRequests(askedUnder, success, response));

    private void OnRequests(int askedUnder, bool success, GameRequestResponse? response)
    {
        if (!IsCurrent(askedUnder))
        {
            return;
        }

        HideStatusIfShown();
        CleanList();
        if (success && response is not null)
        {
            var requests = response.game_requests ?? [];
            if (requests.Length == 0)
            {
                ShowStatus();
            }
            else
            {
                var unknown = ZUN_Localization.Text(UNKNOWN_TOPIC_KEY);
                var rows = TakeRows(requests.Length);
                for (var i = 0; i < rows.Count; i++)
                {
                    var topic = LoadedTopics.ById(requests[i]?.topic ?? 0);
                    if (rows[i].GetComponent<ZUN_GameRequestUI>() is { } request)
                    {
                        request.SetTopic(topic, unknown);
                        if (request.textTopic is { } name)
                        {
                            // The text for a topic not on the device is in the interface language.
                            var shown = topic ?? new Topic { name = unknown, language = ZUN_Localization.IsKhmer ? TopicFonts.KHMER_LANGUAGE : "" };
                            TopicFonts.ShowName(name, shown);
                        }
                    }
                }
            }
        }

        trobber?.TurnOff();
        if (IsShown)
        {
            StopRoutine(refresh);
            refresh = StartRoutine(RefreshLater(askedUnder));
        }
    }

    private IEnumerator RefreshLater(int askedUnder)
    {
        yield return new WaitForSeconds(REFRESH_SECONDS);
        refresh = null;
        if (IsCurrent(askedUnder) && IsShown)
        {
            Send(askedUnder);
        }
    }
}
