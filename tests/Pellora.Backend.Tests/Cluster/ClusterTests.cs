/*
 * Runs the backend as two nodes in one process and checks, through client connections to chosen
 * nodes, that they behave as one cluster. Each test starts its own ClusterNodes, so its Redis,
 * store and cluster id are fresh. Steps are ordered by awaiting the event that proves one has
 * taken effect, on the connection that should see it, before the next is sent. AccountAsync and
 * PlayerAsync make accounts and connections in the shared store, while JoinRandomAsync and
 * WaitForRecordAsync retry, up to a limit, what reaches the other node or the store with a delay.
 */
using System.Net;
using Pellora.Backend.Quiz;
using Pellora.Backend.RealtimeDb;
using Pellora.Backend.Rooms;
using Pellora.Backend.Store;
using Pellora.Backend.Tests.RealtimeDb;
using Pellora.Backend.Tests.Rooms;
using Pellora.Backend.Tests.Support;

namespace Pellora.Backend.Tests.Cluster;

/// <summary>Two nodes of one cluster: battles across them, a node lost mid-battle, and signed requests replayed to the other node.</summary>
public sealed class ClusterTests
{
    /// <summary>
    /// The test has to be a SkippableFact: StartAsync skips by throwing, and a plain Fact would
    /// report that as a failure where redis-server is missing.
    /// </summary>
    [SkippableFact]
    public async Task Players_on_different_nodes_play_a_whole_battle_found_through_the_clusters_lobby()
    {
        // Declared before the probes because await using disposes in reverse order: the players
        // disconnect first, then the nodes and Redis stop.
        await using var cluster = await ClusterNodes.StartAsync();
        var first = await cluster.StartNodeAsync("a");
        var second = await cluster.StartNodeAsync("b");
        await using var master = await PlayerAsync(first, "Master");
        await using var guest = await PlayerAsync(second, "Guest");

        // The guest is in the lobby before the room exists, so the list it waits for below is one
        // sent to a connection on the other node, not the list it found on entering.
        await guest.SendAsync("JoinLobby");
        await guest.NextAsync(RoomEvents.LobbyJoined);
        await master.SendAsync("CreateRoom", "cross-node", RoomBackend.TwoSeats("OLD_SONG"));
        await master.NextAsync(RoomEvents.JoinedRoom);
        await guest.NextAsync(RoomEvents.RoomList, list => Names(list).Contains("cross-node"));
        await Task.Delay(1000);

        // A room's name is the cluster's: the same name made on the other node is refused, and its maker may try again.
        await using (var rival = await PlayerAsync(second, "Rival"))
        {
            await rival.SendAsync("CreateRoom", "cross-node", RoomBackend.TwoSeats("OLD_SONG"));
            var refused = await rival.NextAsync(RoomEvents.JoinFailed);
            Assert.Equal((int)JoinFailure.NameTaken, refused.GetProperty("code").GetInt32());
            // The retry goes over the same connection, so a refused name must leave the rival able
            // to make a room. Its game type differs from the one the guest asks for below, which
            // leaves "cross-node" as the intended match.
            await rival.SendAsync("CreateRoom", "cross-node-2", RoomBackend.TwoSeats("NEW_SONG"));
            await rival.NextAsync(RoomEvents.JoinedRoom);
        }

        // Either node's push lists the rooms of both.
        var pushed = await guest.NextAsync(RoomEvents.RoomList, list => Names(list).Contains("cross-node-2"));
        // Checked on the very push that carried "cross-node-2": two separate pushes with one room
        // each would not pass.
        Assert.Contains("cross-node", Names(pushed));

        // The other node learns of the room with the next exchange of lobby lists.
        await JoinRandomAsync(guest, "OLD_SONG");
        // The master must know of the guest before it raises the call and begins the turn, or the
        // battle could start with one player.
        await master.NextAsync(RoomEvents.PlayerEntered);

        await master.SendAsync("RaiseCall", "ReceivedChoosenQuestions", new[] { "5*6" });
        Assert.Equal("5*6", (await guest.NextAsync(RoomEvents.Call)).GetProperty("arguments")[0].GetString());
        // Declared outside the loop because the record is looked up by it afterwards. The value
        // kept is turn 2's, and since the record under it must hold the moves of both turns, the
        // id has to stay the same from turn to turn.
        var battleId = "";
        for (var turn = 1; turn <= 2; turn++)
        {
            await master.SendAsync("BeginTurn", 10.0);
            battleId = (await guest.NextAsync(RoomEvents.TurnBegins)).GetProperty("battleId").GetString()!;
            await master.SendAsync("SendMove", turn, "3*2.5", true);
            await guest.SendAsync("SendMove", turn, "1*8.5", true);
            // A turn completes only with both moves in, and both sides wait for it here, so
            // neither the score nor the next begin can overtake a move.
            await guest.NextAsync(RoomEvents.TurnCompleted);
            await master.NextAsync(RoomEvents.TurnCompleted);
            await guest.SendAsync("AddScore", 7);
            await master.NextAsync(RoomEvents.Properties, p => p.GetProperty("changed").TryGetProperty("score", out _));
        }

        // Nobody moves in this third turn. It only has to begin, after which the record of the two
        // played turns is expected.
        await master.SendAsync("BeginTurn", 10.0);
        await guest.NextAsync(RoomEvents.TurnBegins, t => t.GetProperty("turn").GetInt32() == 3);

        // Whichever node holds the room, the record lands in the one store.
        var record = await WaitForRecordAsync(second.Services.GetRequiredService<IBattleRecordStore>(), battleId);
        Assert.Equal((master.AccountId, guest.AccountId), (record.FirstAccountId, record.SecondAccountId));
        // The guest adds 7 in each of two turns, which makes 14, and the master never adds, so it
        // stays at 0 and the guest wins. Two turns of two moves give the 4 moves below.
        Assert.Equal((0, 14), (record.FirstScore, record.SecondScore));
        Assert.Equal(guest.AccountId, record.WinnerAccountId);
        Assert.Equal(4, record.Moves.Count);
    }

