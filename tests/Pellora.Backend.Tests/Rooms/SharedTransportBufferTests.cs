using Microsoft.AspNetCore.Connections;
using Pellora.Backend.Rooms;
using Pellora.Backend.Tests.Support;

namespace Pellora.Backend.Tests.Rooms;

/// <summary>
/// A host whose transports take their buffers from the shared array pool: Kestrel must really use that
/// pool (a setting it ignored would measure nothing), and the accounts' requests and a whole turn with a
/// large lobby list and racing score adds must come through on buffers that move between uses.
/// </summary>
public sealed class SharedTransportBufferTests(SharedTransportBufferTests.SharedBuffersBackend backends) : IClassFixture<SharedTransportBufferTests.SharedBuffersBackend>
{
    [Fact]
    public async Task Accounts_and_a_whole_turn_work_on_the_shared_pools_buffers()
    {
        var backend = await backends.GetAsync(DatabaseKind.Sqlite);
        var factory = Assert.IsType<SharedArrayMemoryPoolFactory>(backend.Backend.Services.GetRequiredService<IMemoryPoolFactory<byte>>());

        // Rooms with long properties, so the lobby's list spans several buffers on its way out.
        var owners = new List<HubProbe>();
        for (var i = 0; i < 12; i++)
        {
            var owner = await RoomBackend.PlayerAsync(backend, "Owner");
            await owner.SendAsync("CreateRoom", $"big-{i}-{Guid.NewGuid():N}", RoomBackend.TwoSeats(new string('x', 240)));
            await owner.NextAsync(RoomEvents.JoinedRoom);
            owners.Add(owner);
        }

        await using var watcher = await RoomBackend.PlayerAsync(backend, "Watcher");
        await watcher.SendAsync("JoinLobby");
        var list = await watcher.NextAsync(RoomEvents.LobbyJoined);
        Assert.True(list.GetArrayLength() >= 12);
        Assert.All(list.EnumerateArray().Where(r => r.GetProperty("name").GetString()!.StartsWith("big-", StringComparison.Ordinal)),
            r => Assert.Equal(new string('x', 240), r.GetProperty("properties").GetProperty("GameType").GetString()));
        Assert.True(factory.Created > 0, "Kestrel did not take its buffers from the configured pool");

        await InlineSchedulingTests.PlayATurnAsync(backend);
        foreach (var owner in owners)
        {
            await owner.DisposeAsync();
        }
    }

    /// <summary>The room tests' host with the shared transport buffers.</summary>
    public sealed class SharedBuffersBackend : SharedBackends
    {
        protected override BackendOptions Configure(BackendOptions options) =>
            options with { Seed = false, Rooms = options.Rooms with { SharedTransportBuffers = true } };
    }
}
