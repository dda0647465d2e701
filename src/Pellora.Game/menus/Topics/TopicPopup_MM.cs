/*
 * Shows one topic with data that arrives in separate server answers, and starts the opponent
 * search from it. ShowPopup sets the inherited current topic, clears or presets the labels, then
 * sends the requests; each callback compares the topic id in its answer with current before it
 * writes. HidePopup clears current, which makes answers still under way fail that comparison. The
 * follow caption takes another path: it is redrawn whenever ProfileManager reports a change, for
 * as long as the popup is subscribed.
 */
using System.Globalization;
using Pellora.Engine;
using Pellora.Engine.Animation;
using Pellora.Engine.UI;
using Pellora.Server;
using Pellora.Sound;

namespace Pellora.MenuScene;

/// <summary>
/// The topic popup of the server-matched menu: the topic's question count, the player's place and
/// followers, follow or unfollow, a leaderboard the content slides down to, and the opponent search
/// for a player who can stake 20 coins. Every answer is checked against the topic shown, so a late
/// one for a topic closed meanwhile changes nothing.
/// </summary>
public class TopicPopup_MM : TopicPopup
{
    public const int BATTLE_STAKE = 20;

    /// <summary>Legacy-font captions of the follow button.</summary>
    public const string UNFOLLOW_TITLE = "Qb;cUlcitþ";
    public const string FOLLOW_TITLE = "cUlcitþ";

    /// <summary>Legacy-font text of an empty leaderboard.</summary>
    public const string EMPTY_LEADERBOARD_TEXT = "Gt;Tan;manGñkyk)ancMNat;fñak;eT";

    public const string COINS_TITLE = "បញ្ជាក់";
    /// <summary>
    /// The text spells the stake out as ២០ (20), so it has to change together with BATTLE_STAKE.
    /// </summary>
    public const string COINS_MESSAGE = "អ្នកត្រូវមានយ៉ាងតិច២០កាក់ដើម្បីដាក់ប្រកួត។";
    public const string COINS_BUTTON = "យល់ព្រម";

    public Label? followersCount;
    public Label? questionsCount;
    public Label? yourPlace;
    public Label? followButtonTitle;

    /// <summary>The leaderboard rows of the layout; their number is the most entries shown.</summary>
    public LeaderboardItem[] leaderboardItems = [];

    public GameObject? emptyLeaderboardMessage;

    /// <summary>Triggers "Default", "GoDown" (to the leaderboard) and "GoUp".</summary>
    public Animator? contentAnimator;

    public Trobber? trobber;

    /// <summary>The leaderboard's scrolling area.</summary>
    public GameObject? content;

    public GridLayoutGroup? gridGroup;

    public VectorIcon? goldenCrown;
    public VectorIcon? silverCrown;
    public VectorIcon? brownCrown;

    /// <summary>
    /// True while subscribed to ProfileManager.OnChangeFollowedTopics; it keeps subscribing and
    /// unsubscribing strictly paired.
    /// </summary>
    private bool listening;

    public override void ShowPopup(Topic topic)
    {
        ArgumentNullException.ThrowIfNull(topic);
        // Must run before the requests and RefreshFollowTitle, because it sets current, which they
        // and their callbacks read.
        base.ShowPopup(topic);
        trobber?.TurnOn();
        SetText(questionsCount, "");
        SetText(yourPlace, "");
        SetText(followersCount, topic.followersNumber.ToString(CultureInfo.InvariantCulture));
        RefreshFollowTitle();
        ServerAPI.getQuestionsCountByTopic(topic.id, onQuestionsCount);
        ProfileManager.GetPlaceInTopic(topic.id, onPlace);

        // Showing another topic without hiding the popup first comes through here again; the flag
        // prevents a second subscription, which a single removal would not undo.
        if (!listening)
        {
            ProfileManager.OnChangeFollowedTopics += onFollowedTopicsChanged;
            listening = true;
        }

        contentAnimator?.SetTrigger("Default");
        ResetRows();
        RequestLeaderboard();
    }

    /// <summary>Starts the opponent search for the topic when the player can stake, else says why not.</summary>
    public override void OnClickPlay()
    {
        if (current is null)
        {
            return;
        }

        // The pattern also fails when no profile is loaded, so that case ends in the coin dialog
        // too. With a profile, 20 coins start the search and 19 do not.
        if (ProfileManager.Profile is { coins: >= BATTLE_STAKE })
        {
            AdManager.instance?.HideBottomBanner();
            FindGamePopup.ShowStatic(current);
            SoundManager.PauseNormalMusic();
            return;
        }

        NativeDialog.Show(COINS_TITLE, COINS_MESSAGE,
            [new NativeDialogButton(COINS_BUTTON, () => Log.Info("action 1 action callback"))],
            () => Log.Info("dismiss listener"));
    }

