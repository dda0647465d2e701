using System.Collections.Concurrent;
using Pellora.Backend.Rooms.Wire;

namespace Pellora.Backend.Rooms;

/// <summary>
/// The rooms of this node, in memory. Rooms report their lobby summary here whenever it changes; the
/// lobby publisher pushes the list when it is marked changed.
/// </summary>
public sealed partial class RoomDirectory(RoomSettings settings, RoomClock clock, BattleRecorder recorder, ILogger<LocalRoom> roomLog) : IRoomDirectory
{
    private readonly ConcurrentDictionary<string, LocalRoom> rooms = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, (long Order, RoomSummary Summary)> summaries = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, IRoom> seats = new(StringComparer.Ordinal);
    private int changed;
    private readonly SemaphoreSlim changeSignal = new(0);
    private long made;

    public int Count => rooms.Count;

    public (IRoom? Room, JoinFailure? Failure) Create(string name, CreateRoomRequest options, RoomSession creator)
    {
        if (rooms.Count >= settings.MaxRooms)
        {
            return (null, JoinFailure.NotReady);
        }

        // The creator is seated before the room can be found, so nobody can enter ahead of its master.
        var room = new LocalRoom(name, options, creator, this, settings, clock, recorder, roomLog);
        if (!rooms.TryAdd(name, room))
        {
            return (null, JoinFailure.NameTaken);
        }

        // Seated at once, so a second create of the same connection finds it in a room already.
        creator.Room = room;
        Seated(creator.AccountId, room);
        room.Open();
        return (room, null);
    }

    public IRoom? Find(string name) => rooms.TryGetValue(name, out var room) ? room : null;

    public IRoom? PickRandom(IReadOnlyDictionary<string, string>? expected)
    {
        var candidates = summaries.Values.Select(entry => entry.Summary)
            .Where(s => s.IsOpen && s.IsVisible && s.PlayerCount < s.MaxPlayers
                && (expected is null || expected.All(e => s.Properties.TryGetValue(e.Key, out var value) && value == e.Value)))
            .ToList();
        return candidates.Count == 0 ? null : Find(candidates[Random.Shared.Next(candidates.Count)].Name);
    }

    public IRoom? SeatOf(string accountId) => seats.TryGetValue(accountId, out var room) ? room : null;

    /// <summary>
    /// The visible rooms, those with a free seat first and the longest waiting first among them, at most
    /// the configured number: a lobby of thousands of rooms would cost every member a long list per push.
    /// </summary>
    public IReadOnlyList<RoomSummary> List() =>
        [.. summaries.Values.Where(e => e.Summary.IsVisible)
            .OrderBy(e => e.Summary.IsOpen && e.Summary.PlayerCount < e.Summary.MaxPlayers ? 0 : 1)
            .ThenBy(e => e.Order)
            .Take(settings.MaxListedRooms)
            .Select(e => e.Summary)];

    /// <summary>True once since the last call when the list changed.</summary>
    internal bool TakeChanged() => Interlocked.Exchange(ref changed, 0) == 1;

    /// <summary>Completes once the list has changed since it was last taken (at once when it has).</summary>
    internal Task WaitForChangeAsync(CancellationToken cancellationToken) => changeSignal.WaitAsync(cancellationToken);

    // The first change after a take wakes the publisher; the ones after it ride along with that push.
    private void MarkChanged()
    {
        if (Interlocked.Exchange(ref changed, 1) == 0)
        {
            changeSignal.Release();
        }
    }

    internal void Publish(LocalRoom room, RoomSummary summary)
    {
        summaries.AddOrUpdate(room.Name, _ => (Interlocked.Increment(ref made), summary), (_, old) => (old.Order, summary));
        MarkChanged();
    }

    internal void Removed(LocalRoom room)
    {
        if (rooms.TryRemove(new KeyValuePair<string, LocalRoom>(room.Name, room)))
        {
            summaries.TryRemove(room.Name, out _);
            MarkChanged();
        }
    }

    internal void Seated(string accountId, IRoom room) => seats[accountId] = room;

    internal void Unseated(string accountId, IRoom room) => seats.TryRemove(new KeyValuePair<string, IRoom>(accountId, room));
}
