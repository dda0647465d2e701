/*
 * Plays two-player staked battles in a loop: connect, check coins, create or seek a room, stake,
 * play five turns, leave, claim, and start over at EnterBattle. Room events, timers and finished
 * requests come back through one serial queue, where the battle state is changed, while HTTP and
 * chat calls run outside it and post their results back. The busy flag keeps a second round from
 * starting while a coin check or claim is pending. The room client connects through the cuttable
 * proxy, but quiz requests are given the backend address directly, so a cut leaves them working.
 * StartAsync comes first, then Stop, then DisposeAsync.
 */
using System.Collections.Concurrent;
using System.Globalization;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;
using Pellora.Bots;
using Pellora.InGame;
using Pellora.Rooms;

namespace Pellora.Soak;

/// <summary>
/// A player of room battles with coins, on the game's own room client through a proxy of its own that the
/// soak can cut. Hosts create rooms and run the battle as master; guests join from the lobby. Both stake
/// when the opponent is there, answer every question, score as the battle screen does, chat through the
/// realtime database, and once the battle is over the result's claim is sent until it is paid. Some
/// battles go wrong on purpose: a player leaves mid-way, a guest's network drops for less than the
/// rejoin window, or for longer. With too few coins a player waits out the cooldown and tops up.
/// </summary>
public sealed class StakedBattler : IAsyncDisposable
{
    // Another category than the bot tool's, so that the two kinds of bots never pair with each other.
    private const GameType Category = GameType.OLD_SONG;
    /// <summary>
    /// Put in front of the names of created rooms and handed to the seeker, so hosts and guests
    /// must share it.
    /// </summary>
    private const string RoomPrefix = "soak-";
    /// <summary>
    /// Turns 1 to 5 carry questions; a turn number of 6 means that the battle is over.
    /// </summary>
    private const int Questions = 5;
    private const double Pace = 2;
    private const float TurnSeconds = 10;

    /// <summary>
    /// Handlers and posted actions run here one at a time, which is why the fields below need no
    /// lock.
    /// </summary>
    private readonly SerialEventDispatcher queue = new();
    private readonly SignalRRoomService service;
    private readonly CuttableProxy proxy;
    private readonly QuizCalls quiz;
    private readonly SoakStats stats;
    private readonly SoakMix mix;
    private readonly Random random;
    private readonly BattleTurns battle;
    private readonly LobbySeeker seeker;
    private HubConnection? chat;
    /// <summary>
    /// Numbers this host's rooms so that each has a new name.
    /// </summary>
    private int rooms;
    /// <summary>
    /// Number of the latest chat listen; Unlisten has to send the same one.
    /// </summary>
    private int listener;
    /// <summary>
    /// Set during a coin check and from leaving a room until the next round may start. EnterBattle
    /// and LeaveAndGoOn return at once while it is set, so each path that sets it must clear it
    /// before calling EnterBattle.
    /// </summary>
    private bool busy;
    private bool stopping;
    /// <summary>
    /// Limits the stake to one per room; cleared on joining the next.
    /// </summary>
    private bool staked;
    /// <summary>
    /// Empty from joining a room until its first turn is seen; tags for an empty id are dropped by
    /// SoakStats.
    /// </summary>
    private string battleId = "";
    private string opponentId = "";
    /// <summary>
    /// Turn at which the fate strikes; 0 matches no turn, so the battle runs normally.
    /// </summary>
    private int fateTurn;
    private string fate = "";
    /// <summary>
    /// True during a cut and for 30 seconds after it, so that a late disconnect still counts as
    /// expected.
    /// </summary>
    private bool cutOn;

    /// <summary>
    /// The proxy must exist before the room service, which is built on its address. Handlers are
    /// attached here, before StartAsync connects, so no early event is missed.
    /// </summary>
    public StakedBattler(string id, string token, string name, bool host, Uri backend, HttpClient http, SoakStats stats, SoakMix mix,
        ConcurrentDictionary<(string, string, int), long> sentMoves, int seed)
    {
        Id = id;
        Token = token;
        Name = name;
        IsHost = host;
        this.stats = stats;
        this.mix = mix;
        random = new Random(seed);
        proxy = new CuttableProxy(backend);
        quiz = new QuizCalls(http, backend, stats);
        service = new SignalRRoomService(new Uri(proxy.Address, RoomNetwork.HUB_PATH), queue);
        battle = new BattleTurns(service, id, random, After, sentMoves, stats, Pace, 0.7);
        seeker = new LobbySeeker(service, random, After, RoomPrefix, Category);
        queue.Faulted += exception => stats.Error($"{name}: {exception.GetType().Name}: {exception.Message}");
        Subscribe();
    }

