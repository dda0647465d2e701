/*
 * Checks the room hub through real SignalR connections to a running host. Each test takes the host
 * from the class fixture, makes its own accounts, and in most cases starts from a master and a
 * guest already paired in a room. A probe sends hub calls and then waits for a named event, and
 * these waits are what put one player's step before the other's. A turn runs BeginTurn, a SendMove
 * from each player, TurnCompleted, then AddScore within what the move allows. The battle tests
 * finish by polling the record store for the battle id that TurnBegins carried.
 */
using System.Globalization;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;
using Pellora.Backend.Rooms;
using Pellora.Backend.Store;

namespace Pellora.Backend.Tests.Rooms;

/// <summary>The room hub at the message level, against a live host: identity, the referee's rules, bad input, the battle record.</summary>
public sealed class RoomHubTests(RoomBackend backends) : IClassFixture<RoomBackend>
{
    [Fact]
    public async Task A_connection_is_known_only_by_its_token_and_its_name_is_cleaned()
    {
        var backend = await backends.GetAsync();
        var (id, token) = await RoomBackend.AccountAsync(backend);
        var (otherId, _) = await RoomBackend.AccountAsync(backend);

        // The first two cases vary the token and keep the account's own id; the third sends a
        // valid token but asks for the other account's id. The third shows that a good token does
        // not let its holder pick an identity.
        foreach (var (what, useToken, asked) in new[]
        {
            ("a token nobody issued", new string('A', 43), id),
            ("a token of a shape we never issue", "x", id),
            ("another account's user id", token, otherId),
        })
        {
            await using var refused = await HubProbe.ConnectAsync(backend.Backend.BaseAddress, useToken, id, asked);
            // The refusal is first announced as a Closing event with cause 2, and only then does
            // the connection end. Waiting for both proves that the server really drops the
            // connection after announcing it.
            var closing = await refused.NextAsync(RoomEvents.Closing);
            Assert.True(closing.GetProperty("cause").GetInt32() == 2, what);
            await refused.WaitClosedAsync();
        }

        // The bell, the right-to-left override and the newline must vanish and the rest be cut to
        // 32 characters: 7 for SokHeng plus 25 of the 60 x's. This also fixes the order, cleaning
        // before cutting. Cutting the raw text to 32 first would keep only 22 x's and leave 29
        // characters after cleaning.
        await using var accepted = await HubProbe.ConnectAsync(backend.Backend.BaseAddress, token, id, name: "\u0007Sok\u202E\nHeng" + new string('x', 60));
        var welcome = await accepted.NextAsync(RoomEvents.Welcome);
        Assert.Equal(id, welcome.GetProperty("userId").GetString());
        Assert.Equal("SokHeng" + new string('x', 25), welcome.GetProperty("nickName").GetString());
    }

