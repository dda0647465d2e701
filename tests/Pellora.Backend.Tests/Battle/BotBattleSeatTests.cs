using System.Net;
using Pellora.Backend.Rooms;
using Pellora.Backend.Tests.Rooms;
using Pellora.Backend.Tests.Support;

namespace Pellora.Backend.Tests.Battle;

/// <summary>
/// A claim made while the player still sits in a room is the room battle's to judge: a battle against
/// the computer starts by leaving the room, so only then is the open stake paid as one.
/// </summary>
public sealed class BotBattleSeatTests(RoomBackend backends) : IClassFixture<RoomBackend>
{
    [Fact]
    public async Task A_stake_is_paid_as_a_battle_against_the_computer_only_once_the_player_has_left_the_room()
    {
        var backend = await backends.GetAsync();
        var client = new QuizClient(backend.Client);
        var (id, token) = await RoomBackend.AccountAsync(backend);
        await using var player = await HubProbe.ConnectAsync(backend.Backend.BaseAddress, token, id);
        await player.NextAsync(RoomEvents.Welcome);
        await player.SendAsync("CreateRoom", "alone-" + id, RoomBackend.TwoSeats());
        await player.NextAsync(RoomEvents.JoinedRoom);

        Assert.True((await client.PostAsync("minus-coins", ("player_id", id), ("coin_to_minus", "20"), ("token", token))).Succeeded);
        await DatabaseRows.QueryAsync(backend.Database, $"UPDATE players SET open_stake_at = open_stake_at - 60000 WHERE id = '{id}'");
        Task<QuizReply> Claim() => client.PostAsync("add-coins", ("player_id", id), ("coin_to_add", "40"), ("token", token));

        (await Claim()).AssertRefused(HttpStatusCode.Conflict);

        await player.SendAsync("LeaveRoom");
        await player.NextAsync(RoomEvents.LeftRoom);
        var paid = await Claim();

        Assert.True(paid.Succeeded, paid.ToString());
        Assert.Equal(120, await client.CoinsAsync(token));
    }
}
