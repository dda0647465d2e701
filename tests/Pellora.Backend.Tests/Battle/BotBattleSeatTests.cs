using Microsoft.Extensions.DependencyInjection;
using System.Net;
using Pellora.Backend.Rooms;
using Pellora.Backend.Store;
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

        Assert.True((await StakeAsync(client, id, token)).Succeeded);
        await DatabaseRows.QueryAsync(backend.Database, $"UPDATE players SET open_stake_at = open_stake_at - 60000 WHERE id = '{id}'");
        Task<QuizReply> Claim() => client.PostAsync("add-coins", ("player_id", id), ("coin_to_add", "40"), ("token", token));

        (await Claim()).AssertRefused(HttpStatusCode.Conflict);

        await player.SendAsync("LeaveRoom");
        await player.NextAsync(RoomEvents.LeftRoom);
        var paid = await Claim();

        Assert.True(paid.Succeeded, paid.ToString());
        Assert.Equal(120, await client.CoinsAsync(token));
    }

    [Fact]
    public async Task A_claim_between_a_room_battles_end_and_its_record_is_asked_again_never_paid_from_another_battle()
    {
        var backend = await backends.GetAsync();
        var client = new QuizClient(backend.Client);
        var (winnerId, winnerToken) = await RoomBackend.AccountAsync(backend, "Winner");
        var (loserId, loserToken) = await RoomBackend.AccountAsync(backend, "Loser");
        Task<QuizReply> Claim(string id, string token, int coins) =>
            client.PostAsync("add-coins", ("player_id", id), ("coin_to_add", coins.ToString(System.Globalization.CultureInfo.InvariantCulture)), ("token", token));

        // Two battles in a row won by the same player, each ending with the claims of both the moment it ends.
        for (var battle = 1; battle <= 2; battle++)
        {
            var (winner, loser) = await SeatStakedAsync(backend, (winnerId, winnerToken, "Winner"), (loserId, loserToken, "Loser"));
            await using var _ = winner;
            await using var __ = loser;

            // Long enough ago that a claim without a room to judge it would pass as a battle against the computer.
            await DatabaseRows.QueryAsync(backend.Database, $"UPDATE players SET open_stake_at = open_stake_at - 60000 WHERE id IN ('{winnerId}', '{loserId}')");
            await PlayOneQuestionWonByMasterAsync(winner, loser);

            // The loser leaves at once and claims a win; the winner claims from the result screen in the room.
            await loser.SendAsync("LeaveRoom");
            await loser.NextAsync(RoomEvents.LeftRoom);
            (await Claim(loserId, loserToken, 40)).AssertRefused(HttpStatusCode.Conflict);
            (await Claim(winnerId, winnerToken, 40)).AssertRefused(HttpStatusCode.Conflict);

            // The result screen asks every second until the record is there.
            QuizReply paid;
            var tries = 0;
            while (!(paid = await Claim(winnerId, winnerToken, 40)).Succeeded && ++tries < 40)
            {
                await Task.Delay(250);
            }

            Assert.True(paid.Succeeded, paid.ToString());
            (await Claim(loserId, loserToken, 40)).AssertRefused(HttpStatusCode.Conflict);
            await winner.SendAsync("LeaveRoom");
            await winner.NextAsync(RoomEvents.LeftRoom);
        }

        Assert.Equal(140, await client.CoinsAsync(winnerToken));
        Assert.Equal(60, await client.CoinsAsync(loserToken));
    }

    [Fact]
    public async Task A_won_battle_is_settled_from_its_record_so_the_losers_next_stake_is_taken_though_the_winner_never_claimed()
    {
        var backend = await backends.GetAsync();
        var client = new QuizClient(backend.Client);
        var (winnerId, winnerToken) = await RoomBackend.AccountAsync(backend, "Winner");
        var (loserId, loserToken) = await RoomBackend.AccountAsync(backend, "Loser");

        var (winner, loser) = await SeatStakedAsync(backend, (winnerId, winnerToken, "Winner"), (loserId, loserToken, "Loser"));
        await using var _ = winner;
        await using var __ = loser;
        await PlayOneQuestionWonByMasterAsync(winner, loser);
        await loser.SendAsync("LeaveRoom");
        await loser.NextAsync(RoomEvents.LeftRoom);

        // Nobody claims: the pot reaches the winner once the record is stored.
        var coins = 0;
        for (var tries = 0; tries < 60 && (coins = await client.CoinsAsync(winnerToken)) != 120; tries++)
        {
            await Task.Delay(250);
        }

        Assert.Equal(120, coins);

        // Well inside the window in which a second stake would have passed for a retry of an open one.
        Assert.True((await StakeAsync(client, loserId, loserToken)).Succeeded);
        Assert.Equal(60, await client.CoinsAsync(loserToken));
        var late = await client.PostAsync("add-coins", ("player_id", winnerId), ("coin_to_add", "40"), ("token", winnerToken));
        Assert.True(late.Succeeded, late.ToString());
        Assert.Equal(120, await client.CoinsAsync(winnerToken));
    }

    [Fact]
    public async Task An_abandoned_battles_stakes_end_with_its_record_so_the_next_stakes_are_taken()
    {
        var backend = await backends.GetAsync();
        var client = new QuizClient(backend.Client);
        var (hostId, hostToken) = await RoomBackend.AccountAsync(backend, "Host");
        var (leaverId, leaverToken) = await RoomBackend.AccountAsync(backend, "Leaver");

        var (host, leaver) = await SeatStakedAsync(backend, (hostId, hostToken, "Host"), (leaverId, leaverToken, "Leaver"));
        await using var _ = host;
        await using var __ = leaver;
        await host.SendAsync("RaiseCall", "ReceivedChoosenQuestions", new[] { "41*42" });
        await host.SendAsync("BeginTurn", 10.0);
        await leaver.NextAsync(RoomEvents.TurnBegins);
        await leaver.SendAsync("LeaveRoom");
        await leaver.NextAsync(RoomEvents.LeftRoom);

        var records = backend.Backend.Services.GetRequiredService<IBattleRecordStore>();
        var recorder = backend.Backend.Services.GetRequiredService<BattleRecorder>();
        for (var tries = 0; tries < 60 && ((await records.GetBattlesOfAccountAsync(leaverId, 1)).Count == 0 || recorder.Pending > 0); tries++)
        {
            await Task.Delay(100);
        }

        Assert.Equal(BattleOutcome.Abandoned, Assert.Single(await records.GetBattlesOfAccountAsync(leaverId, 1)).Outcome);

        // Both within the retry window of the stakes the abandoned battle took: each is a new stake all the same.
        Assert.True((await StakeAsync(client, leaverId, leaverToken)).Succeeded);
        Assert.True((await StakeAsync(client, hostId, hostToken)).Succeeded);
        Assert.Equal((60, 60), (await client.CoinsAsync(leaverToken), await client.CoinsAsync(hostToken)));
    }

    /// <summary>A battle's stake of 20, as the battle screen asks for it.</summary>
    private static Task<QuizReply> StakeAsync(QuizClient client, string id, string token) =>
        client.PostAsync("minus-coins", ("player_id", id), ("coin_to_minus", "20"), ("token", token));

    /// <summary>Two players in a fresh two-seat room, the first its master, each with a stake of 20 taken.</summary>
    private static async Task<(HubProbe First, HubProbe Second)> SeatStakedAsync(
        TestBackend backend, (string Id, string Token, string Name) first, (string Id, string Token, string Name) second)
    {
        var client = new QuizClient(backend.Client);
        var one = await HubProbe.ConnectAsync(backend.Backend.BaseAddress, first.Token, first.Id, name: first.Name);
        var two = await HubProbe.ConnectAsync(backend.Backend.BaseAddress, second.Token, second.Id, name: second.Name);
        await one.NextAsync(RoomEvents.Welcome);
        await two.NextAsync(RoomEvents.Welcome);
        var room = "staked-" + Guid.NewGuid().ToString("N")[..8];
        await one.SendAsync("CreateRoom", room, RoomBackend.TwoSeats());
        await one.NextAsync(RoomEvents.JoinedRoom);
        await two.SendAsync("JoinRoom", room);
        await two.NextAsync(RoomEvents.JoinedRoom);
        await one.NextAsync(RoomEvents.PlayerEntered);
        foreach (var (id, token, _) in new[] { first, second })
        {
            Assert.True((await StakeAsync(client, id, token)).Succeeded);
        }

        return (one, two);
    }

    /// <summary>A battle of one question that the master wins, played up to the turn after it (the battle's end).</summary>
    private static async Task PlayOneQuestionWonByMasterAsync(HubProbe winner, HubProbe loser)
    {
        await winner.SendAsync("RaiseCall", "ReceivedChoosenQuestions", new[] { "41" });
        await winner.SendAsync("BeginTurn", 10.0);
        await loser.NextAsync(RoomEvents.TurnBegins);
        await winner.SendAsync("SendMove", 1, "2*9.5", true);
        await loser.SendAsync("SendMove", 1, "3*4.5", true);
        await winner.NextAsync(RoomEvents.TurnCompleted);
        await winner.SendAsync("AddScore", 9);
        await loser.NextAsync(RoomEvents.Properties);
        await winner.SendAsync("BeginTurn", 10.0);
        await loser.NextAsync(RoomEvents.TurnBegins, t => t.GetProperty("turn").GetInt32() == 2);
    }
}
