using Pellora.InGame;
using Pellora.Rooms;

namespace Pellora.Bots;

/// <summary>
/// How a guest bot finds a room made by its own kind of bot: it joins a free one from the lobby list as the
/// list arrives; when somebody else took it first, it asks the service for any free room of its category;
/// and while it has found none it asks again once a second, since a list can go stale (every listed room
/// taken before it got there, and no change pushed since). Runs on the owner's serial queue.
/// </summary>
public sealed class LobbySeeker
{
    private readonly SignalRRoomService service;
    private readonly Random random;
    private readonly Action<double, Action> after;
    private readonly string roomPrefix;
    private readonly string gameType;
    private readonly Dictionary<string, string> category;
    private bool seeking;
    private bool joining;
    private bool watching;

    /// <param name="service">The bot's room client.</param>
    /// <param name="random">The bot's own random source.</param>
    /// <param name="after">Runs an action on the owner's queue after so many seconds.</param>
    /// <param name="roomPrefix">The start of the names of the rooms its kind of bot makes.</param>
    /// <param name="gameType">The song category of those rooms, as the lobby lists it.</param>
    public LobbySeeker(SignalRRoomService service, Random random, Action<double, Action> after, string roomPrefix, GameType gameType)
    {
        this.service = service;
        this.random = random;
        this.after = after;
        this.roomPrefix = roomPrefix;
        this.gameType = gameType.ToString();
        category = new Dictionary<string, string> { [ZUN_ConnectUIContrller.GAME_TYPE] = this.gameType };
        service.RoomListUpdated += _ => LookForRoom();
        service.JoinRoomFailed += _ =>
        {
            joining = false;

            // Somebody else took the room: ask the service for any free one instead of racing for the list again.
            after(0.3 * random.NextDouble(), JoinRandom);
        };
        service.JoinRandomFailed += _ =>
        {
            joining = false;
            after(0.3 + (0.3 * random.NextDouble()), LookForRoom);
        };
        service.JoinedRoom += () => seeking = joining = false;
        service.Disconnected += _ => seeking = joining = false;
    }

    /// <summary>Looks for a room until the bot is in one.</summary>
    public void Seek()
    {
        seeking = true;
        LookForRoom();
        WatchLobby();
    }

    /// <summary>Looks no further.</summary>
    public void Stop() => seeking = false;

    private bool MayJoin => seeking && !joining && service.InLobby && !service.InRoom;

    private void LookForRoom()
    {
        if (!MayJoin)
        {
            return;
        }

        var free = service.RoomList
            .Where(r => r.IsOpen && !r.IsFull && r.Name.StartsWith(roomPrefix, StringComparison.Ordinal)
                && r.Properties.TryGetValue(ZUN_ConnectUIContrller.GAME_TYPE, out var type) && type == gameType)
            .ToList();
        if (free.Count == 0)
        {
            return;
        }

        // A short random wait spreads the guests that got the same list over its rooms.
        joining = true;
        var room = free[random.Next(free.Count)].Name;
        after(random.NextDouble() * 0.1, () =>
        {
            if (seeking && service.InLobby && !service.InRoom)
            {
                service.JoinRoom(room);
            }
            else
            {
                joining = false;
            }
        });
    }

    private void JoinRandom()
    {
        if (MayJoin)
        {
            joining = true;
            service.JoinRandomRoom(category);
        }
    }

    private void WatchLobby()
    {
        if (watching)
        {
            return;
        }

        watching = true;
        after(1, () =>
        {
            watching = false;
            if (!seeking || service.InRoom || !service.IsConnected)
            {
                return;
            }

            JoinRandom();
            WatchLobby();
        });
    }
}
