using System.Collections;
using System.Globalization;
using System.Numerics;
using Pellora.Engine;
using Pellora.Engine.Animation;
using Pellora.Engine.UI;
using Pellora.Server;

namespace Pellora.InGame;

/// <summary>
/// Watches the quiz server for the games other players asked this player for. When there are some
/// the panel slides in with their number and the first three; when there are none it slides away.
/// </summary>
public class ZUN_BattleAlert : Component
{
    public const string CLIP_IN = "MovePanelRequestIn";
    public const string CLIP_OUT = "MovePanelRequestOut";

    /// <summary>Seconds between two asks.</summary>
    public const float POLL_SECONDS = 2f;

    /// <summary>Rows listed at most; the badge still counts every request.</summary>
    public const int MAX_ROWS = 3;

    public const float ROW_SPACING = 12f;

    /// <summary>The badge with the number of requests.</summary>
    public GameObject? redCircle;
    public Label? textCounter;
    public GameObject? panelBattleAlert;
    public Animator? panelAlertAnimation;
    public bool panelIsOut = true;
    public RectTransform? content;
    public ZUN_GameRequestUI? defaultItem;
    public int totalIemBackup;
    public List<ZUN_GameRequestUI> itemPooling = [];
    public GridLayoutGroup? gridGroup;

    /// <summary>Key of the caption of a request whose topic is not loaded here.</summary>
    public string unknownTopicKey = "REQUEST_UNKNOWN_TOPIC";

    private readonly List<ZUN_GameRequestUI> rows = [];
    private Routine? polling;
    private GameRequest[]? shown;
    private bool topicsAsked;

    /// <summary>The rows on show, in order.</summary>
    public IReadOnlyList<ZUN_GameRequestUI> Rows => rows;

    /// <summary>Whether the alert still asks the server.</summary>
    public bool IsPolling => polling is { IsRunning: true };

    protected override void OnCreate()
    {
        panelAlertAnimation ??= panelBattleAlert?.GetComponent<Animator>();
        gridGroup ??= content?.GameObject.GetComponent<GridLayoutGroup>();
        defaultItem?.GameObject.SetActive(false);
        itemPooling.Clear();
        SetBadge(0, visible: false);
        totalIemBackup = 0;
    }

    /// <summary>A screen that shows the alert again wants the requests again, so asking starts afresh.</summary>
    protected override void OnEnable() => polling = StartRoutine(Poll());

    protected override void OnDisable() => polling = null;

    private IEnumerator Poll()
    {
        while (true)
        {
            yield return new WaitForSeconds(POLL_SECONDS);
            var answered = false;
            var goOn = true;
            ServerAPI.getGameRequestData((success, response) =>
            {
                answered = true;
                goOn = OnReply(success, response);
            });

            while (!answered)
            {
                yield return null;
            }

            if (!goOn)
            {
                yield break;
            }
        }
    }

    /// <summary>Handles one answer; false when polling is to end.</summary>
    private bool OnReply(bool success, GameRequestResponse? response)
    {
        if (!IsAlive)
        {
            Log.Info("ZUN_BattleAlert was destroyed..but still trying to access it!");
            return false;
        }

        if (!GameObject.ActiveInHierarchy)
        {
            // Hidden while the answer was on its way: the screen no longer wants requests.
            return false;
        }

        var requests = success ? response?.game_requests ?? [] : [];
        if (requests.Length == 0)
        {
            SetBadge(0, visible: false);
            if (!panelIsOut)
            {
                SlideOut();
            }

            return true;
        }

        ShowRequests(requests);
        if (panelIsOut)
        {
            SlideIn();
        }

        return true;
    }

    private void ShowRequests(GameRequest[] requests)
    {
        totalIemBackup = requests.Length;
        var count = Math.Min(requests.Length, MAX_ROWS);
        ReturnRowsToPool();
        SetBadge(requests.Length, visible: true);
        if (defaultItem is null || content is null)
        {
            return;
        }

        defaultItem.GameObject.SetActive(true);
        var unknown = ZUN_Localization.Text(unknownTopicKey);
        var missing = false;
        shown = requests;
        for (var i = 0; i < count; i++)
        {
            var row = i == 0 ? defaultItem : TakeSpareRow();
            itemPooling.Remove(row);
            row.GameObject.SetActive(true);
            var topic = LoadedTopics.ById(requests[i].topic);
            missing |= topic is null;
            row.SetTopic(topic, unknown);
            row.GameObject.SetParent(content.GameObject);
            row.Rect.LocalScale = Vector2.One;
            row.GameObject.SetAsLastSibling();
            rows.Add(row);
        }

        if (missing)
        {
            AskTopicsOnce();
        }

        var cell = gridGroup?.CellSize.Y ?? defaultItem.Rect.Size.Y;
        content.SetSize(new Vector2(content.Size.X, (cell * count) + (count * ROW_SPACING) + (count == 1 ? 30f : 10f)));
    }

    /// <summary>
    /// A menu reached straight after start-up may have no topic list loaded yet; it is read once,
    /// and the rows on show are named again when it arrives.
    /// </summary>
    private void AskTopicsOnce()
    {
        if (topicsAsked)
        {
            return;
        }

        topicsAsked = true;
        ServerAPI.getGeneralData((success, response) =>
        {
            if (success && response?.data is { } data)
            {
                // The list just read is the one in force now: it must not offer topics of a newer app.
                GeneralDataPreparation.KeepShowableTopics(data);
                if (IsAlive)
                {
                    StartRoutine(ShowAgainWhenPrepared(data));
                }
            }
        });
    }

    private IEnumerator ShowAgainWhenPrepared(GeneralData data)
    {
        yield return GeneralDataPreparation.Prepare(data);
        if (GameObject.ActiveInHierarchy && shown is { Length: > 0 } requests)
        {
            ShowRequests(requests);
        }
    }

    private ZUN_GameRequestUI TakeSpareRow()
    {
        foreach (var spare in itemPooling)
        {
            if (!ReferenceEquals(spare, defaultItem) && spare.IsAlive)
            {
                return spare;
            }
        }

        var copy = defaultItem!.GameObject.Clone(content!.GameObject, defaultItem.GameObject.Name + "(" + content.GameObject.Children.Count.ToString(CultureInfo.InvariantCulture) + ")");
        return copy.GetComponent<ZUN_GameRequestUI>()!;
    }

    private void ReturnRowsToPool()
    {
        rows.Clear();
        if (content is null)
        {
            return;
        }

        foreach (var child in content.GameObject.Children)
        {
            if (child.GetComponent<ZUN_GameRequestUI>() is { } row)
            {
                if (!itemPooling.Contains(row))
                {
                    itemPooling.Add(row);
                }

                child.SetActive(false);
            }
        }
    }

    private void SetBadge(int count, bool visible)
    {
        redCircle?.SetActive(visible);
        if (textCounter is not null)
        {
            textCounter.Text = count.ToString(CultureInfo.InvariantCulture);
        }
    }

    private void SlideIn()
    {
        if (panelAlertAnimation is { IsPlaying: true })
        {
            return;
        }

        panelIsOut = false;
        panelAlertAnimation?.Play(CLIP_IN);
    }

    private void SlideOut()
    {
        if (panelAlertAnimation is { IsPlaying: true })
        {
            return;
        }

        panelIsOut = true;
        panelAlertAnimation?.Play(CLIP_OUT);
    }
}