    /// <summary>
    /// Both cases play the same battle up to the node's death: turn 1 complete, turn 2 with the
    /// guest's move only, so 3 moves in all. They part afterwards on whether the master returns to
    /// make the fourth.
    /// </summary>
    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_room_whose_node_dies_mid_battle_is_picked_up_by_another_node(bool masterComesBack)
    {
        await using var cluster = await ClusterNodes.StartAsync();
        var survivor = await cluster.StartNodeAsync("a");
        var doomed = await cluster.StartNodeAsync("b");
        // Taken from the surviving node because the coins are read again after the other node's
        // services have stopped.
        var store = survivor.Services.GetRequiredService<IPelloraStore>();
        // Made with AccountAsync rather than PlayerAsync because the token is needed a second
        // time, when the master reconnects through the other node.
        var (masterId, masterToken) = await AccountAsync(doomed);
        // Not an await using: this connection is dropped by hand at a set point, right after its
        // node is killed.
        var master = await HubProbe.ConnectAsync(doomed.BaseAddress, masterToken, masterId, name: "Master");
        await master.NextAsync(RoomEvents.Welcome);
        await using var guest = await PlayerAsync(survivor, "Guest");
        var coinsBefore = await CoinsAsync(store, masterId, guest.AccountId);

        await master.SendAsync("CreateRoom", "doomed-room", RoomBackend.TwoSeats());
        await master.NextAsync(RoomEvents.JoinedRoom);
        await guest.SendAsync("JoinRoom", "doomed-room");
        await guest.NextAsync(RoomEvents.JoinedRoom);
        await master.SendAsync("RaiseCall", "ReceivedChoosenQuestions", new[] { "5*6" });
        await guest.NextAsync(RoomEvents.Call);
        await master.SendAsync("BeginTurn", 30.0);
        var battleId = (await guest.NextAsync(RoomEvents.TurnBegins)).GetProperty("battleId").GetString()!;
        await master.SendAsync("SendMove", 1, "3*20", true);
        await guest.SendAsync("SendMove", 1, "1*25", true);
        await master.NextAsync(RoomEvents.TurnCompleted);
        await guest.SendAsync("AddScore", 7);
        await master.NextAsync(RoomEvents.Properties, p => p.GetProperty("changed").TryGetProperty("score", out _));
        // Turn 2 must still be open when the room comes back, since the returning master's move is
        // what completes it.
        await master.SendAsync("BeginTurn", 30.0);
        // Kept for its start time, which the turn shown after the pick-up must exceed.
        var second = await guest.NextAsync(RoomEvents.TurnBegins);
        await guest.SendAsync("SendMove", 2, "2*26", true);
        // Proves that the room had taken the guest's second move before the kill. Without this
        // wait the move might be lost on its way, and the finished actors and move counts below
        // would vary from run to run.
        await master.NextAsync(RoomEvents.PlayerFinished);

        // The node goes first and the master's connection after it. The other way round, the room
        // could handle an ordinary disconnect before dying, which is a different case from the one
        // tested here.
        await cluster.KillNodeAsync(doomed);
        await master.DisposeAsync();

        // The guest's connection never dropped: once the node is declared dead it is seated again in the room picked
        // up on its own node, the battle where it was, the turn's clock not charged for the time the room was down.
        var back = await guest.NextAsync(RoomEvents.JoinedRoom, seconds: ClusterNodes.GraceSeconds);
        Assert.True(back.GetProperty("rejoined").GetBoolean());
        var turn = back.GetProperty("turn");
        Assert.Equal(2, turn.GetProperty("turn").GetInt32());
        // Exactly one actor has finished turn 2, the guest itself: its move survived the node's
        // death and none was made up for the master.
        Assert.Equal([back.GetProperty("localActor").GetInt32()], turn.GetProperty("finishedActors").EnumerateArray().Select(a => a.GetInt32()));
        Assert.True(turn.GetProperty("startServerTime").GetDouble() > second.GetProperty("startServerTime").GetDouble());
        // Properties travel as strings, so the score from turn 1 is compared with "7" and not with
        // a number.
        Assert.Contains(back.GetProperty("players").EnumerateArray(),
            p => p.GetProperty("properties").GetProperty("score").GetString() == "7" && p.GetProperty("userId").GetString() == guest.AccountId);

        // Assigned in both branches, so that the checks on players, scores and coins after them
        // hold for either ending.
        BattleRecord record;
        if (masterComesBack)
        {
            // The master reconnects through the surviving node, takes its seat back, and the battle ends as it would have.
            await using var returned = await HubProbe.ConnectAsync(survivor.BaseAddress, masterToken, masterId, name: "Master");
            Assert.True((await returned.NextAsync(RoomEvents.Welcome)).GetProperty("hasSeat").GetBoolean());
            var seat = await returned.NextAsync(RoomEvents.JoinedRoom, seconds: ClusterNodes.GraceSeconds);
            Assert.True(seat.GetProperty("rejoined").GetBoolean());
            Assert.Equal(2, seat.GetProperty("turn").GetProperty("turn").GetInt32());
            // The one move still missing from turn 2. With the 3 made before the node died it
            // brings the record to 4.
            await returned.SendAsync("SendMove", 2, "4*22", true);
            await guest.NextAsync(RoomEvents.TurnCompleted, t => t.GetProperty("turn").GetInt32() == 2);

            // Whoever came back first leads the room now; the other's begin is refused.
            await returned.SendAsync("BeginTurn", 30.0);
            await guest.SendAsync("BeginTurn", 30.0);
            await guest.NextAsync(RoomEvents.TurnBegins, t => t.GetProperty("turn").GetInt32() == 3);
            record = await WaitForRecordAsync(survivor.Services.GetRequiredService<IBattleRecordStore>(), battleId);
            Assert.Equal(BattleOutcome.Completed, record.Outcome);
            Assert.Equal(4, record.Moves.Count);
        }
        else
        {
            // The master never comes back: its seat goes at the end of its window and the battle is abandoned by it.
            await guest.NextAsync(RoomEvents.PlayerLeft, seconds: ClusterNodes.GraceSeconds + 2);
            record = await WaitForRecordAsync(survivor.Services.GetRequiredService<IBattleRecordStore>(), battleId);
            Assert.Equal((BattleOutcome.Abandoned, masterId), (record.Outcome, record.LeaverAccountId));
            Assert.Equal(3, record.Moves.Count);
        }

        // The guest's 7 was added once, before the node died. Seeing it exactly once shows the
        // pick-up neither lost nor repeated it.
        Assert.Equal((masterId, guest.AccountId, 0, 7), (record.FirstAccountId, record.SecondAccountId, record.FirstScore, record.SecondScore));
        Assert.Equal(coinsBefore, await CoinsAsync(store, masterId, guest.AccountId));
    }

