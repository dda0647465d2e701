using Pellora.Engine;

namespace Pellora.Rooms;

/// <summary>
/// The room service of the running game, one per engine: made on first use on the quiz server's host
/// ("hubs/rooms"), with its events raised in the engine's frames. Tests and tools may put their own in.
/// </summary>
public static class RoomNetwork
{
    /// <summary>Path of the room service below the quiz server's address.</summary>
    public const string HUB_PATH = "hubs/rooms";

    private static readonly EngineLocal<IRoomService?> Services = new();

    /// <summary>The service of the current engine.</summary>
    public static IRoomService Service
    {
        get => Services.Value ??= CreateDefault();
        set => Services.Value = value;
    }

    private static IRoomService CreateDefault()
    {
        var engine = GameEngine.RequireCurrent();
        return new SignalRRoomService(new Uri(AppConfig.Instance.serverUrl + HUB_PATH), FrameEventDispatcher.Attach(engine));
    }
}
