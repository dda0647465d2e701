using Pellora.Engine;
using Pellora.Rooms;

namespace Pellora.InGame;

/// <summary>Where the battle screens find the room service of their engine.</summary>
public static class BattleRooms
{
    public static IRoomService? For(GameEngine engine) => engine.TryGetService<IRoomService>(out var service) ? service : null;
}
