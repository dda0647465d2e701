/*
 * Turns each client call into checks on the connection's session, then hands the work to the
 * directory or to the session's room. Connecting authenticates the caller, stores a RoomSession in
 * the connection's items and may put the account back in its seat; later calls read that session,
 * since SignalR makes a new hub object per invocation. Creating and joining pass through Ready,
 * which demands a session outside any room, while in-room operations pass through InRoom, which
 * demands the opposite. Failed entries are answered by Fail and other rejected operations by
 * Refuse, both needing a session to send through.
 */
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Primitives;
using Pellora.Backend.Quiz;
using Pellora.Backend.Rooms.Wire;

namespace Pellora.Backend.Rooms;

/// <summary>
/// The realtime room service's endpoint. A connection signs in with the quiz server's login token; its
/// user id is the token's account, never one the client names. Every operation answers with messages
/// (a failure or refusal included) and never with an error: the client's events come from those messages.
/// The JSON protocol is used: the messages are a few short texts and numbers, where MessagePack would
/// save little, and JSON needs no package beyond the framework on either side.
/// </summary>
public sealed partial class RoomHub(
    RoomSessions sessions, IRoomDirectory directory, LoginTokens tokens, RoomSettings settings, RoomClock clock, ILogger<RoomHub> log) : Hub
{
    /// <summary>The group of the connections in the default lobby.</summary>
    public const string LobbyGroup = "lobby";

    private const string SessionKey = "room-session";

    /// <summary>
    /// The order matters: the session is stored and takes over from the account's previous one
    /// before its seat is looked up, and Welcome goes out before anything a rejoin may send.
    /// </summary>
    public override async Task OnConnectedAsync()
    {
        var http = Context.GetHttpContext();
        var token = TokenOf(http);
        var accountId = token is null ? null : await tokens.FindPlayerAsync(token, Context.ConnectionAborted);
        var asked = http?.Request.Query["userId"].ToString() ?? "";
        // The user id in the query is optional, but one that is given must equal the token's
        // account exactly: account "a1" with userId "a2" is refused, with no userId it is
        // accepted.
        if (accountId is null || (asked.Length > 0 && asked != accountId))
        {
            LogRefusedConnection(log, accountId is null ? "no valid login token" : "asked for another user id");
            // No session exists yet, so this goes straight to the caller. None is stored
            // afterwards either, so OnDisconnectedAsync has nothing to undo for this connection.
            await Clients.Caller.SendAsync(RoomEvents.Closing, new ClosingMessage((int)CloseCause.AuthenticationFailed, "the login token was not accepted"));
            _ = RoomSession.AbortSoonAsync(Context);
            return;
        }

        var name = CleanName(http?.Request.Query["name"].ToString(), settings.MaxNickNameLength);
        var session = new RoomSession(Context, Clients.Caller, accountId, name, settings, clock.Time);
        Context.Items[SessionKey] = session;
        if (sessions.Replace(session) is { } previous)
        {
            previous.Close(CloseCause.ReplacedByAnotherConnection, "the account connected again");
        }

        var seat = directory.SeatOf(accountId);
        session.Send(RoomEvents.Welcome, new WelcomeMessage(accountId, name, clock.NowMilliseconds, seat is not null));
        if (seat is not null && !await seat.RejoinAsync(session))
        {
            // Welcome has just told the client that it holds a seat, so a failed rejoin must take
            // that back.
            session.Send(RoomEvents.LeftRoom, null);
        }
    }

    public override async Task OnDisconnectedAsync(Exception? exception)
    {
        // Missing for a connection refused at sign-in, which never entered the sessions, a room or
        // the lobby.
        if (Context.Items.TryGetValue(SessionKey, out var value) && value is RoomSession session)
        {
            sessions.Remove(session);
            session.Room?.Drop(session);
            session.Ended();
            if (session.InLobby)
            {
                // Only the lobby bookkeeping needs undoing here; SignalR itself drops a closed
                // connection from its groups.
                sessions.LeftLobby();
            }
        }

        await base.OnDisconnectedAsync(exception);
    }

    /// <summary>The server's clock in milliseconds; the caller echoes it back with <see cref="Pong"/>.</summary>
    public double Ping()
    {
        var now = clock.NowMilliseconds;
        if (Session is { } session)
        {
            // Pong compares against exactly this value, so the one stored and the one returned
            // must be the same reading. A newer ping overwrites it, and the echo of the older one
            // is then ignored.
            session.PendingPing = now;
        }

        return now;
    }

    /// <summary>The echo of the last ping's answer: the server learns this connection's round trip from it.</summary>
    public void Pong(double serverTime)
    {
        if (Session is { } session && serverTime == session.PendingPing)
        {
            // NaN equals nothing, itself included, so a repeated echo cannot add a second sample.
            // The sample is in seconds: a ping of 5000 echoed at 5080 gives 0.08.
            session.PendingPing = double.NaN;
            session.AddRoundTrip((clock.NowMilliseconds - serverTime) / 1000);
        }
    }

    public async Task JoinLobby()
    {
        if (Session is not { } session || session.Room is not null || session.Joining)
        {
            Refuse("JoinLobby", "not connected or in a room");
            return;
        }

        // A repeated call skips this block, so the session is counted and grouped once, yet still
        // gets a fresh list below.
        if (!session.InLobby)
        {
            session.InLobby = true;
            sessions.EnteredLobby();
            await Groups.AddToGroupAsync(Context.ConnectionId, LobbyGroup);
        }

        session.Send(RoomEvents.LobbyJoined, directory.List());
    }

    public async Task CreateRoom(string? name, CreateRoomRequest? options)
    {
        if (!Ready("create", out var session))
        {
            return;
        }

        // Validate returns the text of the problem, or null when all is well; the null-forgiving
        // uses of name and options below rely on it.
        if (LocalRoom.Validate(name, options, settings) is { } invalid)
        {
            Fail(session, "create", JoinFailure.InvalidRequest, invalid);
            return;
        }

        // On success the directory has already seated the creator and set session.Room, so there
        // is no separate join step.
        var (room, failure) = directory.Create(name!, options!, session);
        if (room is null)
        {
            Fail(session, "create", failure ?? JoinFailure.NotReady, failure == JoinFailure.NameTaken ? "a room of that name exists" : "no room can be made now");
            return;
        }

        // Reached only on success: a failed create leaves the session in the lobby, still
        // receiving what is sent to its group.
        await LeaveLobbyAsync(session);
    }

    /// <summary>
    /// A null or empty name is not looked up, as a dictionary lookup throws on a null key; it is
    /// answered as a room that was not found.
    /// </summary>
    public Task JoinRoom(string? name) =>
        Ready("join", out var session) ? JoinAsync(session, "join", string.IsNullOrEmpty(name) ? null : directory.Find(name), JoinFailure.RoomNotFound) : Task.CompletedTask;

    /// <summary>
    /// With null expectations any visible, open room with a free seat qualifies. The pick reserves
    /// nothing, so the room can fill up before the join, which then reports its own failure.
    /// </summary>
    public Task JoinRandomRoom(Dictionary<string, string>? expected) =>
        Ready("random", out var session) ? JoinAsync(session, "random", directory.PickRandom(expected), JoinFailure.NoMatchFound) : Task.CompletedTask;

    public async Task LeaveRoom()
    {
        if (Session is { Room: { } room } session)
        {
            await room.LeaveAsync(session);
        }
        else
        {
            Refuse("LeaveRoom", "not in a room");
        }
    }

    /// <summary>
    /// A null dictionary is refused by InRoom before the lambda runs, which is what makes the
    /// null-forgiving use inside it hold.
    /// </summary>
    public void SetRoomProperties(Dictionary<string, string?>? properties) =>
        InRoom("SetRoomProperties", properties is not null, (room, session) => room.SetRoomProperties(session, properties!));

    public void SetPlayerProperties(Dictionary<string, string?>? properties) =>
        InRoom("SetPlayerProperties", properties is not null, (room, session) => room.SetPlayerProperties(session, properties!));

    public void AddScore(int amount) => InRoom("AddScore", true, (room, session) => room.AddScore(session, amount));

    public void ResetScore() => InRoom("ResetScore", true, (room, session) => room.ResetScore(session));

    public void RaiseCall(string? method, string[]? arguments)
    {
        // The null checks come first because the sums below read each length. The character limit
        // covers the name and arguments together: "Hit" with "ab" and "cde" counts 3 + 2 + 3 = 8.
        var valid = !string.IsNullOrEmpty(method) && method.Length <= 64 && arguments is not null && arguments.Length <= 16
            && arguments.All(a => a is not null) && method.Length + arguments.Sum(a => a.Length) <= settings.MaxCallCharacters;
        // Refusals and logs name this operation "RaiseRemoteCall", unlike the hub method a client
        // invokes.
        InRoom("RaiseRemoteCall", valid, (room, session) => room.Call(session, method!, arguments!));
    }

    public void BeginTurn(double durationSeconds) => InRoom("BeginTurn", true, (room, session) => room.BeginTurn(session, durationSeconds));

    public void SendMove(int turn, string? move, bool finalMove) =>
        InRoom("SendMove", move is not null, (room, session) => room.SendMove(session, turn, move!, finalMove));

    /// <summary>Removes control characters and caps the length; an empty result becomes "Guest".</summary>
    public static string CleanName(string? name, int maxLength)
    {
        // Besides control characters this drops line and paragraph separators and the marks that
        // change text direction, which could disturb the text shown around a name. Trimming comes
        // last, so spaces uncovered by the removal go too.
        var kept = new string((name ?? "").Where(c => !char.IsControl(c) && c is not ('\u2028' or '\u2029' or '\u200E' or '\u200F' or '\u202A' or '\u202B' or '\u202C' or '\u202D' or '\u202E')).ToArray()).Trim();
        if (kept.Length > maxLength)
        {
            kept = kept[..maxLength];
            // The cut counts UTF-16 units and can split a surrogate pair: "ab" plus an emoji is 4
            // units, a limit of 3 leaves half the emoji, and dropping that gives "ab". Reading the
            // last character needs a limit of at least 1.
            if (char.IsHighSurrogate(kept[^1]))
            {
                kept = kept[..^1];
            }
        }

        return kept.Length == 0 ? "Guest" : kept;
    }

    /// <summary>
    /// A bearer header wins over the query. A missing header reads as an empty string and falls
    /// through; null means that neither place held a token.
    /// </summary>
    private static string? TokenOf(HttpContext? http)
    {
        if (http is null)
        {
            return null;
        }

        var header = http.Request.Headers.Authorization.ToString();
        if (header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase))
        {
            return header["Bearer ".Length..].Trim();
        }

        // Browsers cannot set headers on a WebSocket; SignalR's clients put the token in the query then.
        return http.Request.Query.TryGetValue("access_token", out StringValues query) ? query.ToString() : null;
    }

    private RoomSession? Session => Context.Items.TryGetValue(SessionKey, out var value) ? value as RoomSession : null;

    /// <summary>
    /// The session may be used only when this returns true; without one it returns false and sends
    /// nothing.
    /// </summary>
    private bool Ready(string operation, out RoomSession session)
    {
        session = Session!;
        if (session is null)
        {
            return false;
        }

        // Joining covers the time in which a room's join is still awaited and Room may not be set
        // yet.
        if (session.Room is not null || session.Joining)
        {
            Fail(session, operation, JoinFailure.NotReady, "already in a room");
            return false;
        }

        return true;
    }

    private async Task JoinAsync(RoomSession session, string operation, IRoom? room, JoinFailure missing)
    {
        if (room is null)
        {
            Fail(session, operation, missing, missing == JoinFailure.NoMatchFound ? "no open room with a free seat" : "no room of that name");
            return;
        }

        // Cleared in the finally block, so neither a refused join nor an exception leaves the
        // session unable to enter a room later.
        session.Joining = true;
        try
        {
            var failure = await room.JoinAsync(session);
            // A null failure means that the session got its seat.
            if (failure is { } reason)
            {
                Fail(session, operation, reason, reason switch
                {
                    JoinFailure.RoomFull => "the room is full",
                    JoinFailure.RoomClosed => "the room is closed",
                    JoinFailure.RoomNotFound => "no room of that name",
                    _ => "the room cannot be joined now",
                });
                return;
            }
        }
        finally
        {
            session.Joining = false;
        }

        await LeaveLobbyAsync(session);
    }

    private async Task LeaveLobbyAsync(RoomSession session)
    {
        if (session.InLobby)
        {
            // Testing and clearing the flag keeps EnteredLobby and LeftLobby paired: a session
            // leaving here is not counted out again when it disconnects.
            session.InLobby = false;
            sessions.LeftLobby();
            await Groups.RemoveFromGroupAsync(Context.ConnectionId, LobbyGroup);
        }
    }

    /// <summary>
    /// Arguments are checked before the room, so a malformed call made outside a room is reported
    /// as malformed. The action therefore runs only with a session, its room and valid arguments.
    /// </summary>
    private void InRoom(string operation, bool valid, Action<IRoom, RoomSession> action)
    {
        if (Session is not { } session)
        {
            return;
        }

        if (!valid)
        {
            Refuse(operation, "malformed arguments");
        }
        else if (session.Room is not { } room)
        {
            Refuse(operation, "not in a room");
        }
        else
        {
            action(room, session);
        }
    }

    private void Fail(RoomSession session, string operation, JoinFailure failure, string message)
    {
        LogRefusal(log, operation, session.AccountId, message);
        session.Send(RoomEvents.JoinFailed, new FailureMessage(operation, (int)failure, message));
    }

    /// <summary>
    /// Answers with Refused rather than JoinFailed, which carries a numeric cause for failed
    /// entries. Without a session it does nothing, so callers need not check first.
    /// </summary>
    private void Refuse(string operation, string reason)
    {
        if (Session is { } session)
        {
            LogRefusal(log, operation, session.AccountId, reason);
            session.Send(RoomEvents.Refused, new RefusalMessage(operation, reason));
        }
    }

    [LoggerMessage(EventId = 30, Level = LogLevel.Debug, Message = "Refused a room connection: {Reason}")]
    private static partial void LogRefusedConnection(ILogger logger, string reason);

    [LoggerMessage(EventId = 31, Level = LogLevel.Debug, Message = "Refused {Operation} of {Account}: {Reason}")]
    private static partial void LogRefusal(ILogger logger, string operation, string account, string reason);
}
