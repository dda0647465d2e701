/*
 * Sends chat messages between two headless clients that are signed in to the same backend and
 * listen to one shared chat node. Open builds a small chat scene for each client and links it to
 * the opponent's id, and RunBoth then steps both clients in turn while the messages travel. The
 * tests look at the speech bubbles: the left one for what a player sent, the right one for what
 * came from the opponent. A bubble must be idle before the next message, or its state would not
 * show which message it belongs to.
 */
using System.Diagnostics;
using Pellora.Engine;
using Pellora.Engine.UI;
using Pellora.Game.Tests.Server;
using Pellora.InGame;
using Xunit.Abstractions;

namespace Pellora.Game.Tests.Chat;

/// <summary>Two players' chat screens exchanging messages through the real realtime database.</summary>
public sealed class BattleChatTests : IClassFixture<QuizBackend>, IDisposable
{
    private const string DIALOG = "Chat/Popups/ChatDialog/Card/";

    private readonly QuizBackend backend;
    private readonly ITestOutputHelper output;
    /// <summary>
    /// One folder per client keeps the saved data of the two players apart. The test class is
    /// created anew for each test, so each test starts with empty folders.
    /// </summary>
    private readonly TempFolder folderA = new();
    private readonly TempFolder folderB = new();

    public BattleChatTests(QuizBackend backend, ITestOutputHelper output)
    {
        this.backend = backend;
        this.output = output;
    }

    public void Dispose()
    {
        folderA.Dispose();
        folderB.Dispose();
    }

    /// <summary>
    /// One player's end of the chat, with the parts the tests tap or inspect.
    /// </summary>
    private sealed record Side(ClientHost Client, ZUN_ChatController Chat, GamePlayCore Core, string Id);

    /// <summary>
    /// Builds the chat scene of one client and starts its listener. The opponent's id comes first
    /// here, while SetChatId takes the local one first.
    /// </summary>
    private Side Open(ClientHost client, string remoteId, string localId)
    {
        ZUN_ChatController? chat = null;
        GamePlayCore? core = null;
        var url = backend.BaseAddress.AbsoluteUri + "hubs/db";
        client.Host.BuildScene("Chat", scene =>
        {
            var root = scene.Create("Chat");
            root.Rect.Stretch();
            var popups = Pellora.Scenes.Kit.Ui.Layer(root, "Popups");
            // The dialog is built before the controller exists, so its buttons get a function that
            // looks the controller up when they are tapped, not its current null value.
            var dialog = BattleChatLayout.BuildDialog(popups, () => chat, out var emotions, out var phrases);
            BattleChatLayout.BuildOpenButton(root, Pellora.Scenes.Kit.Ui.TopLeft, new(40f, 600f), 120f, () => chat);
            core = new GameObject(root.Engine, "Core", root).AddComponent<GamePlayCore>();
            chat = root.AddComponent<ZUN_ChatController>(c =>
            {
                c.speechDialog = dialog;
                c.gridEmotion = emotions;
                c.gridSpeech = phrases;
                c.gamePlayCore = core;
                c.speechFlyLeft = BattleChatLayout.BuildBubble(root, "BubbleLeft", Pellora.Scenes.Kit.Ui.TopLeft, new(60f, 400f), pointsLeft: true);
                c.speechFlyRight = BattleChatLayout.BuildBubble(root, "BubbleRight", Pellora.Scenes.Kit.Ui.TopRight, new(-60f, 400f), pointsLeft: false);
                c.database = () => RealtimeDatabase.GetInstance(url);
            });
        });
        // The client's engine has to be the current one for these calls, as two engines live in
        // this process. The chat id is set before Initialize, which starts the chat for that id.
        using (client.Engine.MakeCurrent())
        {
            chat!.SetChatId(localId, remoteId);
            chat.Initialize();
        }

        return new Side(client, chat!, core!, localId);
    }

    private static string SignUp(ClientHost client)
    {
        UserProfile? profile = null;
        using (client.Engine.MakeCurrent())
        {
            // The handler is attached before the sign-up starts, so the result cannot be missed.
            // The profile arrives on a later frame, hence the wait below.
            global::Pellora.Auth.AuthManager.onAuthSuccessful += p => profile = p;
            Assert.True(client.Auth.SignUp(QuizBackend.UniqueName("talk"), "pa55word"));
        }

        Assert.True(client.RunUntil(() => profile is not null));
        return profile!.id;
    }

