namespace Pellora.Rooms.Bench;

/// <summary>
/// Runtime settings for a backend that mostly serves rooms: many connections, each sending small messages
/// now and then. Socket completions run on the event threads instead of being queued to the pool, and
/// idle pool threads sleep instead of spinning, which on a quiet machine otherwise shows as processor time.
/// </summary>
public static class RoomNode
{
    public static IReadOnlyDictionary<string, string> Environment { get; } = new Dictionary<string, string>
    {
        ["DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS"] = "1",
        ["DOTNET_ThreadPool_UnfairSemaphoreSpinLimit"] = "0",
    };
}
