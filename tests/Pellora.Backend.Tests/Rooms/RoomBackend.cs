/*
 * Supplies the room tests with a host and with players that are ready to act. AccountAsync writes
 * an account into the store and issues its token, PlayerAsync connects it, and PairAsync brings
 * two such players into one room. The caller owns the returned probes and must dispose them.
 */
using Pellora.Backend.Quiz;
using Pellora.Backend.Rooms;
using Pellora.Backend.Store;
using Pellora.Backend.Tests.Support;

namespace Pellora.Backend.Tests.Rooms;

/// <summary>A host for the room tests: a short rejoin window, no content, accounts made straight in the store.</summary>
public sealed class RoomBackend : SharedBackends
{
    /// <summary>
    /// Tests can time their waits against this constant, as Configure gives the host the same
    /// value.
    /// </summary>
    public const double GraceSeconds = 1.5;

    public Task<TestBackend> GetAsync() => GetAsync(DatabaseKind.Sqlite);

    /// <summary>A fresh account and its login token.</summary>
    public static async Task<(string Id, string Token)> AccountAsync(TestBackend backend, string name = "Player")
    {
        // An r and 16 hex digits, 17 characters, so that accounts on a shared host do not collide.
        var id = "r" + Guid.NewGuid().ToString("N")[..16];
        var services = backend.Backend.Services;
        Assert.True(await services.GetRequiredService<IPelloraStore>().CreatePlayerAsync(
            new NewPlayer(id, id, id, name, "", null, PasswordDigest.None, 100)));
        return (id, await services.GetRequiredService<LoginTokens>().IssueAsync(id, CancellationToken.None));
    }

    public static async Task<HubProbe> PlayerAsync(TestBackend backend, string name = "Player")
    {
        var (id, token) = await AccountAsync(backend, name);
        var probe = await HubProbe.ConnectAsync(backend.Backend.BaseAddress, token, id, name: name);
        // Takes the welcome here, so the hub is known to serve the player before the test sends
        // anything.
        await probe.NextAsync(RoomEvents.Welcome);
        return probe;
    }

    /// <summary>Two players in a fresh two-seat room: the creator (master) first.</summary>
    public static async Task<(HubProbe Master, HubProbe Guest, string Room)> PairAsync(TestBackend backend)
    {
        var master = await PlayerAsync(backend, "Master");
        var guest = await PlayerAsync(backend, "Guest");
        var room = "room-" + Guid.NewGuid().ToString("N")[..8];
        await master.SendAsync("CreateRoom", room, TwoSeats());
        await master.NextAsync(RoomEvents.JoinedRoom);
        await guest.SendAsync("JoinRoom", room);
        await guest.NextAsync(RoomEvents.JoinedRoom);
        // The guest's own join message does not prove that the master has heard of it. Without
        // this wait a test could begin before the master knows the guest.
        await master.NextAsync(RoomEvents.PlayerEntered);
        return (master, guest, room);
    }

    public static Backend.Rooms.Wire.CreateRoomRequest TwoSeats(string gameType = "MIX_SONG") =>
        new(2, true, true, true, new Dictionary<string, string> { ["GameType"] = gameType }, ["GameType"]);

    /// <summary>
    /// Copies the given options and changes only seeding and the rejoin window.
    /// </summary>
    protected override BackendOptions Configure(BackendOptions options) =>
        options with { Seed = false, Rooms = options.Rooms with { RejoinGraceSeconds = GraceSeconds } };
}