    /// <summary>
    /// Gives each client a frame of 1/60 second in turn until the condition holds or the real time
    /// is used up, then checks once more. With a condition that is always false it simply lets both
    /// run for the given time.
    /// </summary>
    private static bool RunBoth(Side a, Side b, Func<bool> condition, double seconds = 20)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            if (condition())
            {
                return true;
            }

            a.Client.RunSeconds(1 / 60.0);
            b.Client.RunSeconds(1 / 60.0);
        }

        return condition();
    }

    /// <summary>
    /// Idle means that no message is being shown and the animation has stopped. A bubble without an
    /// animation never counts as idle.
    /// </summary>
    private static bool Idle(ZUN_SpeedFlyUI bubble) => bubble.showCounter == 0 && bubble.myAnimation is { IsPlaying: false };

    [Fact]
    public void Every_phrase_and_emotion_sent_by_one_player_shows_beside_the_sender_and_beside_the_opponent_on_the_other_screen()
    {
        using var clientA = new ClientHost(backend.BaseAddress, folderA.Path);
        using var clientB = new ClientHost(backend.BaseAddress, folderB.Path);
        var (idA, idB) = (SignUp(clientA), SignUp(clientB));
        var a = Open(clientA, idB, idA);
        var b = Open(clientB, idA, idB);
        // The two sides passed their ids in opposite order and must still agree on one chat, or
        // they would write to different nodes.
        Assert.Equal(a.Chat.GetChatId(), b.Chat.GetChatId());

        // Both listeners are up once each got its node's first (empty) value; let the bubbles settle.
        a.Client.RunSeconds(1);
        b.Client.RunSeconds(1);
        var delays = new List<double>();
        // For an emotion, the icon on both screens must have the path listed for that id, and the
        // text of the sender's bubble must be hidden.
        foreach (var (id, _, _) in ChatEmotions.Emotions)
        {
            Send(a, b, "Emotions/Emotion" + id, delays);
            Assert.False(a.Chat.speechFlyLeft!.textSpeech!.GameObject.ActiveSelf);
            Assert.Equal(a.Chat.speechFlyLeft.emotionIcon!.PathData, b.Chat.speechFlyRight!.emotionIcon!.PathData);
            Assert.Equal(ChatEmotions.Emotions.Single(e => e.Id == id).Path, b.Chat.speechFlyRight.emotionIcon.PathData);
        }

        foreach (var id in ChatEmotions.Phrases)
        {
            Send(a, b, "Phrases/Phrase" + id, delays);
            var text = a.Client.Host.Get(DIALOG + "Phrases/Phrase" + id + "/Text").GetComponent<Label>()!.Text;
            // Without this check, a missing translation would give three empty texts that match
            // each other.
            Assert.NotEmpty(text);
            Assert.Equal(text, a.Chat.speechFlyLeft!.textSpeech!.Text);
            Assert.Equal(text, b.Chat.speechFlyRight!.textSpeech!.Text);
        }

        // For an even count, the element at Count / 2 is the upper of the two middle values. The
        // times are only reported and not checked.
        output.WriteLine($"message to the other screen: median {delays.Order().ElementAt(delays.Count / 2):F0} ms, max {delays.Max():F0} ms over {delays.Count}");
    }

    /// <summary>
    /// Sends one message from a to b by tapping through the dialog, checks both bubbles and adds
    /// the delivery time to the list.
    /// </summary>
    private static void Send(Side a, Side b, string button, List<double> delays)
    {
        // The receiver's counter must be back at 0, otherwise a message sent earlier could pass
        // for the new one further down.
        Assert.True(RunBoth(a, b, () => Idle(a.Chat.speechFlyLeft!) && Idle(b.Chat.speechFlyRight!)), "bubbles idle before " + button);
        var shownBefore = b.Chat.speechFlyRight!.myAnimation!.IsPlaying;
        Assert.True(a.Client.Host.Tap("Chat/ChatButton"));
        a.Client.RunSeconds(0.5);
        Assert.True(a.Client.Host.Tap(DIALOG + button), button);
        var watch = Stopwatch.StartNew();
        // Only the sender gets a frame here. Its own bubble must already move, without waiting for
        // the opponent's client.
        a.Client.RunSeconds(1 / 60.0);
        Assert.True(a.Chat.speechFlyLeft!.myAnimation!.IsPlaying, "the sender's own bubble grows at once: " + button + " counter " + a.Chat.speechFlyLeft.showCounter + " clip " + a.Chat.speechFlyLeft.myAnimation.CurrentClip?.Name + " t " + a.Chat.speechFlyLeft.myAnimation.ClipTime + " emo " + a.Chat.listOfButtonEmotions.Count);
        Assert.False(shownBefore);
        // The condition is checked once per pair of frames, so the measured time includes up to
        // one such round on top of the delivery.
        Assert.True(RunBoth(a, b, () => b.Chat.speechFlyRight.showCounter > 0), "seen on the other screen: " + button);
        delays.Add(watch.Elapsed.TotalMilliseconds);
        a.Client.RunSeconds(0.5);
        Assert.False(a.Client.Host.IsVisible("Chat/Popups/ChatDialog"), "the dialog closes after a message");
    }

    [Fact]
    public void A_goodbye_shows_only_when_the_battle_is_over_and_an_id_past_the_last_button_sends_nothing()
    {
        using var clientA = new ClientHost(backend.BaseAddress, folderA.Path);
        using var clientB = new ClientHost(backend.BaseAddress, folderB.Path);
        var (idA, idB) = (SignUp(clientA), SignUp(clientB));
        var a = Open(clientA, idB, idA);
        var b = Open(clientB, idA, idB);
        a.Client.RunSeconds(1);
        b.Client.RunSeconds(1);

        using (a.Client.Engine.MakeCurrent())
        {
            a.Chat.SayGoodBye();
        }

        // Long enough for the message to arrive: nothing shows while the battle goes on.
        RunBoth(a, b, () => false, seconds: 1.5);
        Assert.Equal(0, b.Chat.speechFlyRight!.showCounter);

        // The node holds the last id only, so another message goes between the two goodbyes.
        using (a.Client.Engine.MakeCurrent())
        {
            a.Chat.ClickOnSpeech(a.Chat.listOfButtonEmotions[0]);
        }

        // First the message must show, then both bubbles must come to rest. Waiting for rest alone
        // could succeed before the message has arrived.
        Assert.True(RunBoth(a, b, () => b.Chat.speechFlyRight.showCounter > 0));
        Assert.True(RunBoth(a, b, () => Idle(b.Chat.speechFlyRight) && Idle(a.Chat.speechFlyLeft!)));
        // The flag is set only on the receiving side, while the sender's battle still counts as
        // running. So it is the receiver that decides whether a goodbye is shown.
        b.Core.isEnd = true;
        using (a.Client.Engine.MakeCurrent())
        {
            a.Chat.SayGoodBye();
        }

        Assert.True(RunBoth(a, b, () => b.Chat.speechFlyRight.showCounter > 0));
        Assert.Equal(ZUN_ChatController.GOOD_BYE_TEXT, b.Chat.speechFlyRight.textSpeech!.Text);
        Assert.Equal("Fonts/lmnf3", b.Chat.speechFlyRight.textSpeech.FontPath);
        // The sender does not see its own goodbye, unlike phrases and emotions.
        Assert.Equal(0, a.Chat.speechFlyLeft!.showCounter);

        // A button past the last accepted id only closes the dialog.
        var far = new GameObject(a.Client.Engine, "Far", a.Chat.gridSpeech).AddComponent<ZUN_ButtonSpeedUI>(x => x.speedId = ZUN_ChatController.MAX_MESSAGE_ACCEPTED + 1);
        using (a.Client.Engine.MakeCurrent())
        {
            a.Chat.ShowDialog();
            a.Chat.ClickOnSpeech(far);
        }

        // The goodbye bubble has to finish first. Only then does a counter of 0 after another
        // second prove that the tap sent nothing.
        Assert.True(RunBoth(a, b, () => Idle(b.Chat.speechFlyRight)));
        RunBoth(a, b, () => false, seconds: 1);
        Assert.Equal(0, b.Chat.speechFlyRight.showCounter);
        Assert.Equal(0, a.Chat.speechFlyLeft.showCounter);
    }

    /// <summary>
    /// Both orders of b7 and a3 give b7 first, since b sorts after a. A letter sorts after a digit,
    /// so bot comes before 5f2c, and two equal ids are simply repeated.
    /// </summary>
    [Fact]
    public void The_chat_id_puts_the_id_that_sorts_later_first_on_both_sides() =>
        Assert.Equal(
            ["b7-and-a3", "b7-and-a3", "bot-and-5f2c", "x-and-x"],
            [ZUN_ChatController.ChatId("b7", "a3"), ZUN_ChatController.ChatId("a3", "b7"), ZUN_ChatController.ChatId("5f2c", "bot"), ZUN_ChatController.ChatId("x", "x")]);
}
