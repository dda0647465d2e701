using System.Globalization;
using Pellora.Engine;

namespace Pellora.InGame;

/// <summary>
/// The battle chat. A message is a small id written into the opponent's node of the chat in the
/// realtime database ("Chat/" + chat id + "/" + user id); each side listens to its own node and
/// shows the icon or phrase of its own button with that id in the bubbles.
/// </summary>
public class ZUN_ChatController : Component
{
    /// <summary>The highest id a button may send.</summary>
    public const int MAX_MESSAGE_ACCEPTED = 118;

    public const int SAY_GOOD_BYE_ID = 1000;

    /// <summary>The goodbye shown for <see cref="SAY_GOOD_BYE_ID"/> (legacy-font Khmer).</summary>
    public const string GOOD_BYE_TEXT = "CMrabla\nsMNagl¥";

    /// <summary>The computer opponent's greeting and goodbye phrases.</summary>
    public const int AI_HELLO_ID = 105;
    public const int AI_GOOD_BYE_ID = 106;

    public const string CHAT_ROOT = "Chat/";
    public const string CHAT_SEPARATOR = "-and-";

    public ZUN_SpeechDialog? speechDialog;
    public ZUN_SpeedFlyUI? speechFlyLeft;
    public ZUN_SpeedFlyUI? speechFlyRight;
    public ZUN_SpeedFlyUI? speechFlyLeftGameOver;
    public ZUN_SpeedFlyUI? speechFlyRightGameOver;
    public GameObject? gridEmotion;
    public GameObject? gridSpeech;
    public GamePlayCore? gamePlayCore;
    public List<ZUN_ButtonSpeedUI> listOfButtonEmotions = [];
    public List<ZUN_ButtonSpeedUI> listOfButtonSpeech = [];
    public string chat_id = "";
    public string local_id = "";
    public string remote_id = "";

    /// <summary>The database the chat travels through; the start-up check's instance unless a test sets one.</summary>
    public Func<RealtimeDatabase?> database = () => RealtimeApp.DefaultInstance?.Database;

    private readonly List<(DatabaseReference Reference, EventHandler<ValueChangedEventArgs> Handler)> subscriptions = [];
    private bool filled;

    /// <summary>Both sides order the pair the same way: the id that sorts later first.</summary>
    public static string ChatId(string localId, string remoteId) =>
        string.CompareOrdinal(localId, remoteId) >= 0 ? localId + CHAT_SEPARATOR + remoteId : remoteId + CHAT_SEPARATOR + localId;

    public void SetChatId(string localId, string remoteId)
    {
        chat_id = ChatId(localId, remoteId);
        local_id = localId;
        remote_id = remoteId;
    }

    public string GetChatId() => chat_id;

    /// <summary>Fills the button lists once, then listens to the own node (each call adds one listener).</summary>
    public void Initialize()
    {
        if (!filled)
        {
            filled = true;
            listOfButtonEmotions = Buttons(gridEmotion);
            listOfButtonSpeech = Buttons(gridSpeech);
        }

        var reference = database()?.GetReference(CHAT_ROOT + chat_id + "/" + local_id);
        if (reference is null)
        {
            Log.Warning("The battle chat has no realtime database.");
            return;
        }

        EventHandler<ValueChangedEventArgs> handler = OnMessage;
        reference.ValueChanged += handler;
        subscriptions.Add((reference, handler));
    }

    /// <summary>Every button of the dialog calls this with itself.</summary>
    public void ClickOnSpeech(ZUN_ButtonSpeedUI button)
    {
        var id = button.speedId;
        if (id <= MAX_MESSAGE_ACCEPTED)
        {
            if (IsEmotion(id))
            {
                if (Emotion(id)?.emotionIcon is { } icon)
                {
                    speechFlyLeft?.ShowSpeech(icon);
                    speechFlyLeftGameOver?.ShowSpeech(icon);
                }
            }
            else if (Phrase(id) is { } phrase)
            {
                speechFlyLeft?.ShowSpeech(phrase.GetText(), phrase.textSpeech?.FontPath);
                speechFlyLeftGameOver?.ShowSpeech(phrase.GetText(), phrase.textSpeech?.FontPath);
            }

            Send(id);
        }

        HideDialog();
    }

