namespace Pellora.Backend.Rooms;

/// <summary>Rooms picked up again from a kept copy, after the process that held them is gone.</summary>
public sealed partial class RoomDirectory
{
    /// <summary>
    /// Makes the room of <paramref name="state"/> one of this node's, its seats held for their players' return;
    /// the room already here when one of that name is (a copy never replaces a live room).
    /// </summary>
    internal LocalRoom Restore(RoomState state)
    {
        var room = new LocalRoom(state, this, settings, clock, recorder, roomLog);
        if (rooms.GetOrAdd(state.Name, room) is var existing && existing != room)
        {
            return existing;
        }

        foreach (var seat in state.Seats)
        {
            Seated(seat.AccountId, room);
        }

        room.Resume();
        return room;
    }
}
