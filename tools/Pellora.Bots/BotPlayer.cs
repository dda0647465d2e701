using System.Collections.Concurrent;
using Pellora.InGame;
using Pellora.Rooms;

namespace Pellora.Bots;

/// <summary>
/// One headless player on the game's room client. A host creates a room and runs the battle as its master
/// (it picks and sends the question ids and begins every turn); a guest finds a room in the lobby list and
/// joins it. Both answer every question at a random moment with the run's accuracy and score their own
/// correct answers as the battle screen does. Everything a bot does runs on its own serial queue.
/// </summary>
public sealed class BotPlayer : IAsyncDisposable
{
    // The song category of the rooms it makes and joins, as the game names it in the lobby.
    private const GameType Category = GameType.MIX_SONG;
    private const string RoomPrefix = "bot-";

    private readonly BotOptions options;
    private readonly BotStats stats;
    private readonly SerialEventDispatcher queue = new();
    private readonly SignalRRoomService service;
    private readonly BattleTurns battle;
    private readonly LobbySeeker seeker;
    private readonly Random random;
    private int roomsMade;
    private bool stopping;
    private bool leaving;

    public BotPlayer(BotAccount account, bool host, BotOptions options, BotStats stats,
        ConcurrentDictionary<(string, string, int), long> sentMoves, int seed)
    {
        Account = account;
        IsHost = host;
        this.options = options;
        this.stats = stats;
        random = new Random(seed);
        service = new SignalRRoomService(new Uri(options.Server, RoomNetwork.HUB_PATH), queue);
        battle = new BattleTurns(service, account.Id, random, After, sentMoves, stats, options.Pace, options.Accuracy);
        seeker = new LobbySeeker(service, random, After, RoomPrefix, Category);
        queue.Faulted += exception => stats.Error($"{account.Name}: {exception.GetType().Name}: {exception.Message}");
        Subscribe();
    }

    public BotAccount Account { get; }

    public bool IsHost { get; }

    /// <summary>The bot is in a full room (its battle can run).</summary>
    public bool InBattleRoom { get; private set; }

    public bool IsConnected => service.IsConnected;

    public void Start() => queue.Post(() => service.Connect(Account.Token, Account.Id, Account.Name));

    /// <summary>Starts no further battle and closes the connection.</summary>
    public void Stop() => queue.Post(() =>
    {
        stopping = true;
        battle.Stop();
        seeker.Stop();
        service.Disconnect();
    });

    public ValueTask DisposeAsync() => service.DisposeAsync();

    private void After(double seconds, Action action)
    {
        if (seconds <= 0)
        {
            queue.Post(action);
            return;
        }

        _ = Task.Delay(TimeSpan.FromSeconds(seconds)).ContinueWith(_ => queue.Post(action), TaskScheduler.Default);
    }

    private void Subscribe()
    {
        var turns = service.TurnManager;
        service.JoinedLobby += EnterBattle;
        service.CreateRoomFailed += _ => After(0.1 + (random.NextDouble() * 0.2), EnterBattle);
        service.JoinedRoom += () =>
        {
            leaving = false;
            battle.Reset();
            InBattleRoom = service.CurrentRoom?.PlayerCount == 2;
        };
        service.PlayerEnteredRoom += _ =>
        {
            if (!IsHost || service.CurrentRoom?.PlayerCount != 2 || turns.Turn != 0)
            {
                return;
            }

            InBattleRoom = true;
            battle.SendQuestions(options.Questions, (float)options.TurnSeconds);
            After(0.1, () =>
            {
                if (service.InRoom && turns.Turn == 0 && !stopping)
                {
                    turns.BeginTurn();
                }
            });
        };
        battle.QuestionsArrived += () => InBattleRoom = true;
        service.PlayerLeftRoom += _ =>
        {
            if (turns.Turn >= 1 && turns.Turn <= options.Questions && !stopping)
            {
                stats.Error($"{Account.Name}: the opponent left during turn {turns.Turn}");
            }

            InBattleRoom = false;
            Leave();
        };
        service.LeftRoom += () =>
        {
            InBattleRoom = false;
            leaving = false;
        };
        service.Refused += refusal => stats.Refusal($"{refusal.Operation}: {refusal.Reason}");
        service.Disconnected += cause =>
        {
            InBattleRoom = false;
            if (!stopping)
            {
                stats.Error($"{Account.Name}: disconnected ({cause})");
            }
        };
        turns.TurnBegins += OnTurnBegins;
    }

    private void EnterBattle()
    {
        if (stopping || !service.InLobby || service.InRoom)
        {
            return;
        }

        if (IsHost)
        {
            service.CreateRoom($"{RoomPrefix}{Account.Id}-{++roomsMade}", ZUN_PhotonConnect.OptionsFor(Category));
        }
        else
        {
            seeker.Seek();
        }
    }

    private void Leave()
    {
        if (!leaving && service.InRoom)
        {
            leaving = true;
            service.LeaveRoom();
        }
    }

    private void OnTurnBegins(int turn)
    {
        if (turn > options.Questions)
        {
            // The battle is over: the host counts it once, both leave and go round again.
            if (IsHost)
            {
                stats.Battle();
            }

            InBattleRoom = false;
            service.ResetScore();
            Leave();
            return;
        }

        battle.Began(turn);
    }
}