    public void SayGoodBye() => Send(SAY_GOOD_BYE_ID);

    /// <summary>The computer opponent's greeting, shown on this device only.</summary>
    public void AIHello() => ShowRemotePhrase(AI_HELLO_ID);

    public void AISayGoodBye() => ShowRemotePhrase(AI_GOOD_BYE_ID);

    public void ShowDialog() => speechDialog?.ShowPopup();

    public void HideDialog() => speechDialog?.HidePopup();

    protected override void OnEnable()
    {
        AdManager.instance?.HideBottomBanner();
        AdManager.instance?.ShowTopBanner(true);
    }

    protected override void OnDisable() => AdManager.instance?.HideTopBanner();

    protected override void OnDestroy()
    {
        foreach (var (reference, handler) in subscriptions)
        {
            reference.ValueChanged -= handler;
        }

        subscriptions.Clear();
    }

    private void Send(int id)
    {
        // A chat never given its two ids has no node to write to.
        if (chat_id.Length == 0 || remote_id.Length == 0)
        {
            return;
        }

        var reference = database()?.GetReference(CHAT_ROOT + chat_id + "/" + remote_id);
        if (reference is null)
        {
            Log.Warning("The battle chat has no realtime database.");
            return;
        }

        reference.SetValue(id);
    }

    private void OnMessage(object? sender, ValueChangedEventArgs args)
    {
        if (args.DatabaseError is { } error)
        {
            Log.Error(error.Message);
            return;
        }

        if (args.Snapshot.RawJson is not { } text || !int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id))
        {
            return;
        }

        if (id < MAX_MESSAGE_ACCEPTED + 1)
        {
            if (IsEmotion(id))
            {
                if (Emotion(id)?.emotionIcon is { } icon)
                {
                    speechFlyRight?.ShowSpeech(icon);
                    speechFlyRightGameOver?.ShowSpeech(icon);
                }
            }
            else
            {
                ShowRemotePhrase(id);
            }
        }
        else if (id == SAY_GOOD_BYE_ID && gamePlayCore is { isEnd: true })
        {
            speechFlyRight?.ShowSpeech(GOOD_BYE_TEXT, speechFlyRight.legacyFont);
            speechFlyRightGameOver?.ShowSpeech(GOOD_BYE_TEXT, speechFlyRightGameOver.legacyFont);
        }
    }

    private void ShowRemotePhrase(int id)
    {
        if (Phrase(id) is { } phrase)
        {
            speechFlyRight?.ShowSpeech(phrase.GetText(), phrase.textSpeech?.FontPath);
            speechFlyRightGameOver?.ShowSpeech(phrase.GetText(), phrase.textSpeech?.FontPath);
        }
    }

    private static bool IsEmotion(int id) => id is >= 10 and <= 99;

    private ZUN_ButtonSpeedUI? Emotion(int id) => Buttons(gridEmotion, listOfButtonEmotions).FirstOrDefault(b => b.speedId == id);

    private ZUN_ButtonSpeedUI? Phrase(int id) => Buttons(gridSpeech, listOfButtonSpeech).FirstOrDefault(b => b.speedId == id);

    /// <summary>The filled list, or the grid's buttons when the lists are not filled yet (the bot's lines come before any message).</summary>
    private IEnumerable<ZUN_ButtonSpeedUI> Buttons(GameObject? grid, List<ZUN_ButtonSpeedUI> filledList) => filled ? filledList : Buttons(grid);

    private static List<ZUN_ButtonSpeedUI> Buttons(GameObject? grid) =>
        grid is null ? [] : [.. grid.Children.Select(c => c.GetComponent<ZUN_ButtonSpeedUI>()).OfType<ZUN_ButtonSpeedUI>()];
}
