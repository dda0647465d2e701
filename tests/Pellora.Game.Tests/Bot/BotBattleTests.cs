/*
 * Plays against the computer opponent in a headless game whose room service and payouts come from
 * a live backend shared by the tests of the class. Each test signs up a fresh player, creates a
 * room and steps the game clock until the bot is offered or must not be. The battle tests then
 * accept the offer, follow the bot manager turn by turn and compare its state with the screen and
 * the coin ledger. Second players are bare room clients, whose engines have to be stepped by the
 * test along with the game.
 */
using Microsoft.Extensions.DependencyInjection;
using Pellora.Backend.Quiz;
using Pellora.Backend.Store;
using Pellora.Engine;
using Pellora.Game.Tests.Support;
using Pellora.InGame;
using Pellora.Rooms;

namespace Pellora.Game.Tests.Bot;

/// <summary>
/// The computer opponent in the real battle scene of a whole headless game, against the live backend
/// with its room service on loopback.
/// </summary>
public sealed class BotBattleTests : IClassFixture<BotBattleTests.Backend>
{
    private readonly Backend backend;

    public BotBattleTests(Backend backend)
    {
        this.backend = backend;

        // The headless game's clock runs far ahead of the server's; the shortest-battle rule has its own backend tests.
        backend.Live.Running.Services.GetRequiredService<BotBattlePayout>().MinimumBattle = TimeSpan.Zero;
    }

    /// <summary>
    /// What happens about 5 seconds after the room was created: nothing, a second player joins, or
    /// the player cancels. Only the first may lead to the offer.
    /// </summary>
    public enum FirstSeconds
    {
        Alone,
        OpponentCame,
        PlayerLeft,
    }

    [Theory]
    [InlineData(FirstSeconds.Alone)]
    [InlineData(FirstSeconds.OpponentCame)]
    [InlineData(FirstSeconds.PlayerLeft)]
    public async Task The_offer_comes_after_20_s_alone_in_a_new_room_and_only_then(FirstSeconds what)
    {
        using var player = new BotBattlePlayer(backend.Live, "offer");
        player.CreateRoom();
        await using var other = what == FirstSeconds.OpponentCame ? await backend.OtherClientAsync() : null;
        // The other client handles room events on its own engine's frames, so it has to be stepped
        // inside the player's pump or it would never get through the join.
        Action[] pumpOther = other is null ? [] : [() => other.Engine.Step()];

        player.RunSeconds(5, pumpOther);
        if (other is not null)
        {
            // The second player joins by name, so it enters this player's room even if the shared
            // backend holds others.
            var room = player.Rooms.CurrentRoom!.Name;
            other.Service.JoinRoom(room);
            Assert.True(player.Pump(() => player.Rooms.CurrentRoom?.PlayerCount == 2, others: pumpOther), "the second player");
        }
        else if (what == FirstSeconds.PlayerLeft)
        {
            Assert.True(player.Host.Tap(BotBattlePlayer.Cancel), "the cancel button");
        }

        // With the first 5 seconds this makes about 18, still short of 20. The next 2.5 bring it
        // to about 20.5, just past the moment of the offer.
        player.RunSeconds(13, pumpOther);
        Assert.False(player.Run.IsVisible(BotBattlePlayer.Offer), "the offer before 20 s");
        player.RunSeconds(2.5, pumpOther);

        Assert.Equal(what == FirstSeconds.Alone, player.Run.IsVisible(BotBattlePlayer.Offer));
        // Tells the two cases without an offer apart: after a join the player still sits in the
        // room, after a cancel it does not.
        Assert.Equal(what != FirstSeconds.PlayerLeft, player.Rooms.InRoom);
        if (what == FirstSeconds.Alone)
        {
            // A second player arriving now takes the offer away again.
            await using var late = await backend.OtherClientAsync();
            late.Service.JoinRoom(player.Rooms.CurrentRoom!.Name);
            Assert.True(player.Pump(() => !player.Run.IsVisible(BotBattlePlayer.Offer), others: [() => late.Engine.Step()]), "the offer taken away");
        }
    }

