using Pellora.Backend.Rooms.Wire;

namespace Pellora.Backend.Rooms;

/// <summary>Where rooms are found by name, created, and where each account's held seat is remembered.</summary>
public interface IRoomDirectory
{
    /// <summary>Creates a room with <paramref name="creator"/> seated as master; null with the failure when it cannot be.</summary>
    (IRoom? Room, JoinFailure? Failure) Create(string name, CreateRoomRequest options, RoomSession creator);

    IRoom? Find(string name);

    /// <summary>A uniformly random open, visible room with a free seat whose lobby properties hold every expected entry.</summary>
    IRoom? PickRandom(IReadOnlyDictionary<string, string>? expected);

    /// <summary>The room holding the account's seat, if any.</summary>
    IRoom? SeatOf(string accountId);

    /// <summary>The lobby's list as it stands.</summary>
    IReadOnlyList<RoomSummary> List();
}