    /// <summary>
    /// The guest is seated through the second node, then connects again through the first with the
    /// same token. The seat has to move to the new connection without the master ever seeing the
    /// guest leave.
    /// </summary>
    [SkippableFact]
    public async Task An_account_connecting_through_another_node_closes_its_older_connection_and_takes_its_seat()
    {
        await using var cluster = await ClusterNodes.StartAsync();
        var first = await cluster.StartNodeAsync("a");
        var second = await cluster.StartNodeAsync("b");
        await using var master = await PlayerAsync(first, "Master");
        var (guestId, guestToken) = await AccountAsync(second);
        await using var older = await HubProbe.ConnectAsync(second.BaseAddress, guestToken, guestId, name: "Guest");
        await older.NextAsync(RoomEvents.Welcome);
        await master.SendAsync("CreateRoom", "one-connection", RoomBackend.TwoSeats());
        await master.NextAsync(RoomEvents.JoinedRoom);
        await older.SendAsync("JoinRoom", "one-connection");
        await older.NextAsync(RoomEvents.JoinedRoom);

        // The newer connection lands on the room's node; the older one, held by the other node, is told why and cut.
        await using var newer = await HubProbe.ConnectAsync(first.BaseAddress, guestToken, guestId, name: "Guest");
        Assert.True((await newer.NextAsync(RoomEvents.Welcome)).GetProperty("hasSeat").GetBoolean());
        // The newer connection sends no JoinRoom: being the seated account is enough to be put
        // back in the room.
        Assert.True((await newer.NextAsync(RoomEvents.JoinedRoom)).GetProperty("rejoined").GetBoolean());
        Assert.Equal((int)CloseCause.ReplacedByAnotherConnection, (await older.NextAsync(RoomEvents.Closing)).GetProperty("cause").GetInt32());
        // The older connection must be gone before play goes on, or its drop could come after the
        // final check and go unnoticed.
        await older.WaitClosedAsync();

        // The seat is the newer connection's: its moves count, and the older one's drop let nothing go.
        await master.SendAsync("BeginTurn", 10.0);
        await newer.NextAsync(RoomEvents.TurnBegins);
        await newer.SendAsync("SendMove", 1, "2*7", true);
        await master.NextAsync(RoomEvents.PlayerFinished);
        // Counted only after the newer connection's move has come back to the master, so that a
        // departure told before it would show up here.
        Assert.Equal(0, master.Count(RoomEvents.PlayerLeft));
    }