    [Fact]
    public async Task A_whole_battle_against_the_bot_plays_five_questions_and_pays_the_win_on_the_server()
    {
        using var player = new BotBattlePlayer(backend.Live, "whole");
        player.CreateRoom();
        player.RunSeconds(20.5);
        var bot = player.Bot;
        // The seeded model goes in before the offer is tapped, so the bot's delays and picks are
        // the same in each run.
        player.In(() => bot.answerModel = new BotAnswerModel(new Random(5)));
        Assert.True(player.Host.Tap(BotBattlePlayer.Offer), "the offer");
        // The bot battle goes on outside the room service, so the player must have left the room
        // that others could still join.
        Assert.True(player.Pump(() => !player.Rooms.InRoom), "the room left for the bot");
        Assert.Contains(bot._remoteName, BotIdentity.Names);
        Assert.True(player.Run.IsVisible(BotBattlePlayer.Waiting + "/RemotePlayer/BotName"), "the bot's name on the waiting screen");

        var delays = new List<double>();
        for (var turn = 1; turn <= 5; turn++)
        {
            Assert.True(player.Pump(() => bot._turn == turn && player.BoardView.question is not null && bot.timeProgressBar!.IsRunning), $"question {turn}: " + player.State());
            // Taken once the countdown is seen running, on the game's clock and not in real time,
            // because the bot's delay is counted in game seconds.
            var started = player.Host.Clock.Now;
            // The condition itself does the tapping: it is tried again each frame until a tap is
            // accepted, and the pump stops right there, so one answer is given.
            Assert.True(player.Pump(() => player.Answer(right: true), gameSeconds: 2), $"the answer of turn {turn}");
            // The player answers almost at once, so the reveal waits for the bot alone. The time
            // from the start of the countdown to here is therefore the bot's delay.
            Assert.True(player.Pump(() => bot.IsShowingResults), $"the reveal of turn {turn}");
            delays.Add(player.Host.Clock.Now - started);
        }

        Assert.True(player.Pump(() => player.Run.IsVisible(BotBattlePlayer.Result) && player.ResultView.isPaid), "the paid result");
        // The extra 0.1 allows for the frames between the bot's answer and the moment the reveal
        // is noticed.
        Assert.All(delays, d => Assert.InRange(d, BotAnswerModel.EARLIEST_ANSWER, BotAnswerModel.LATEST_ANSWER + 0.1));
        Assert.True(bot.isEnd);
        Assert.True(bot._localScore > bot._remoteScore, $"{bot._localScore} to {bot._remoteScore}");
        // Five quick right answers must bring 28 to 30 points each, so 140 to 150 in total.
        Assert.InRange(bot._localScore, 5 * 28, 5 * 30);
        Assert.Equal(ZUN_GameResult.ResultType.LocalWin, player.ResultView.result);
        Assert.NotNull(player.In(() => ProfileManager.ProfileRemote?.avatar));

        var store = backend.Live.Running.Services.GetRequiredService<IPelloraStore>();
        var ledger = await store.GetLedgerAsync(player.Id);
        // The first ledger entry was there before the battle and is skipped. The stake of 20 and
        // the win of 40 leave the balance 20 higher.
        Assert.Equal(["stake", "win"], ledger.Skip(1).Select(e => e.Reason));
        Assert.Equal([-20, 40], ledger.Skip(1).Select(e => e.Amount));
        Assert.Equal(ledger[0].Balance + 20, ledger[^1].Balance);

        // OK goes back to the lobby with the coins of the win.
        Assert.True(player.Pump(() => player.Host.Tap(BotBattlePlayer.Ok), gameSeconds: 10), "the OK button");
        // The profile in the game has to catch up with the server's last balance, which can take
        // some frames after the result is closed.
        Assert.True(player.Pump(() => player.In(() => ProfileManager.Profile?.coins) == ledger[^1].Balance), "the profile's coins");
        Assert.True(player.Pump(() => player.Rooms.InLobby), "back in the lobby");
        Assert.Equal(InGameMultiplayerScene.NAME, player.Run.SceneName);
        Assert.False(bot.IsPlaying);
    }

