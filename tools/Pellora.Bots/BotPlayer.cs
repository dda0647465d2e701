using System.Collections.Concurrent;
using System.Globalization;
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
    private const string QuestionListCall = "ReceivedChoosenQuestions";
    private const string RoomPrefix = "bot-";

    private readonly BotOptions options;
    private readonly BotStats stats;
    private readonly ConcurrentDictionary<(string User, string Battle, int Turn), long> sentMoves;
    private readonly SerialEventDispatcher queue = new();
    private readonly Random random;
    private readonly SignalRRoomService service;
    private int[] questions = [];
    private int roomsMade;
    private bool joining;
    private bool stopping;
    private bool leaving;
    private bool watching;
    private int revealedTurn;
    private int answeredTurn;
    private int myAnswer = -1;
    private float mySeconds;
    private float opponentSeconds;
    private long turnBeganAt;

    public BotPlayer(BotAccount account, bool host, BotOptions options, BotStats stats,
        ConcurrentDictionary<(string, string, int), long> sentMoves, int seed)
    {
        Account = account;
        IsHost = host;
        this.options = options;
        this.stats = stats;
        this.sentMoves = sentMoves;
        random = new Random(seed);
        service = new SignalRRoomService(new Uri(options.Server, RoomNetwork.HUB_PATH), queue);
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
        service.Disconnect();
    });

    public ValueTask DisposeAsync() => service.DisposeAsync();

    /// <summary>The answer id the content would hold as right: bots share the rule instead of the content.</summary>
    public static int CorrectAnswerOf(int questionId) => (questionId % 4) + 1;

    private static float SecondsOf(string move) =>
        move.Split('*') is [_, var seconds] && float.TryParse(seconds, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) ? value : 0f;

    private static float Fraction(float value) => value - MathF.Floor(value);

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
        service.RoomListUpdated += _ => LookForRoom();
        service.CreateRoomFailed += _ => After(0.1 + random.NextDouble() * 0.2, EnterBattle);
        service.JoinRoomFailed += _ =>
        {
            joining = false;

            // Somebody else took the room: ask the service for any free one instead of racing for the list again.
            After(random.NextDouble() * 0.2, () =>
            {
                if (!stopping && service.InLobby && !service.InRoom && !joining)
                {
                    joining = true;
                    service.JoinRandomRoom(new Dictionary<string, string> { [ZUN_ConnectUIContrller.GAME_TYPE] = Category.ToString() });
                }
            });
        };
        service.JoinRandomFailed += _ =>
        {
            joining = false;
            After(0.2 + random.NextDouble() * 0.3, LookForRoom);
        };
        service.JoinedRoom += () =>
        {
            joining = false;
            leaving = false;
            revealedTurn = 0;
            answeredTurn = 0;
            InBattleRoom = service.CurrentRoom?.PlayerCount == 2;
        };
        service.PlayerEnteredRoom += _ =>
        {
            if (!IsHost || service.CurrentRoom?.PlayerCount != 2 || turns.Turn != 0)
            {
                return;
            }

            InBattleRoom = true;
            questions = [.. Enumerable.Range(0, options.Questions).Select(_ => random.Next(1, 100_000))];
            service.RaiseRemoteCall(QuestionListCall, string.Join('*', questions));
            turns.TurnDuration = (float)options.TurnSeconds;
            After(0.1, () =>
            {
                if (service.InRoom && turns.Turn == 0 && !stopping)
                {
                    turns.BeginTurn();
                }
            });
        };
        service.RemoteCallReceived += call =>
        {
            if (call.Method == QuestionListCall && call.Arguments is [var list])
            {
                InBattleRoom = true;
                questions = [.. list.Split('*').Select(id => int.Parse(id, CultureInfo.InvariantCulture))];
            }
        };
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
        turns.PlayerFinished += OnPlayerFinished;
        turns.TurnCompleted += Reveal;
        turns.TurnTimeEnded += Reveal;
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
            LookForRoom();
            WatchLobby();
        }
    }

    /// <summary>
    /// A guest whose list went stale (every listed room taken before it got there, and no change pushed
    /// since) asks the service for any free room once a second until it is in one.
    /// </summary>
    private void WatchLobby()
    {
        if (watching)
        {
            return;
        }

        watching = true;
        After(1, () =>
        {
            watching = false;
            if (stopping || service.InRoom || !service.IsConnected)
            {
                return;
            }

            if (service.InLobby && !joining)
            {
                joining = true;
                service.JoinRandomRoom(new Dictionary<string, string> { [ZUN_ConnectUIContrller.GAME_TYPE] = Category.ToString() });
            }

            WatchLobby();
        });
    }

    private void Leave()
    {
        if (!leaving && service.InRoom)
        {
            leaving = true;
            service.LeaveRoom();
        }
    }

    private void LookForRoom()
    {
        if (IsHost || stopping || joining || !service.InLobby || service.InRoom)
        {
            return;
        }

        var free = service.RoomList
            .Where(r => r.IsOpen && !r.IsFull && r.Name.StartsWith(RoomPrefix, StringComparison.Ordinal) && r.Properties.ContainsKey(ZUN_ConnectUIContrller.GAME_TYPE))
            .ToList();
        if (free.Count == 0)
        {
            return;
        }

        joining = true;
        var room = free[random.Next(free.Count)].Name;
        After(random.NextDouble() * 0.1, () =>
        {
            if (service.InLobby && !service.InRoom && !stopping)
            {
                service.JoinRoom(room);
            }
            else
            {
                joining = false;
            }
        });
    }

    private void OnTurnBegins(int turn)
    {
        turnBeganAt = BotStats.Now;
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

        myAnswer = -1;
        var window = Math.Min(options.Pace, service.TurnManager.TurnDuration);
        After(window * (0.1 + (0.7 * random.NextDouble())), () => Answer(turn));
    }

    private void Answer(int turn)
    {
        var turns = service.TurnManager;
        if (stopping || turns.Turn != turn || turns.IsFinishedByMe || answeredTurn == turn || questions.Length < turn)
        {
            return;
        }

        answeredTurn = turn;
        var correct = CorrectAnswerOf(questions[turn - 1]);
        var answer = random.NextDouble() < options.Accuracy ? correct : 1 + ((correct + random.Next(1, 4) - 1) % 4);
        myAnswer = answer;
        var move = answer.ToString(CultureInfo.InvariantCulture) + "*" + turns.RemainingSecondsInTurn.ToString("G7", CultureInfo.InvariantCulture);
        sentMoves[(Account.Id, turns.BattleId, turn)] = BotStats.Now;
        turns.SendMove(move, true);
    }

    private void OnPlayerFinished(RoomPlayer player, int turn, string move)
    {
        var arrived = BotStats.Now;
        if (player.IsLocal)
        {
            stats.Move();
            mySeconds = SecondsOf(move);
            return;
        }

        opponentSeconds = SecondsOf(move);
        if (sentMoves.TryRemove((player.UserId, service.TurnManager.BattleId, turn), out var sentAt))
        {
            stats.Latency(sentAt, arrived);
        }
    }

    private void Reveal(int turn)
    {
        var turns = service.TurnManager;
        if (turn != turns.Turn || revealedTurn == turn || questions.Length < turn)
        {
            return;
        }

        revealedTurn = turn;
        if (myAnswer == CorrectAnswerOf(questions[turn - 1]) && turns.IsFinishedByMe)
        {
            var points = (int)MathF.Floor(mySeconds) + (Fraction(mySeconds) > Fraction(opponentSeconds) ? 1 : 0);
            if (points > 0)
            {
                service.AddScore(points);
            }
        }

        if (IsHost)
        {
            var waited = System.Diagnostics.Stopwatch.GetElapsedTime(turnBeganAt).TotalSeconds;
            After(Math.Max(0.02, options.Pace - waited), () =>
            {
                if (!stopping && service.InRoom && turns.Turn == turn && service.CurrentRoom?.PlayerCount == 2)
                {
                    turns.BeginTurn();
                }
            });
        }
    }
}