    /// <summary>
    /// Covers losing the room's activation while both nodes stay up: the state must outlast the
    /// grain, and the next call must still reach players on both nodes.
    /// </summary>
    [SkippableFact]
    public async Task A_room_outlives_its_grain_being_collected_and_keeps_its_players_connections()
    {
        await using var cluster = await ClusterNodes.StartAsync();
        var first = await cluster.StartNodeAsync("a");
        var second = await cluster.StartNodeAsync("b");
        await using var master = await PlayerAsync(first, "Master");
        await using var guest = await PlayerAsync(second, "Guest");
        await master.SendAsync("CreateRoom", "collected", RoomBackend.TwoSeats());
        await master.NextAsync(RoomEvents.JoinedRoom);
        await guest.SendAsync("JoinRoom", "collected");
        await guest.NextAsync(RoomEvents.JoinedRoom);

        // The room's node collects every grain; the room itself lives on, and the next activation finds its players.
        await first.Services.GetRequiredService<IGrainFactory>().GetGrain<IManagementGrain>(0).ForceActivationCollection(TimeSpan.Zero);
        // The pause leaves time for the deactivations, so that BeginTurn meets a new activation
        // instead of the old one.
        await Task.Delay(500);
        await master.SendAsync("BeginTurn", 10.0);
        await guest.NextAsync(RoomEvents.TurnBegins);
        await guest.SendAsync("SendMove", 1, "2*7", true);
        await master.SendAsync("SendMove", 1, "1*6", true);
        await master.NextAsync(RoomEvents.TurnCompleted);
        await guest.NextAsync(RoomEvents.TurnCompleted);
        // Events arriving is not enough: a player cut off and seated again could also get them. No
        // Closing on either side shows that the connections were kept.
        Assert.Equal((0, 0), (master.Count(RoomEvents.Closing), guest.Count(RoomEvents.Closing)));
    }

