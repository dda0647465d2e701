/*
 * Serves SignalR clients that read and write the shared tree. SignalR makes a new hub object for
 * each call, so lasting state sits elsewhere under the connection id: account, budget, listener
 * numbers and event queue in RealtimeConnections, data and listeners in RealtimeTree.
 * OnConnectedAsync must register the connection first, because later calls look it up and are
 * refused without it. Writes pass through Check and then WriteAsync; Listen passes through Check
 * and then goes to the tree. The resulting events are only queued by Deliver, and each
 * connection's own sender passes them on to its client.
 */
using Microsoft.AspNetCore.SignalR;
using Pellora.Backend.Quiz;

namespace Pellora.Backend.RealtimeDb;

/// <summary>
/// The realtime JSON database: set, push, remove and listen on slash paths, for the battle chat.
/// A connection is the account of the login token it brings (bearer header, or "access_token" where
/// a transport cannot send headers); what it may touch is <see cref="ChatAccessRules"/>'.
/// Events reach the client as "Event"(listener, kind, key, value).
/// </summary>
public sealed partial class RealtimeDatabaseHub(
    RealtimeTree tree, RealtimeConnections connections, LoginTokens tokens, RealtimeDatabaseSettings settings,
    ILogger<RealtimeDatabaseHub> logger) : Hub
{
    public override async Task OnConnectedAsync()
    {
        var token = TokenOf(Context.GetHttpContext());
        var account = token is null ? null : await tokens.FindPlayerAsync(token, Context.ConnectionAborted);
        if (account is null)
        {
            // No account is known yet, so this is logged directly; Refuse needs a registered
            // connection to count against.
            LogRefused(logger, "connect", "", "", "no valid login token");
            Context.Abort();
            return;
        }

        // Opening also starts the connection's event sender. Context.Abort is handed over so that
        // a full queue or too many refusals can close the connection from outside this method.
        connections.Open(Context.ConnectionId, account, Context.Abort);
    }

    public override async Task OnDisconnectedAsync(Exception? exception)
    {
        // Closing first completes the queue, which ends the sender, and makes Deliver skip this id
        // from then on. The null below stands in place of a single listener number, to drop what
        // the connection still has in the tree.
        connections.Close(Context.ConnectionId);
        await tree.UnlistenAsync(Context.ConnectionId, null);
    }

    /// <summary>Writes a JSON value at the path; null removes what is there.</summary>
    public async Task<RealtimeReply> Set(string path, string? value)
    {
        var (connection, parsed, refusal) = Check("set", path, write: true);
        if (refusal is not null)
        {
            return refusal;
        }

        return await WriteAsync(connection!, "set", parsed!, value);
    }

    /// <summary>Adds the value under a new child key that sorts after every key pushed before it.</summary>
    public async Task<RealtimeReply> Push(string path, string value)
    {
        var (connection, parsed, refusal) = Check("push", path, write: true);
        if (refusal is not null)
        {
            return refusal;
        }

        var key = PushKeys.Next();
        // Check judged the parent path, and that covers the child: the access rules look only at
        // the first three segments, which an appended key leaves unchanged.
        var reply = await WriteAsync(connection!, "push", parsed!.Child(key), value);
        return reply.Ok ? RealtimeReply.Done(key) : reply;
    }

    public async Task<RealtimeReply> Remove(string path)
    {
        var (connection, parsed, refusal) = Check("remove", path, write: true);
        if (refusal is not null)
        {
            return refusal;
        }

        // A removal is a write of null, as in Set; only the operation name in the log differs.
        return await WriteAsync(connection!, "remove", parsed!, null);
    }

    /// <summary>
    /// Starts listener <paramref name="listener"/> (the client's own number) on the path: to its value,
    /// or with <paramref name="children"/> to its children. The first events carry what is there now.
    /// </summary>
    public async Task<RealtimeReply> Listen(int listener, string path, bool children)
    {
        var (connection, parsed, refusal) = Check("listen", path, write: false);
        if (refusal is not null)
        {
            return refusal;
        }

        // A number already in use passes even at the limit, since it adds nothing to the set. With
        // a limit of 3 and listeners 1, 2 and 3 open, Listen(2) goes on and Listen(4) is refused.
        if (!connection!.ListenerIds.Contains(listener) && connection.ListenerIds.Count >= settings.MaxListenersPerConnection)
        {
            return Refuse(connection, "listen", path, "Too many listeners.");
        }

        connection.ListenerIds.Add(listener);
        connections.Deliver(await tree.ListenAsync(connection.Id, listener, parsed!, children, Context.ConnectionAborted));
        return RealtimeReply.Done();
    }

    /// <summary>
    /// There is no path to judge, so this skips Check, looks the connection up itself and takes
    /// nothing from the operation budget.
    /// </summary>
    public async Task<RealtimeReply> Unlisten(int listener)
    {
        var connection = connections.Find(Context.ConnectionId);
        if (connection is null)
        {
            return RealtimeReply.Refused("Not connected.");
        }

        await tree.UnlistenAsync(connection.Id, listener);
        // The number frees its place under the limit only after the tree call has finished.
        connection.ListenerIds.Remove(listener);
        return RealtimeReply.Done();
    }

    private async Task<RealtimeReply> WriteAsync(RealtimeConnections.Connection connection, string operation, RealtimePath path, string? value)
    {
        var (reply, events) = await tree.SetAsync(path, value, Context.ConnectionAborted);
        // A write the tree turns down counts as a refusal, just like one stopped in Check, and
        // delivers no events.
        if (!reply.Ok)
        {
            return Refuse(connection, operation, path.Text, reply.Error);
        }

        connections.Deliver(events);
        return reply;
    }

    /// <summary>
    /// Refusal is null exactly when Connection and Path are both set, so callers must test it
    /// before using either. The budget is charged before parsing, so malformed and forbidden paths
    /// cost an operation too.
    /// </summary>
    private (RealtimeConnections.Connection? Connection, RealtimePath? Path, RealtimeReply? Refusal) Check(string operation, string path, bool write)
    {
        var connection = connections.Find(Context.ConnectionId);
        if (connection is null)
        {
            return (null, null, RealtimeReply.Refused("Not connected."));
        }

        if (!connection.TryTakeOperation())
        {
            return (connection, null, Refuse(connection, operation, path, "Too many operations; slow down."));
        }

        var parsed = RealtimePath.TryParse(path, out var error);
        if (parsed is null)
        {
            return (connection, null, Refuse(connection, operation, path, error));
        }

        // Writing and listening are mirror images. In "Chat/bob-and-ann", ann may write below
        // "bob" and listen below "ann", but not the other way round.
        var allowed = write ? ChatAccessRules.MayWrite(connection.Account, parsed) : ChatAccessRules.MayListen(connection.Account, parsed);
        return allowed
            ? (connection, parsed, null)
            : (connection, null, Refuse(connection, operation, parsed.Text, "This path is not yours to " + (write ? "write." : "read.")));
    }

    /// <summary>
    /// The refusal that reaches RefusalsBeforeClose also aborts the connection, so its reply may
    /// not arrive.
    /// </summary>
    private RealtimeReply Refuse(RealtimeConnections.Connection connection, string operation, string? path, string reason)
    {
        LogRefused(logger, operation, path ?? "", connection.Account, reason);
        connection.CountRefusal();
        return RealtimeReply.Refused(reason);
    }

    /// <summary>
    /// A bearer header wins over the query, and its scheme matches in any letter case: "bearer abc"
    /// gives "abc". A header with another scheme falls through to the query.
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

        var query = http.Request.Query["access_token"].ToString();
        return query.Length > 0 ? query : null;
    }

    /// <summary>
    /// The logging generator fills the body in and matches placeholders to parameters by name, so
    /// rename them together.
    /// </summary>
    [LoggerMessage(EventId = 1, Level = LogLevel.Debug, Message = "Realtime database refused {Operation} \"{Path}\" of account \"{Account}\": {Reason}")]
    private static partial void LogRefused(ILogger logger, string operation, string path, string account, string reason);
}
