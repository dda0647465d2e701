using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Pellora.Rooms;

namespace Pellora.Bots;

/// <summary>
/// The turns of one bot's battles, as every kind of bot plays them: the master picks the questions and sends
/// their ids to the other player; each question is answered at a random moment within the pace with the
/// chosen accuracy; a right answer is scored when the turn is revealed as the battle screen scores it (the
/// whole seconds left, plus one for the faster fraction); the master begins the next turn a pace after the
/// last one began. Everything runs on the owner's serial queue, reached through <c>after</c>.
/// </summary>
public sealed class BattleTurns
{
    /// <summary>The remote call that carries the master's question ids.</summary>
    public const string QuestionListCall = "ReceivedChoosenQuestions";

    private readonly SignalRRoomService service;
    private readonly string userId;
    private readonly Random random;
    private readonly Action<double, Action> after;
    private readonly ConcurrentDictionary<(string User, string Battle, int Turn), long> sentMoves;
    private readonly IMoveTally tally;
    private readonly double pace;
    private readonly double accuracy;
    private int[] questions = [];
    private int answeredTurn;
    private int revealedTurn;
    private int myAnswer = -1;
    private float mySeconds;
    private float opponentSeconds;
    private long turnBeganAt;
    private bool stopped;

    /// <param name="service">The bot's room client.</param>
    /// <param name="userId">The bot's account id, as the room names it.</param>
    /// <param name="random">The bot's own random source.</param>
    /// <param name="after">Runs an action on the owner's queue after so many seconds.</param>
    /// <param name="sentMoves">When each move was sent, shared by all bots of a run, so that the receiver can time it.</param>
    /// <param name="tally">Where moves and latencies are counted.</param>
    /// <param name="pace">Seconds between one turn's start and the next; answers come within it.</param>
    /// <param name="accuracy">The share of questions answered right.</param>
    public BattleTurns(SignalRRoomService service, string userId, Random random, Action<double, Action> after,
        ConcurrentDictionary<(string, string, int), long> sentMoves, IMoveTally tally, double pace, double accuracy)
    {
        this.service = service;
        this.userId = userId;
        this.random = random;
        this.after = after;
        this.sentMoves = sentMoves;
        this.tally = tally;
        this.pace = pace;
        this.accuracy = accuracy;
        var turns = service.TurnManager;
        turns.PlayerFinished += OnPlayerFinished;
        turns.TurnCompleted += Reveal;
        turns.TurnTimeEnded += Reveal;
        service.RemoteCallReceived += call =>
        {
            if (call.Method == QuestionListCall && call.Arguments is [var list])
            {
                questions = [.. list.Split('*').Select(id => int.Parse(id, CultureInfo.InvariantCulture))];
                QuestionsArrived?.Invoke();
            }
        };
    }

    /// <summary>The master's question ids reached this (guest) bot.</summary>
    public event Action? QuestionsArrived;

    /// <summary>The answer id the content would hold as right: bots share the rule instead of the content.</summary>
    public static int CorrectAnswerOf(int questionId) => (questionId % 4) + 1;

    /// <summary>A new room: nothing of the last battle's turns counts.</summary>
    public void Reset() => answeredTurn = revealedTurn = 0;

    /// <summary>No further answer or turn from this bot.</summary>
    public void Stop() => stopped = true;

    /// <summary>As master: picks the questions, sends their ids to the other player and sets the turn length.</summary>
    public void SendQuestions(int count, float turnSeconds)
    {
        questions = [.. Enumerable.Range(0, count).Select(_ => random.Next(1, 100_000))];
        service.RaiseRemoteCall(QuestionListCall, string.Join('*', questions));
        service.TurnManager.TurnDuration = turnSeconds;
    }

    /// <summary>A question's turn began: the answer is sent at a random moment within the pace.</summary>
    public void Began(int turn)
    {
        turnBeganAt = Stopwatch.GetTimestamp();
        myAnswer = -1;
        var window = Math.Min(pace, service.TurnManager.TurnDuration);
        after(window * (0.1 + (0.7 * random.NextDouble())), () => Answer(turn));
    }

    private static float SecondsOf(string move) =>
        move.Split('*') is [_, var seconds] && float.TryParse(seconds, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) ? value : 0f;

    private static float Fraction(float value) => value - MathF.Floor(value);

    private void Answer(int turn)
    {
        var turns = service.TurnManager;
        if (stopped || !service.InRoom || turns.Turn != turn || turns.IsFinishedByMe || answeredTurn == turn || questions.Length < turn)
        {
            return;
        }

        answeredTurn = turn;
        var correct = CorrectAnswerOf(questions[turn - 1]);
        var answer = random.NextDouble() < accuracy ? correct : 1 + ((correct + random.Next(1, 4) - 1) % 4);
        myAnswer = answer;
        var move = answer.ToString(CultureInfo.InvariantCulture) + "*" + turns.RemainingSecondsInTurn.ToString("G7", CultureInfo.InvariantCulture);
        sentMoves[(userId, turns.BattleId, turn)] = Stopwatch.GetTimestamp();
        turns.SendMove(move, true);
    }

    private void OnPlayerFinished(RoomPlayer player, int turn, string move)
    {
        var arrived = Stopwatch.GetTimestamp();
        if (player.IsLocal)
        {
            tally.Move();
            mySeconds = SecondsOf(move);
            return;
        }

        opponentSeconds = SecondsOf(move);
        if (sentMoves.TryRemove((player.UserId, service.TurnManager.BattleId, turn), out var sentAt))
        {
            tally.Latency(sentAt, arrived);
        }
    }

    private void Reveal(int turn)
    {
        var turns = service.TurnManager;
        if (!service.InRoom || turn != turns.Turn || revealedTurn == turn || questions.Length < turn)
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

        if (service.IsMasterClient)
        {
            var waited = Stopwatch.GetElapsedTime(turnBeganAt).TotalSeconds;
            after(Math.Max(0.02, pace - waited), () =>
            {
                if (!stopped && service.InRoom && turns.Turn == turn && service.CurrentRoom?.PlayerCount == 2)
                {
                    turns.BeginTurn();
                }
            });
        }
    }
}