    [SkippableFact]
    public async Task The_realtime_database_serves_on_every_node_with_one_order_of_changes()
    {
        await using var cluster = await ClusterNodes.StartAsync();
        var first = await cluster.StartNodeAsync("a");
        var second = await cluster.StartNodeAsync("b");
        var (ownerId, ownerToken) = await AccountAsync(first);
        var (writerId, writerToken) = await AccountAsync(second);
        var node = $"Chat/{ChatAccessRules.ChatId(ownerId, writerId)}/{ownerId}";

        // The owner listens on one node; the other player writes through both at once.
        await using var owner = await DatabaseClient.ConnectAsync(first.BaseAddress, ownerToken);
        // The listen must be acknowledged before any write is sent, or the first changes could
        // pass unseen.
        Assert.True((await owner.ListenAsync(1, node, children: true)).Ok);
        await using var writerHere = await DatabaseClient.ConnectAsync(first.BaseAddress, writerToken);
        await using var writerThere = await DatabaseClient.ConnectAsync(second.BaseAddress, writerToken);
        // Ten rounds of three writes make 30. WhenAll enumerates the query once and so starts them
        // all without waiting in between, which makes the nodes compete for "shared". The values 0
        // to 9 come through the first node and 100 to 109 through the second, so nodes that
        // disagree on the last write hold visibly different trees.
        var writes = Enumerable.Range(0, 10).SelectMany(i => new[]
        {
            writerHere.SetAsync(node + "/shared", i.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            writerThere.SetAsync(node + "/shared", (100 + i).ToString(System.Globalization.CultureInfo.InvariantCulture)),
            writerThere.PushAsync(node + "/lines", "\"line " + i + "\""),
        });
        Assert.All(await Task.WhenAll(writes), reply => Assert.True(reply.Ok, reply.Error));

        // Both nodes end with one tree, the store's, and the listener saw the other node's pushes arrive.
        var seen = new HashSet<string>();
        // Lines are pushed only through the second node, so this key on a listener at the first
        // node can only have come across. Changes to "shared" are read and passed over.
        while (!seen.Contains("lines"))
        {
            seen.Add((await owner.NextAsync()).Key);
        }

        var path = RealtimePath.TryParse(node, out _)!;
        var (onFirst, onSecond) = (await ReadTreeAsync(first, path), await ReadTreeAsync(second, path));
        // Changes cross between nodes with a delay, so the trees are compared again for up to 100
        // pauses of 50 ms, about 5 seconds. The comparison is of raw JSON text, so the order of
        // the children must agree as well.
        for (var i = 0; i < 100 && onFirst != onSecond; i++)
        {
            await Task.Delay(50);
            (onFirst, onSecond) = (await ReadTreeAsync(first, path), await ReadTreeAsync(second, path));
        }

        Assert.Equal(onFirst, onSecond);
        // The reload has to come before the read on the next line: the tree must read the same
        // afterwards and the reload must return nothing.
        var stored = await first.Services.GetRequiredService<RealtimeTree>().ReloadAsync();
        Assert.Equal(onFirst, await ReadTreeAsync(first, path));
        Assert.Empty(stored);
        using var document = System.Text.Json.JsonDocument.Parse(onFirst!);
        // Ten concurrent pushes must leave ten children: each gets a key of its own, where the
        // writes to "shared" overwrite one another.
        Assert.Equal(10, document.RootElement.GetProperty("lines").EnumerateObject().Count());
    }

    [SkippableFact]
    public async Task A_signed_request_replayed_to_another_node_is_refused()
    {
        await using var cluster = await ClusterNodes.StartAsync();
        var first = await cluster.StartNodeAsync("a");
        var second = await cluster.StartNodeAsync("b");
        using var toFirst = new HttpClient { BaseAddress = first.BaseAddress };
        using var toSecond = new HttpClient { BaseAddress = second.BaseAddress };
        var (token, _) = await new QuizClient(toFirst).SignUpAsync();
        // One date for both signed requests makes them identical. A new date for the second would
        // make it a different request and not a replay.
        var date = QuizClient.Now();

        var accepted = await new QuizClient(toFirst).SendAsync(QuizClient.Sign("get-user-profile", [("token", token)], date));
        var replayed = await new QuizClient(toSecond).SendAsync(QuizClient.Sign("get-user-profile", [("token", token)], date));
        // The control: the same account and token, sent anew to the second node, must pass, so the
        // refusal above is due to the replay alone.
        var fresh = await new QuizClient(toSecond).PostAsync("get-user-profile", ("token", token));

        Assert.True(accepted.Succeeded, accepted.ToString());
        Assert.Contains("already received", replayed.AssertRefused(HttpStatusCode.Unauthorized).Message);
        Assert.True(fresh.Succeeded, fresh.ToString());
    }

    /// <summary>
    /// Asks the node's own tree service, with no client connection or access rules in between, so
    /// two calls compare what each node holds.
    /// </summary>
    private static Task<string?> ReadTreeAsync(RunningBackend node, RealtimePath path) =>
        node.Services.GetRequiredService<RealtimeTree>().ReadAsync(path, CancellationToken.None);

    private static List<string> Names(System.Text.Json.JsonElement list) => [.. list.EnumerateArray().Select(room => room.GetProperty("name").GetString()!)];

    /// <summary>
    /// Puts the account straight into the store. As the nodes share that store, the node given only
    /// lends its services: the id and token are good on the other node too. The random id keeps
    /// accounts apart within a test.
    /// </summary>
    private static async Task<(string Id, string Token)> AccountAsync(RunningBackend node)
    {
        var id = "c" + Guid.NewGuid().ToString("N")[..16];
        Assert.True(await node.Services.GetRequiredService<IPelloraStore>().CreatePlayerAsync(
            new NewPlayer(id, id, id, "Player", "", null, PasswordDigest.None, 100)));
        return (id, await node.Services.GetRequiredService<LoginTokens>().IssueAsync(id, CancellationToken.None));
    }

    /// <summary>
    /// Returns only after Welcome, so the caller can send at once. The caller owns the probe and
    /// must dispose it. Tests that connect an account twice use AccountAsync instead, since the
    /// token is not handed out here.
    /// </summary>
    private static async Task<HubProbe> PlayerAsync(RunningBackend node, string name)
    {
        var (id, token) = await AccountAsync(node);
        var probe = await HubProbe.ConnectAsync(node.BaseAddress, token, id, name: name);
        await probe.NextAsync(RoomEvents.Welcome);
        return probe;
    }

    /// <summary>
    /// Tries until the player's node has heard of the room. Each try waits half a second for the
    /// seat, then takes the JoinFailed that answers it, so that an old refusal is not mistaken for
    /// the next one's. With neither event, that second wait fails the test. The filter lets the
    /// 20th timeout through, which ends the otherwise endless loop.
    /// </summary>
    private static async Task JoinRandomAsync(HubProbe player, string gameType)
    {
        for (var attempt = 1; ; attempt++)
        {
            await player.SendAsync("JoinRandomRoom", new Dictionary<string, string> { ["GameType"] = gameType });
            try
            {
                await player.NextAsync(RoomEvents.JoinedRoom, seconds: 0.5);
                return;
            }
            catch (Xunit.Sdk.XunitException) when (attempt < 20)
            {
                await player.NextAsync(RoomEvents.JoinFailed);
            }
        }
    }

    /// <summary>
    /// Adds up the coins of the accounts given, so one number before and after shows whether the
    /// battle paid out or charged the pair as a whole. Each account must exist.
    /// </summary>
    private static async Task<int> CoinsAsync(IPelloraStore store, params string[] accounts)
    {
        var sum = 0;
        foreach (var account in accounts)
        {
            sum += (await store.GetPlayerAsync(account))!.Coins;
        }

        return sum;
    }

    /// <summary>
    /// Looks up to 200 times with 25 ms between, about 5 seconds, and returns the record as soon as
    /// it is there. Running out fails the test with a message instead of handing back null.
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