    [Fact]
    public void A_tap_during_the_reveal_of_an_unanswered_turn_shows_the_marker_but_scores_nothing_and_reveals_once()
    {
        using var player = new BotBattlePlayer(backend.Live, "late");
        player.CreateRoom();
        player.RunSeconds(20.5);
        var bot = player.Bot;
        Assert.True(player.Host.Tap(BotBattlePlayer.Offer), "the offer");
        Assert.True(player.Pump(() => bot._turn == 1 && player.BoardView.question is not null && bot.timeProgressBar!.IsRunning), "question 1: " + player.State());

        // The countdown runs out with the player's answer missing; the bot's came meanwhile.
        Assert.True(player.Pump(() => bot.IsShowingResults, gameSeconds: 40), "the reveal after the countdown");
        // The value -1 stands for no answer, so this shows that only the player's answer was
        // missing when the countdown ended.
        Assert.NotEqual(-1, bot.remoteAnswer);
        // Some buttons may be disabled during the reveal, so the late tap goes to the first one
        // that still reacts.
        var active = player.BoardView.answers.First(a => a.button is { Interactable: true });
        Assert.True(player.Host.Tap(BotBattlePlayer.Board + "/" + active.GameObject.Name), "the late tap");

        Assert.True(active.localMarker!.ActiveSelf, "the local marker");
        Assert.True(bot.IsShowingResults);
        Assert.Equal(1, bot._turn);
        Assert.True(player.Pump(() => bot._turn == 2, gameSeconds: 10), "the next turn");
        // If the late tap had started a second reveal, the turn would soon be advanced twice.
        // After half a second it must still be turn 2, with 5 - 2 = 3 questions left.
        player.RunSeconds(0.5);
        Assert.Equal(2, bot._turn);
        Assert.Equal(3, bot.totalquestionstoask);
        Assert.Equal(0, bot._localScore);
    }

    /// <summary>The live backend of these tests, and bare room clients for second players.</summary>
    public sealed class Backend : IDisposable
    {
        /// <summary>
        /// Started once with the fixture and used by all tests of the class; players and rooms must
        /// therefore be unique to each test.
        /// </summary>
        public LiveBackend Live { get; } = LiveBackend.Start();

        /// <summary>
        /// Creates the account directly in the store and issues its login token, so no second game
        /// with screens is needed. The caller owns the returned client and must dispose it.
        /// </summary>
        public async Task<OtherClient> OtherClientAsync()
        {
            var services = Live.Running.Services;
            var id = "b" + Guid.NewGuid().ToString("N")[..16];
            Assert.True(await services.GetRequiredService<IPelloraStore>().CreatePlayerAsync(
                new NewPlayer(id, id, id, "Other", "", null, PasswordDigest.None, 100)));
            var token = await services.GetRequiredService<LoginTokens>().IssueAsync(id, CancellationToken.None);
            var engine = new GameEngine(new StopwatchClock());
            var service = new SignalRRoomService(new Uri(Live.BaseAddress, RoomNetwork.HUB_PATH), FrameEventDispatcher.Attach(engine));
            service.Connect(token, id, "Other");
            var deadline = DateTime.UtcNow.AddSeconds(20);
            // The lobby is reached only if the engine is stepped while real time passes for the
            // connection, here for at most 20 seconds.
            while (!service.InLobby && DateTime.UtcNow < deadline)
            {
                engine.Step();
                await Task.Delay(5);
            }

            Assert.True(service.InLobby, "the second player's lobby");
            return new OtherClient(engine, service);
        }

        public void Dispose() => Live.Dispose();
    }

    /// <summary>A second player with only a room client.</summary>
    public sealed record OtherClient(GameEngine Engine, SignalRRoomService Service) : IAsyncDisposable
    {
        public ValueTask DisposeAsync() => Service.DisposeAsync();
    }
}