    /// <summary>Follows or unfollows the topic; the caption changes when the server has agreed.</summary>
    public void OnClickFollow()
    {
        if (current is null)
        {
            return;
        }

        // The caption is not touched here; it follows when ProfileManager raises
        // OnChangeFollowedTopics.
        if (ProfileManager.IsTopicFollowedByMe(current.id))
        {
            ProfileManager.UnfollowTopics([current]);
        }
        else
        {
            ProfileManager.FollowTopics([current]);
        }
    }

    public void OnClickLeaderboard()
    {
        contentAnimator?.SetTrigger("GoDown");
        ResetRows();
        RequestLeaderboard();
    }

    public void OnClickGoBackToDefault() => contentAnimator?.SetTrigger("GoUp");

    public override void HidePopup()
    {
        base.HidePopup();
        StopListening();
        AdManager.instance?.HideBottomBanner();
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        // A grid assigned by the layout wins; otherwise it is looked up on content, since
        // onLeaderboard needs its cell height.
        gridGroup ??= content?.GetComponent<GridLayoutGroup>();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // Covers a popup destroyed while still shown; after a normal HidePopup the flag is already
        // false and this does nothing.
        StopListening();
    }

    private void RequestLeaderboard()
    {
        if (current is { } topic)
        {
            ServerAPI.getLeaderboardForTopic(topic.id, onLeaderboard);
        }
    }

    private void onQuestionsCount(bool success, GetQuestionsCountByTopicResponse? response)
    {
        if (success && response is not null && IsShowing(response.topicID))
        {
            SetText(questionsCount, response.questionsNumber.ToString(CultureInfo.InvariantCulture));
        }
    }

    private void onPlace(bool success, GetPlaceInTopicResponse? response)
    {
        if (success && response is not null && IsShowing(response.topicID))
        {
            SetText(yourPlace, response.place);
        }
    }

    private void onLeaderboard(bool success, GetLeaderboardForTopicResponse? response)
    {
        // The answer can arrive after the popup was destroyed, when its labels and rows must no
        // longer be touched.
        if (!IsAlive)
        {
            return;
        }

        // Comes before the success check so that a failed request also stops the busy indicator.
        trobber?.TurnOff();
        if (!success || response is null || !IsShowing(response.topic))
        {
            return;
        }

        // A missing list counts as an empty one, so the empty message appears instead of a null
        // failure.
        var entries = response.leaderboard ?? [];
        if (emptyLeaderboardMessage is not null)
        {
            emptyLeaderboardMessage.SetActive(entries.Length == 0);
            if (emptyLeaderboardMessage.GetComponentInChildren<Label>(includeInactive: true) is { } label)
            {
                label.Text = EMPTY_LEADERBOARD_TEXT;
            }
        }

        if (content is not null)
        {
            var cell = gridGroup?.CellSize.Y ?? 0f;
            var n = entries.Length;
            // Height is one cell plus 10 for each entry, plus 30 in all: with cells 100 high, 5
            // entries give 500 + 50 + 30 = 580. It counts all entries received, even those beyond
            // the available rows.
            content.Rect.SetSize(new System.Numerics.Vector2(content.Rect.Size.X, (cell * n) + (10f * n) + 30f));
        }

        for (var i = 0; i < leaderboardItems.Length; i++)
        {
            var item = leaderboardItems[i];
            if (item is null)
            {
                continue;
            }

            // Rows past the end of the list, or matching a null entry, are reset, so nothing from
            // an earlier topic remains. With 10 rows and 3 entries, rows 0 to 2 are filled and 3
            // to 9 reset.
            if (i < entries.Length && entries[i] is { } entry)
            {
                item.GameObject.SetActive(true);
                item.SetCrown(LeaderboardItem.CrownFor(i, goldenCrown, silverCrown, brownCrown));
                item.initialize(entry, i);
            }
            else
            {
                item.reset();
            }
        }
    }

    /// <summary>
    /// The ids passed in are ignored; the caption asks ProfileManager again about the current
    /// topic.
    /// </summary>
    private void onFollowedTopicsChanged(int[] topics) => RefreshFollowTitle();

    private void RefreshFollowTitle()
    {
        if (current is not null)
        {
            SetText(followButtonTitle, ProfileManager.IsTopicFollowedByMe(current.id) ? UNFOLLOW_TITLE : FOLLOW_TITLE);
        }
    }

    /// <summary>
    /// False whenever the popup is closed, because current is then null.
    /// </summary>
    private bool IsShowing(int topicId) => current is { } topic && topic.id == topicId;

    private void ResetRows()
    {
        foreach (var item in leaderboardItems)
        {
            item?.reset();
        }
    }

    private void StopListening()
    {
        if (listening)
        {
            ProfileManager.OnChangeFollowedTopics -= onFollowedTopicsChanged;
            listening = false;
        }
    }

    private static void SetText(Label? label, string? text)
    {
        if (label is not null)
        {
            label.Text = text ?? "";
        }
    }
}
