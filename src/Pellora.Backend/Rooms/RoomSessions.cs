using System.Collections.Concurrent;

namespace Pellora.Backend.Rooms;

/// <summary>The signed-in connections, one per account: a newer connection of an account replaces the older.</summary>
public sealed class RoomSessions
{
    private readonly ConcurrentDictionary<string, RoomSession> byAccount = new(StringComparer.Ordinal);
    private int inLobby;

    public int Count => byAccount.Count;

    /// <summary>Connections in the default lobby.</summary>
    public int InLobby => Volatile.Read(ref inLobby);

    /// <summary>The account's connection, if it has one (operators drop a connection through it).</summary>
    public RoomSession? Find(string accountId) => byAccount.TryGetValue(accountId, out var session) ? session : null;

    /// <summary>Makes <paramref name="session"/> its account's connection; returns the one it replaced.</summary>
    internal IEnumerable<RoomSession> All() => byAccount.Values;

    internal RoomSession? Replace(RoomSession session)
    {
        RoomSession? previous = null;
        byAccount.AddOrUpdate(session.AccountId, session, (_, old) =>
        {
            previous = old;
            return session;
        });
        return previous == session ? null : previous;
    }

    internal void Remove(RoomSession session) => byAccount.TryRemove(new KeyValuePair<string, RoomSession>(session.AccountId, session));

    internal void EnteredLobby() => Interlocked.Increment(ref inLobby);

    internal void LeftLobby() => Interlocked.Decrement(ref inLobby);
}