    public string Id { get; }

    public string Token { get; }

    public string Name { get; }

    public bool IsHost { get; }

    /// <summary>
    /// Chat is tried first, but the room connection is posted even when chat gave up. From there
    /// the JoinedLobby event drives everything.
    /// </summary>
    public async Task StartAsync()
    {
        chat = new HubConnectionBuilder()
            .WithUrl(new Uri(quiz.Address, "hubs/db"), options => options.AccessTokenProvider = () => Task.FromResult<string?>(Token))
            .WithAutomaticReconnect([TimeSpan.Zero, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(2), TimeSpan.FromSeconds(5), TimeSpan.FromSeconds(10), TimeSpan.FromSeconds(20), TimeSpan.FromSeconds(30)])
            .Build();
        chat.On<int, string, string, string?>("Event", (_, _, _, value) =>
        {
            if (value is not null)
            {
                stats.Count("chat received");
            }
        });
        // Raised once the automatic reconnects, 68 seconds of delays in total, have run out, and
        // also on disposal; the stopping check keeps disposal from opening the connection again.
        chat.Closed += async _ =>
        {
            if (!stopping)
            {
                await Task.Delay(2000);
                await ConnectChatAsync();
            }
        };
        await ConnectChatAsync();
        queue.Post(() => service.Connect(Token, Id, Name));
    }

    /// <summary>
    /// Only queues the work and returns before it has run. Chat and proxy stay open until
    /// DisposeAsync.
    /// </summary>
    public void Stop() => queue.Post(() =>
    {
        stopping = true;
        battle.Stop();
        seeker.Stop();
        service.Disconnect();
    });

    /// <summary>
    /// The proxy goes last because the room client's connection runs through it.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        stopping = true;
        await service.DisposeAsync();
        if (chat is not null)
        {
            await chat.DisposeAsync();
        }