    [Fact]
    public async Task Bad_input_is_refused_and_the_server_goes_on_serving_without_touching_other_rooms()
    {
        var backend = await backends.GetAsync();
        var (master, guest, room) = await RoomBackend.PairAsync(backend);
        await using var _1 = master;
        await using var _2 = guest;
        // Gives the pair's room a known value, which the directory check at the end reads back.
        // Waiting for the guest's event makes sure the value is in place before any bad input is
        // sent.
        await master.SendAsync("SetRoomProperties", new Dictionary<string, string?> { ["GameType"] = "OLD_SONG" });
        await guest.NextAsync(RoomEvents.Properties);

        // Answer is either the hub event to wait for or one of two local markers: "error" when the
        // invocation itself must throw, "closed" when the connection must end. The first two cases
        // fail in SignalR before a hub method runs, so no room event could report them.
        var cases = new (string Name, Func<HubProbe, Task> Send, string Answer)[]
        {
            ("unknown method", p => p.Connection.InvokeAsync("NoSuchMethod"), "error"),
            ("argument of the wrong type", p => p.Connection.InvokeAsync("JoinRoom", 12, 13), "error"),
            ("missing room name", p => p.SendAsync("JoinRoom", (string?)null), RoomEvents.JoinFailed),
            ("unknown room", p => p.SendAsync("JoinRoom", "nobody-made-this"), RoomEvents.JoinFailed),
            ("control characters in a room name", p => p.SendAsync("CreateRoom", "a\u0000b", RoomBackend.TwoSeats()), RoomEvents.JoinFailed),
            ("a thousand seats", p => p.SendAsync("CreateRoom", "big", RoomBackend.TwoSeats() with { MaxPlayers = 1000 }), RoomEvents.JoinFailed),
            ("no options", p => p.SendAsync("CreateRoom", "plain", null), RoomEvents.JoinFailed),
            ("room properties outside a room", p => p.SendAsync("SetRoomProperties", new Dictionary<string, string?> { ["GameType"] = "X" }), RoomEvents.Refused),
            ("a move outside a room", p => p.SendAsync("SendMove", 1, "1*2", true), RoomEvents.Refused),
            ("a call without arguments", p => p.SendAsync("RaiseCall", "ReceivedChoosenQuestions", null), RoomEvents.Refused),
            ("a call too long", p => p.SendAsync("RaiseCall", "Chat", new[] { new string('x', 9000) }), RoomEvents.Refused),
            ("a message over the size limit", p => p.SendAsync("JoinRoom", new string('x', 40_000)), "closed"),
        };
        foreach (var (name, send, answer) in cases)
        {
            // A new player for each case keeps the cases apart: no earlier refusal can satisfy a
            // later wait, and the case that loses its connection does not spoil the next one.
            await using var probe = await RoomBackend.PlayerAsync(backend);
            if (answer == "error")
            {
                await Assert.ThrowsAsync<HubException>(() => send(probe));
            }
            else
            {
                await send(probe);
                // The oversized message costs the sender its connection, so the checks below,
                // which need an open one, are skipped.
                if (answer == "closed")
                {
                    await probe.WaitClosedAsync();
                    continue;
                }

                await probe.NextAsync(answer);
            }

            // A refused call must cost no more than that call: the same connection has to be
            // served again and still be open.
            await probe.AssertServedAsync();
            Assert.False(probe.IsClosed, name);
        }

        // A flood is refused, and one that goes on closes its connection.
        await using (var flood = await RoomBackend.PlayerAsync(backend))
        {
            // The calls are not awaited, so they pile up at the server, and the discarded tasks
            // may fail once the connection closes without failing the test. The loop stops at the
            // close or after 300 calls.
            for (var i = 0; i < 300 && !flood.IsClosed; i++)
            {
                _ = flood.SendAsync("JoinLobby");
            }

            await flood.NextAsync(RoomEvents.Refused, r => r.GetProperty("reason").GetString()!.Contains("too many", StringComparison.Ordinal));
            await flood.WaitClosedAsync();
        }

        // A steadier flood, a few hundred a second: the refill lets one through now and then, and it is closed all the same.
        await using (var steady = await RoomBackend.PlayerAsync(backend))
        {
            // A pause of 2 ms holds the rate to roughly 500 calls a second at most, and 1500
            // rounds last about three seconds or more. Only the close is required here, since this
            // case is about a flood that is partly let through.
            for (var i = 0; i < 1500 && !steady.IsClosed; i++)
            {
                _ = steady.SendAsync("JoinLobby");
                await Task.Delay(2);
            }

            await steady.WaitClosedAsync();
        }

        // Inside the room, a player cannot set the score or another player's properties, nor start turns as the guest.
        foreach (var (sender, send, operation) in new (HubProbe, Func<Task>, string)[]
        {
            (guest, () => guest.SendAsync("SetPlayerProperties", new Dictionary<string, string?> { ["score"] = "99" }), "SetPlayerProperties"),
            (guest, () => guest.SendAsync("SetRoomProperties", new Dictionary<string, string?> { ["GameType"] = "NEW_SONG" }), "SetRoomProperties"),
            (guest, () => guest.SendAsync("AddScore", 5), "AddScore"),
            (guest, () => guest.SendAsync("AddScore", -5), "AddScore"),
            (guest, () => guest.SendAsync("BeginTurn", 10.0), "BeginTurn"),
            (guest, () => guest.SendAsync("RaiseCall", "ReceivedChoosenQuestions", new[] { "1*2*3" }), "RaiseRemoteCall"),
            (master, () => master.SendAsync("BeginTurn", 500.0), "BeginTurn"),
            (master, () => master.SendAsync("SendMove", 0, "1*2", true), "SendMove"),
        })
        {
            // The refusal is matched by the operation it reports, which is not always the method
            // called: RaiseCall is reported as RaiseRemoteCall. No turn has been accepted in this
            // room, so the score adds have no move behind them and turn 0 is not open for the
            // master's move.
            await send();
            var refusal = await sender.NextAsync(RoomEvents.Refused, r => r.GetProperty("operation").GetString() == operation);
            Assert.False(string.IsNullOrEmpty(refusal.GetProperty("reason").GetString()));
        }

        await guest.AssertServedAsync();
        await master.AssertServedAsync();
        // Reads the room from the server's directory and not from events, so a call that was
        // refused to its sender but applied all the same would show up here.
        var list = backend.Backend.Services.GetRequiredService<IRoomDirectory>().List().Single(r => r.Name == room);
        Assert.Equal("OLD_SONG", list.Properties["GameType"]);
        Assert.Equal(2, list.PlayerCount);
        Assert.DoesNotContain(backend.Logs.Entries, e => e.Level >= LogLevel.Warning && e.Category.StartsWith("Pellora.Backend.Rooms", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_claimed_time_above_the_servers_measure_is_relayed_as_the_servers_figure_and_a_late_move_is_refused()
    {
        var backend = await backends.GetAsync();
        var (master, guest, _) = await RoomBackend.PairAsync(backend);
        await using var _1 = master;
        await using var _2 = guest;

        // The first turn of a battle is number 1, and moves must carry that number. Both players
        // wait for TurnBegins, so neither move can arrive before the turn is open.
        await master.SendAsync("BeginTurn", 2.0);
        var begun = await guest.NextAsync(RoomEvents.TurnBegins);
        Assert.Equal(1, begun.GetProperty("turn").GetInt32());
        await master.NextAsync(RoomEvents.TurnBegins);

        await guest.SendAsync("SendMove", 1, "3*99.5", true);
        await master.SendAsync("SendMove", 1, "2*0.25", true);
        // Both players, the sender included, must see the same two moves. The claim of 99.5 has to
        // come out between 0 and the turn's 2 seconds, while 0.25 lies under the server's measure
        // and must be relayed unchanged.
        foreach (var seen in new[] { master, guest })
        {
            var forged = await seen.NextAsync(RoomEvents.PlayerFinished, m => m.GetProperty("move").GetString()!.StartsWith("3*", StringComparison.Ordinal));
            var seconds = float.Parse(forged.GetProperty("move").GetString()!.Split('*')[1], CultureInfo.InvariantCulture);
            Assert.InRange(seconds, 0f, 2f);
            var honest = await seen.NextAsync(RoomEvents.PlayerFinished, m => m.GetProperty("move").GetString()!.StartsWith("2*", StringComparison.Ordinal));
            Assert.Equal("2*0.25", honest.GetProperty("move").GetString());
            await seen.NextAsync(RoomEvents.TurnCompleted);
        }

        // A second move in the turn, a move for another turn, and (next turn) a move after the clock ran out.
        await guest.SendAsync("SendMove", 1, "1*0.5", true);
        // Turn 1 is already complete, yet the guest's repeat is answered as a second move, because
        // no new turn has begun.
        await guest.NextAsync(RoomEvents.Refused, r => r.GetProperty("reason").GetString()!.Contains("second move", StringComparison.Ordinal));
        // Opens turn 2, so a move still numbered 1 is refused for its number. One second is short
        // enough for the clock to run out within the test.
        await master.SendAsync("BeginTurn", 1.0);
        await guest.NextAsync(RoomEvents.TurnBegins);
        await guest.SendAsync("SendMove", 1, "1*0.5", true);
        await guest.NextAsync(RoomEvents.Refused, r => r.GetProperty("reason").GetString()!.Contains("turn 1", StringComparison.Ordinal));
        await guest.NextAsync(RoomEvents.TurnTimeEnded, seconds: 3);
        // The number is right, and the refused move for turn 1 did not use up the guest's move in
        // this turn, so the expired clock is the only reason left to refuse.
        await guest.SendAsync("SendMove", 2, "1*0.5", true);
        await guest.NextAsync(RoomEvents.Refused, r => r.GetProperty("reason").GetString()!.Contains("time is over", StringComparison.Ordinal));
        // The count must stay at 2, the two moves of turn 1: none of the three refused moves was
        // relayed.
        Assert.Equal(0, guest.Count(RoomEvents.PlayerFinished) - 2);
    }

    [Fact]
    public async Task Concurrent_score_adds_lose_nothing_and_an_add_beyond_the_turn_is_refused()
    {
        var backend = await backends.GetAsync();
        var (master, guest, _) = await RoomBackend.PairAsync(backend);
        await using var _1 = master;
        await using var _2 = guest;
        // The 15 seconds leave slack for the claims of 9.5. A move arriving with less than that
        // left on the clock would be cut to the server's figure, and the allowance counted on
        // below would shrink.
        await master.SendAsync("BeginTurn", 15.0);
        await guest.NextAsync(RoomEvents.TurnBegins);
        await master.SendAsync("SendMove", 1, "1*9.5", true);
        await guest.SendAsync("SendMove", 1, "1*9.5", true);
        await master.NextAsync(RoomEvents.TurnCompleted);

        // Nine adds of 1 from each player at once, then one more than the move allows (floor(9.5) + 1 = 10 in all).
        await Task.WhenAll(Enumerable.Range(0, 9).SelectMany(_ => new[] { master.SendAsync("AddScore", 1), guest.SendAsync("AddScore", 1) }));
        await master.SendAsync("AddScore", 2);
        await master.NextAsync(RoomEvents.Refused, r => r.GetProperty("operation").GetString() == "AddScore");
        // Every accepted add is announced to both players, 2 × 9 = 18 events each. Draining them
        // all makes the guest's next Properties event the one for the final add.
        foreach (var seen in new[] { master, guest })
        {
            for (var i = 0; i < 18; i++)
            {
                await seen.NextAsync(RoomEvents.Properties);
            }
        }

        // The master has used 9 of 10, so the add of 2 did not fit but 1 does. Ending on exactly
        // 10 shows that no racing add was lost and that the refused one neither counted in part
        // nor used up allowance.
        await master.SendAsync("AddScore", 1);
        var last = await guest.NextAsync(RoomEvents.Properties);
        Assert.Equal("10", last.GetProperty("changed").GetProperty("score").GetString());
        Assert.Equal(0, guest.Count(RoomEvents.Refused));
    }

    [Fact]
    public async Task A_finished_battle_is_recorded_with_its_questions_moves_adds_and_scores()
    {
        var backend = await backends.GetAsync();
        var (master, guest, room) = await RoomBackend.PairAsync(backend);
        await using var _1 = master;
        await using var _2 = guest;
        // The call reaches the guest but is not echoed to the master who raised it. Its two ids
        // are the question ids expected in the battle record.
        await master.SendAsync("RaiseCall", "ReceivedChoosenQuestions", new[] { "41*42" });
        var call = await guest.NextAsync(RoomEvents.Call);
        Assert.Equal("41*42", call.GetProperty("arguments")[0].GetString());
        Assert.Equal(0, master.Count(RoomEvents.Call));

        string battleId = "";
        // Only the master scores, taking the whole allowance each time: 8.75 gives floor(8.75) + 1
        // = 9, so 18 over two turns. The add waits for TurnCompleted, and the next turn waits
        // until the guest has seen the add.
        for (var turn = 1; turn <= 2; turn++)
        {
            await master.SendAsync("BeginTurn", 10.0);
            battleId = (await guest.NextAsync(RoomEvents.TurnBegins)).GetProperty("battleId").GetString()!;
            await master.SendAsync("SendMove", turn, "7*8.75", true);
            await guest.SendAsync("SendMove", turn, "6*3.5", true);
            await master.NextAsync(RoomEvents.TurnCompleted);
            await master.SendAsync("AddScore", 9);
            await guest.NextAsync(RoomEvents.Properties);
        }

        // One BeginTurn after the two played turns is still announced, as turn 3 under the same
        // battle id, and it ends the battle. The next one is refused as over.
        await master.SendAsync("BeginTurn", 10.0);
        var end = await guest.NextAsync(RoomEvents.TurnBegins, t => t.GetProperty("turn").GetInt32() == 3);
        Assert.Equal(battleId, end.GetProperty("battleId").GetString());
        await master.SendAsync("BeginTurn", 10.0);
        await master.NextAsync(RoomEvents.Refused, r => r.GetProperty("reason").GetString()!.Contains("over", StringComparison.Ordinal));

        // A slow reveal's add for the last turn still counts; one beyond that move's seconds does not.
        await guest.SendAsync("AddScore", 4);
        // The guest's last move, 6*3.5, allows floor(3.5) + 1 = 4. This add takes all of it, so
        // even 1 more is refused.
        await master.NextAsync(RoomEvents.Properties, p => p.GetProperty("changed").GetProperty("score").GetString() == "4");
        await guest.SendAsync("AddScore", 1);
        await guest.NextAsync(RoomEvents.Refused, r => r.GetProperty("operation").GetString() == "AddScore");

        var store = backend.Backend.Services.GetRequiredService<IBattleRecordStore>();
        var record = await WaitForRecordAsync(store, battleId);
        Assert.Equal(room, record.RoomName);
        Assert.Equal((master.AccountId, guest.AccountId), (record.FirstAccountId, record.SecondAccountId));
        Assert.Equal(BattleOutcome.Completed, record.Outcome);
        Assert.Equal([41, 42], record.QuestionIds);
        Assert.Equal((18, 4), (record.FirstScore, record.SecondScore));
        Assert.Equal(master.AccountId, record.WinnerAccountId);
        // Two players with one move in each of two turns; the closing turn 3 adds none.
        Assert.Equal(4, record.Moves.Count);
        Assert.All(record.Moves, m => Assert.InRange(m.StampedAt, record.StartedAt, record.EndedAt));
        // The guest's late 4 is booked under turn 2, whose move allowed it, although turn 3 had
        // been announced by then. The refused add of 1 leaves no entry.
        Assert.Equal([(1, 9), (2, 9), (2, 4)], record.ScoreAdds.Select(a => (a.Turn, a.Amount)));
        Assert.Contains(await store.GetBattlesOfAccountAsync(guest.AccountId, 10), b => b.BattleId == battleId);
    }

    [Fact]
    public async Task A_battle_left_midway_is_recorded_as_abandoned_and_the_other_player_becomes_master()
    {
        var backend = await backends.GetAsync();
        var (master, guest, _) = await RoomBackend.PairAsync(backend);
        await using var _1 = master;
        await using var _2 = guest;
        await master.SendAsync("BeginTurn", 10.0);
        var battleId = (await guest.NextAsync(RoomEvents.TurnBegins)).GetProperty("battleId").GetString()!;

        await master.SendAsync("LeaveRoom");
        await master.NextAsync(RoomEvents.LeftRoom);
        await guest.NextAsync(RoomEvents.PlayerLeft);
        var switched = await guest.NextAsync(RoomEvents.MasterSwitched);
        // Actor 2 is the guest, the only player still in the room.
        Assert.Equal(2, switched.GetProperty("actor").GetInt32());

        var record = await WaitForRecordAsync(backend.Backend.Services.GetRequiredService<IBattleRecordStore>(), battleId);
        Assert.Equal(BattleOutcome.Abandoned, record.Outcome);
        Assert.Equal(master.AccountId, record.LeaverAccountId);
        // Leaving does not hand the win to the player who stayed: the record names the leaver and
        // keeps the winner empty.
        Assert.Equal("", record.WinnerAccountId);
    }

    /// <summary>
    /// Polls because the record may reach the store after the players have had their last event. It
    /// makes 200 tries 25 ms apart, about five seconds, and then throws, so a missing record fails
    /// with its own message and callers never get null.
    /// </summary>
    private static async Task<BattleRecord> WaitForRecordAsync(IBattleRecordStore store, string battleId)
    {
        for (var i = 0; i < 200; i++)
        {
            if (await store.FindBattleAsync(battleId) is { } record)
            {
                return record;
            }

            await Task.Delay(25);
        }

        throw new Xunit.Sdk.XunitException("the battle was not recorded");
    }
}
