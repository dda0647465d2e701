namespace Pellora.Rooms.Bench;

/// <summary>
/// Settings for a backend that serves only rooms: many connections, each sending small messages now and
/// then. Socket completions run on the event threads instead of being queued to the pool, and what follows
/// them (the WebSocket's frames, the hub's reads and writes) runs inline too. The standalone backend does
/// not run that way by default: the inline scheduling changes how every area of the host runs its requests
/// (with inline completions a sign-in's password hashing would hold up every connection of its event
/// thread), and inline completions alone made more context switches per move, not fewer. (Its other
/// room-node setting, pool threads that do not spin, is the standalone default.)
/// </summary>
public static class RoomNode
{
    public static IReadOnlyDictionary<string, string> Environment { get; } = new Dictionary<string, string>
    {
        ["DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS"] = "1",
    };

    public static IReadOnlyList<string> Arguments { get; } = ["--Pellora:Rooms:InlineSocketScheduling=true"];
}