        await proxy.DisposeAsync();
    }

    /// <summary>
    /// Puts the ordinally larger id first, so both players build the same id: "7" and "12" give
    /// "7-and-12" from either side.
    /// </summary>
    private static string ChatId(string first, string second) =>
        string.CompareOrdinal(first, second) >= 0 ? first + "-and-" + second : second + "-and-" + first;

    /// <summary>
    /// Tries up to 60 times with 2 seconds between failures, then returns without an error; Chat
    /// checks the connection state before each use.
    /// </summary>
    private async Task ConnectChatAsync()
    {
        for (var attempt = 0; !stopping && attempt < 60; attempt++)
        {
            try
            {
                await chat!.StartAsync();
                return;
            }
            catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException or TaskCanceledException
                or System.Net.Sockets.SocketException or System.Net.WebSockets.WebSocketException)
            {
                await Task.Delay(2000);
            }
        }
    }

    /// <summary>
    /// The wait runs on a timer and the action on the queue. Nothing cancels it, so actions must
    /// check again whether the room, connection or stop state still fits. Negative delays become 0,
    /// as Task.Delay rejects them.
    /// </summary>
    private void After(double seconds, Action action) =>
        _ = Task.Delay(TimeSpan.FromSeconds(Math.Max(0, seconds))).ContinueWith(_ => queue.Post(action), TaskScheduler.Default);

    /// <summary>Runs outside the room client's queue (a quiz request), then goes on in it.</summary>
    private void Then<T>(Func<Task<T>> work, Action<T> next) => _ = Task.Run(async () =>
    {
        try
        {
            var result = await work();
            queue.Post(() => next(result));
        }
        catch (Exception e) when (e is TimeoutException or InvalidOperationException)
        {
            stats.Error($"{Name}: {e.Message}");
            // On failure next is not called; the flag is released and a new round is tried, which
            // does nothing while the player is still in a room.
            queue.Post(() =>
            {
                busy = false;
                EnterBattle();
            });
        }
    });

    private void Subscribe()
    {
        var turns = service.TurnManager;
        service.JoinedLobby += EnterBattle;
        // A failed creation is retried shortly after, under the next room number.
        service.CreateRoomFailed += _ => After(0.2, EnterBattle);
        service.JoinedRoom += () =>
        {
            staked = false;
            battle.Reset();
            battleId = "";
            fate = "";
            // The guest stakes on arrival only if the host is already there.
            if (!IsHost && service.CurrentRoom?.PlayerCount == 2)
            {
                Stake();
            }
        };
        service.PlayerEnteredRoom += _ =>
        {
            // Only the host starts a battle, only with two players, and only before a first turn
            // has begun.
            if (!IsHost || service.CurrentRoom?.PlayerCount != 2 || turns.Turn != 0)
            {
                return;
            }

            battle.SendQuestions(Questions, TurnSeconds);
            // The first turn waits for the answer to the host's stake, accepted or refused, plus
            // one second. The opponent may leave meanwhile, so the conditions are checked again.
            Stake(() => After(1, () =>
            {
                if (service.InRoom && turns.Turn == 0 && service.CurrentRoom?.PlayerCount == 2 && !stopping)
                {
                    turns.BeginTurn();
                }
            }));
        };
        service.PlayerLeftRoom += _ =>
        {
            if (turns.Turn >= 1 && turns.Turn <= Questions)
            {
                stats.Count("opponent left mid-battle");
                stats.Tag(battleId, "opponent left");
            }

            // After the last turn the battle is over whichever side leaves first: its result is claimed.
            LeaveAndGoOn(claim: turns.Turn > Questions, "the opponent left");
        };
        service.Rejoined += () =>
        {
            stats.Count("rejoined");
            stats.Tag(battleId, $"rejoined at turn {turns.Turn}");
        };
        service.Refused += refusal => stats.Count("room refusals");
        service.Disconnected += cause =>
        {
            if (stopping)
            {
                return;
            }

            stats.Tag(battleId, $"{Role} disconnected ({cause})");

            // Expected after a cut longer than the window or a kill of the backend; anything else is a fault.
            if (cause is DisconnectCause.ConnectionLost or DisconnectCause.SeatExpired && (cutOn || fate == "cut" || stats.KilledWithin(90)))
            {
                stats.Count("reconnects");
            }
            else
            {
                stats.Error($"{Name}: disconnected ({cause})");
            }

            // A disconnect ends the round, so the flag is released for the JoinedLobby event that
            // follows the reconnect.
            busy = false;
            After(1 + random.NextDouble(), () =>
            {
                if (!stopping && !service.IsConnected && !service.IsConnecting)
                {
                    service.Connect(Token, Id, Name);
                }
            });
        };
        turns.TurnBegins += OnTurnBegins;
    }

    private void Stake(Action? then = null)
    {
        if (staked)
        {
            then?.Invoke();
            return;
        }

        // Set before the request goes out, so a second call while it is pending cannot pay twice.
        staked = true;
        Then(() => quiz.SendAsync("minus-coins", ("player_id", Id), ("coin_to_minus", "20"), ("token", Token)), answer =>
        {
            stats.Count(answer.Ok ? "stakes" : "stakes refused");
            then?.Invoke();
        });
    }

    private void EnterBattle()
    {
        // Several events and timers lead here; this check lets through only one round at a time,
        // from the lobby.
        if (stopping || busy || !service.InLobby || service.InRoom)
        {
            return;
        }

        // The result screen's rule: with fewer coins than a stake the player goes back to the hub, where the cooldown tops up.
        busy = true;
        Then(async () =>
        {
            var profile = await quiz.ProfileAsync(Token);
            var coins = profile.GetProperty("coins").GetInt32();
            // Repeats until the coins cover a stake of 20, one cooldown per pass, even if a top-up
            // is refused.
            while (coins < 20 && !stopping)
            {
                stats.Count("cooldowns");
                await Task.Delay(TimeSpan.FromSeconds(mix.CooldownSeconds));
                var refill = await quiz.SendAsync("update-coins", ("player_id", Id), ("token", Token));
                stats.Count(refill.Ok ? "top-ups" : "top-ups refused");
                coins = (await quiz.ProfileAsync(Token)).GetProperty("coins").GetInt32();
            }

            return coins;
        }, _ =>
        {
            busy = false;
            // The coin check can last through whole cooldowns, so the lobby state is read afresh.
            if (stopping || !service.InLobby || service.InRoom)
            {
                return;
            }

            if (IsHost)
            {
                service.CreateRoom($"{RoomPrefix}{Id}-{++rooms}", ZUN_PhotonConnect.OptionsFor(Category));
            }
            else
            {
                seeker.Seek();
            }
        });
    }

    private void OnTurnBegins(int turn)
    {
        var turns = service.TurnManager;
        // An empty id also covers a player whose first seen turn is later than 1.
        if (turn == 1 || battleId.Length == 0)
        {
            battleId = turns.BattleId;
            opponentId = service.NextPlayer?.UserId ?? "";
            Decide();
            Chat(listen: true);
        }

        if (turn > Questions)
        {
            // Late score adds of the last turn reach the room within its 2 s; the result reads both scores after them.
            After(2.5, () =>
            {
                // The opponent's leaving may already have ended this room during the wait.
                if (service.InRoom)
                {
                    LeaveAndGoOn(claim: true, "the battle is over");
                }
            });
            return;
        }

        // The listen went out when the battle was first seen, normally at turn 1, so the message
        // follows two turns later.
        if (turn == 3)
        {
            Chat(listen: false);
        }

        if (turn == fateTurn)
        {
            Misbehave();
        }

        battle.Began(turn);
    }

    /// <summary>What goes wrong in this battle, if anything: only guests drop (a master's drop hands the turns to a bot that does not run them).</summary>
    private void Decide()
    {
        fate = "";
        fateTurn = 0;
        // One roll is split into bands. With the default shares a guest abandons below 0.06, drops
        // below 0.14, is cut below 0.17 and otherwise plays on; a host's roll of 0.10 changes
        // nothing.
        var roll = random.NextDouble();
        if (roll < mix.AbandonShare)
        {
            fate = "abandon";
        }
        else if (!IsHost && roll < mix.AbandonShare + mix.DropShare)
        {
            fate = "drop";
        }
        else if (!IsHost && roll < mix.AbandonShare + mix.DropShare + mix.CutShare)
        {
            fate = "cut";
        }

        if (fate.Length > 0)
        {
            // The upper bound is exclusive, so this gives turn 2, 3 or 4, never the first or last.
            fateTurn = random.Next(2, Questions);
            stats.Tag(battleId, fate);
        }
    }

    private void Misbehave()
    {
        switch (fate)
        {
            case "abandon":
                stats.Count("abandoned");
                LeaveAndGoOn(claim: false, "on purpose");
                break;
            case "drop":
                stats.Count("drops");
                // Between 15% and 50% of the window: 3 to 10 seconds of the default 20.
                Cut(TimeSpan.FromSeconds(mix.RejoinWindowSeconds * (0.15 + (0.35 * random.NextDouble()))));
                break;
            case "cut":
                stats.Count("cut-offs");
                // 5 to 10 seconds beyond the window: 25 to 30 seconds by default.
                Cut(TimeSpan.FromSeconds(mix.RejoinWindowSeconds + 5 + (5 * random.NextDouble())));
                break;
        }
    }

    private void Cut(TimeSpan length)
    {
        cutOn = true;
        proxy.Cut(length);
        After(length.TotalSeconds + 30, () => cutOn = false);
    }

    /// <summary>
    /// Listens on the player's own path or writes to the opponent's, so one side's message lands
    /// where the other listens. Skipped without a connection or a known opponent.
    /// </summary>
    private void Chat(bool listen)
    {
        if (chat is not { State: HubConnectionState.Connected } connection || opponentId.Length == 0)
        {
            return;
        }

        var id = ChatId(Id, opponentId);
        var message = 1 + random.Next(12);
        // Taken before the task starts, so a later listen cannot change the number this call
        // sends.
        var number = listen ? ++listener : listener;
        _ = Task.Run(async () =>
        {
            try
            {
                var reply = listen
                    ? await connection.InvokeAsync<ChatReply>("Listen", number, $"Chat/{id}/{Id}", false)
                    : await connection.InvokeAsync<ChatReply>("Set", $"Chat/{id}/{opponentId}", message.ToString(CultureInfo.InvariantCulture));
                stats.Count(reply.Ok ? (listen ? "chat listens" : "chat sent") : "chat refused");
                if (!reply.Ok)
                {
                    stats.Error($"{Name}: chat {(listen ? "listen" : "set")} refused: {reply.Error}");
                }
            }
            catch (Exception e) when (e is HubException or InvalidOperationException or IOException or TaskCanceledException)
            {
                // A connection lost under the call (a kill); the message is gone like one typed offline.
                stats.Count("chat lost");
            }
        });
    }

    private string Role => IsHost ? "host" : "guest";

    /// <summary>
    /// Ends the current room once: a second call finds the room left or the flag set. A claim is
    /// sent only for a win or a draw.
    /// </summary>
    private void LeaveAndGoOn(bool claim, string why)
    {
        if (!service.InRoom || busy)
        {
            return;
        }

        if (!claim)
        {
            stats.Tag(battleId, $"{Role} left at turn {service.TurnManager.Turn}: {why}");
        }

        busy = true;
        // Scores must be read before ResetScore and LeaveRoom below.
        var local = service.LocalPlayer;
        var other = service.NextPlayer;
        var mine = local is null ? 0 : service.GetScore(local);
        var theirs = other is null ? 0 : service.GetScore(other);
        // Kept in a local because joining the next room clears the field.
        var battle = battleId;
        // Counted by the host alone, so that a battle is not counted twice.
        if (claim && IsHost)
        {
            stats.Count("battles");
        }

        service.ResetScore();
        service.LeaveRoom();
        if (chat is { State: HubConnectionState.Connected } connection)
        {
            _ = connection.InvokeAsync<ChatReply>("Unlisten", listener).ContinueWith(_ => { }, TaskScheduler.Default);
        }

        // A loser, or a player with nothing to claim, pauses 0.5 to 1.5 seconds and goes on.
        if (!claim || mine < theirs)
        {
            After(0.5 + random.NextDouble(), () =>
            {
                busy = false;
                EnterBattle();
            });
            return;
        }

        // A draw such as 3 to 3 claims 20, the stake itself; a win claims 40. The next round waits
        // until the claim is settled.
        Then(() => ClaimAsync(mine == theirs ? 20 : 40, battle), _ =>
        {
            busy = false;
            EnterBattle();
        });
    }

    /// <summary>
    /// The result screen's payment: sent every second until it is paid. A refusal for the other amount
    /// means this side's view of the last scores was behind the room's; the room's record decides.
    /// </summary>
    private async Task<bool> ClaimAsync(int amount, string battle)
    {
        // Checked between attempts, so a request already under way may end later.
        var until = DateTime.UtcNow.AddSeconds(30);
        var switched = false;
        while (DateTime.UtcNow < until)
        {
            var paid = await quiz.SendAsync("add-coins", ("player_id", Id), ("coin_to_add", amount.ToString(CultureInfo.InvariantCulture)), ("token", Token));
            if (paid.Ok)
            {
                stats.Count("claims paid");
                return true;
            }

            var message = paid.Root.GetProperty("error").GetProperty("message").GetString() ?? "";
            // A final answer, so retrying stops.
            if (message.Contains("not won", StringComparison.Ordinal))
            {
                stats.Count("claims not won");
                return false;
            }

            // The amount is swapped once at most, 40 to 20 or back; other refusals are retried
            // unchanged.
            if (message.Contains("pays", StringComparison.Ordinal) && !switched)
            {
                stats.Count("claims of the other amount");
                amount = amount == 40 ? 20 : 40;
                switched = true;
            }

            await Task.Delay(1000);
        }

        stats.Tag(battle, "claim unpaid");
        stats.Count("claims unpaid");
        return false;
    }

    private sealed record ChatReply(bool Ok, string Error, string Key);
}
