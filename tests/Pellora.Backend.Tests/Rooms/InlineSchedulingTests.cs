using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.Options;
using Pellora.Backend.Rooms;
using Pellora.Backend.Tests.Support;

namespace Pellora.Backend.Tests.Rooms;

/// <summary>
/// A host run as a rooms node, its socket continuations inline: the accounts' HTTP requests and the hub's
/// messages then run on the thread that read them, and a room runs on the thread of the request that found
/// it idle. Nothing may wait on another's thread there (a lost wake-up or a sync-over-async wait would hang).
/// </summary>
public sealed class InlineSchedulingTests(InlineSchedulingTests.InlineBackend backends) : IClassFixture<InlineSchedulingTests.InlineBackend>
{
    [Fact]
    public async Task Accounts_and_a_whole_turn_with_concurrent_score_adds_work_with_inline_socket_scheduling()
    {
        var backend = await backends.GetAsync(DatabaseKind.Sqlite);
        Assert.True(backend.Backend.Services.GetRequiredService<IOptions<SocketTransportOptions>>().Value.UnsafePreferInlineScheduling);
        await PlayATurnAsync(backend);
    }

    /// <summary>
    /// Two signed-up players play a turn with racing score adds, then the accounts area answers: the path
    /// of every area of a host whose transport was set up differently.
    /// </summary>
    internal static async Task PlayATurnAsync(TestBackend backend)
    {
        var quiz = new QuizClient(backend.Client);
        var (masterToken, masterId) = await quiz.SignUpAsync();
        var (guestToken, guestId) = await quiz.SignUpAsync();
        await using var master = await HubProbe.ConnectAsync(backend.Backend.BaseAddress, masterToken, masterId, name: "Master");
        await using var guest = await HubProbe.ConnectAsync(backend.Backend.BaseAddress, guestToken, guestId, name: "Guest");
        await master.NextAsync(RoomEvents.Welcome);
        await guest.NextAsync(RoomEvents.Welcome);
        await master.SendAsync("CreateRoom", "inline-room", RoomBackend.TwoSeats());
        await master.NextAsync(RoomEvents.JoinedRoom);
        await guest.SendAsync("JoinRoom", "inline-room");
        await guest.NextAsync(RoomEvents.JoinedRoom);
        await master.NextAsync(RoomEvents.PlayerEntered);

        await master.SendAsync("BeginTurn", 15.0);
        await guest.NextAsync(RoomEvents.TurnBegins);
        await Task.WhenAll(master.SendAsync("SendMove", 1, "2*9.5", true), guest.SendAsync("SendMove", 1, "3*9.5", true));
        foreach (var seen in new[] { master, guest })
        {
            await seen.NextAsync(RoomEvents.TurnCompleted);
            Assert.Equal(2, seen.Count(RoomEvents.PlayerFinished));
        }

        // Both players' adds race into the room from two connections' threads; none may be lost.
        await Task.WhenAll(Enumerable.Range(0, 5).SelectMany(_ => new[] { master.SendAsync("AddScore", 1), guest.SendAsync("AddScore", 1) }));
        for (var i = 0; i < 10; i++)
        {
            await guest.NextAsync(RoomEvents.Properties);
        }

        // Another HTTP request of the same host after the room traffic: the accounts area still answers.
        Assert.Equal(guestId, (await quiz.ProfileAsync(guestToken)).GetProperty("id").GetString());
        await master.SendAsync("AddScore", 1);
        var last = await guest.NextAsync(RoomEvents.Properties);
        Assert.Equal("6", last.GetProperty("changed").GetProperty("score").GetString());
        Assert.Equal(0, master.Count(RoomEvents.Refused) + guest.Count(RoomEvents.Refused));
    }

    /// <summary>The room tests' host with the inline socket scheduling of a rooms node.</summary>
    public sealed class InlineBackend : SharedBackends
    {
        protected override BackendOptions Configure(BackendOptions options) =>
            options with { Seed = false, Rooms = options.Rooms with { InlineSocketScheduling = true } };
    }
}
