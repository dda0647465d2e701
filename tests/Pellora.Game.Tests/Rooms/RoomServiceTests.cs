/*
 * Tests the room service end to end: lobby, joining, remote calls, turns, and dropped connections.
 * Each test connects its own clients with new accounts to the one server shared by the class,
 * usually through PairAsync, which seats a master and a guest in a new room. Operations are
 * started with Call and their effect awaited with Pump, since results come as events in later
 * frames. Counts of events matter as much as their presence, because several tests show that
 * something is raised once or not at all.
 */
using Microsoft.Extensions.DependencyInjection;
using Pellora.Backend.Rooms;
using Pellora.Rooms;

namespace Pellora.Game.Tests.Rooms;

/// <summary>Two (or three) headless games against the live room hub, through the client layer the battle screens use.</summary>
public sealed class RoomServiceTests(RoomServer server) : IClassFixture<RoomServer>
{
    /// <summary>
    /// Two properties are set but only GameType is named for the lobby, so a test can tell what the
    /// room list shows from what players inside see.
    /// </summary>
    private static RoomOptions Battle(string gameType) => new()
    {
        MaxPlayers = 2,
        CustomRoomProperties = new Dictionary<string, string> { ["GameType"] = gameType, ["note"] = "not for the lobby" },
        CustomRoomPropertiesForLobby = ["GameType"],
    };

    /// <summary>
    /// The server and its lobby are shared by the tests of this class, so a random part keeps rooms
    /// from clashing.
    /// </summary>
    private static string RoomName() => "room-" + Guid.NewGuid().ToString("N")[..10];

    /// <summary>
    /// Returns once both sides know of each other. The caller owns both clients and must dispose
    /// them.
    /// </summary>
    private async Task<(RoomClient Master, RoomClient Guest, string Room)> PairAsync()
    {
        var master = await RoomClient.ConnectAsync(server, "Master");
        var guest = await RoomClient.ConnectAsync(server, "Guest");
        var room = RoomName();
        master.Call(s => s.CreateRoom(room, Battle("MIX_SONG")));
        // The guest must not ask for the room before it exists on the server, so the master's own
        // join is awaited first.
        await RoomClient.Pump([master], () => master.Saw("JoinedRoom") == 1);
        guest.Call(s => s.JoinRoom(room));
        await RoomClient.Pump([master, guest], () => guest.Saw("JoinedRoom") == 1 && master.Saw("PlayerEnteredRoom") == 1);
        return (master, guest, room);
    }

    [Fact]
    public async Task Players_meet_through_the_lobby_which_lists_a_full_room_as_full_and_refuses_taken_names_and_full_rooms()
    {
        await using var master = await RoomClient.ConnectAsync(server, "Master");
        await using var guest = await RoomClient.ConnectAsync(server, "Guest");
        await using var late = await RoomClient.ConnectAsync(server, "Late");
        RoomClient[] all = [master, guest, late];
        Assert.Equal(master.Id, master.Service.UserId);
        Assert.True(master.Service.InLobby && master.Service.IsConnected && !master.Service.InRoom);

        var room = RoomName();
        master.Call(s => s.CreateRoom(room, Battle("NEW_SONG")));
        // Creating a room only sends the request. No frame has run yet, so no join may have been
        // recorded.
        Assert.Equal(0, master.Saw("JoinedRoom"));
        await RoomClient.Pump(all, () => master.Saw("JoinedRoom") == 1);
        // The two events must come in this order, and once each.
        Assert.Equal(["CreatedRoom", "JoinedRoom"], master.Seen.Select(e => e.Name).Where(n => n is "CreatedRoom" or "JoinedRoom"));
        Assert.True(master.Service.IsMasterClient);
        Assert.False(master.Service.InLobby);

        // The others' lists show the room with one player and only its lobby-visible property.
        await RoomClient.Pump(all, () => guest.Service.RoomList.Any(r => r.Name == room));
        var listed = guest.Service.RoomList.Single(r => r.Name == room);
        Assert.Equal((1, 2, true, false), (listed.PlayerCount, listed.MaxPlayers, listed.IsOpen, listed.IsFull));
        Assert.Equal(new Dictionary<string, string> { ["GameType"] = "NEW_SONG" }, listed.Properties);

        guest.Call(s => s.JoinRoom(room));
        // The third player stays in the lobby, and waiting for its list to show the room as full
        // ensures the refusal below is tested against a room with both seats taken.
        await RoomClient.Pump(all, () => guest.Saw("JoinedRoom") == 1 && master.Saw("PlayerEnteredRoom") == 1
            && late.Service.RoomList.Any(r => r.Name == room && r.IsFull));
        var entered = master.Last<RoomPlayer>("PlayerEnteredRoom");
        Assert.Equal((guest.Id, "Guest", false), (entered.UserId, entered.NickName, entered.IsMasterClient));
        Assert.Equal(master.Id, guest.Service.NextPlayer!.UserId);
        Assert.Equal(guest.Id, master.Service.NextPlayer!.UserId);
        // The property kept out of the lobby list is visible to a player inside the room.
        Assert.Equal("not for the lobby", guest.Service.CurrentRoom!.Properties["note"]);
        Assert.False(guest.Service.IsMasterClient);

        // All four attempts are made by the player still in the lobby. Each must fail with its own
        // code and leave that player there, so the next attempt starts from the same state.
        foreach (var (attempt, failure, code) in new (Action<IRoomService>, string, RoomFailureCode)[]
        {
            (s => s.JoinRoom(room), "JoinRoomFailed", RoomFailureCode.RoomFull),
            (s => s.CreateRoom(room, Battle("OLD_SONG")), "CreateRoomFailed", RoomFailureCode.NameTaken),
            (s => s.JoinRoom("no-such-room"), "JoinRoomFailed", RoomFailureCode.RoomNotFound),
            (s => s.JoinRandomRoom(new Dictionary<string, string> { ["GameType"] = "NOBODY_PLAYS_THIS" }), "JoinRandomFailed", RoomFailureCode.NoMatchFound),
        })
        {
            // JoinRoomFailed occurs in two of the attempts, so a new failure is recognised by the
            // count rising by one.
            var before = late.Saw(failure);
            late.Call(attempt);
            await RoomClient.Pump(all, () => late.Saw(failure) == before + 1);
            Assert.Equal(code, late.Last<RoomFailure>(failure).Code);
            Assert.True(late.Service.InLobby);
        }
    }

    [Fact]
    public async Task A_connection_asking_for_another_user_id_is_refused_and_reported_once()
    {
        var (_, token) = await server.AccountAsync("Mallory");
        // The token belongs to one account and the user id to another, which is the mismatch the
        // server has to refuse.
        var (victim, _) = await server.AccountAsync("Victim");
        await using var client = await RoomClient.ForAccountAsync(server, "Mallory", token, victim);
        client.Call(s => s.Connect(token, victim, "Mallory"));
        Assert.True(client.Service.IsConnecting);
        await RoomClient.Pump([client], () => client.Saw("Disconnected") == 1);
        Assert.Equal(DisconnectCause.AuthenticationFailed, client.Last<DisconnectCause>("Disconnected"));
        // Half a second more of frames would show a second report or a late connection, for
        // instance from a retry.
        await RoomClient.Idle([client], 0.5);
        Assert.Equal(0, client.Saw("ConnectedToMaster") + client.Saw("JoinedLobby"));
        Assert.Equal(1, client.Saw("Disconnected"));
        Assert.False(client.Service.IsConnected || client.Service.IsConnecting);
    }

    [Fact]
    public async Task A_remote_call_reaches_only_the_other_player_and_the_master_leaving_hands_the_room_over()
    {
        var (master, guest, room) = await PairAsync();
        await using var _1 = master;
        await using var _2 = guest;
        RoomClient[] both = [master, guest];

        master.Call(s => s.RaiseRemoteCall("ReceivedChoosenQuestions", "4*8*15*16*23"));
        await RoomClient.Pump(both, () => guest.Saw("RemoteCallReceived") == 1);
        var call = guest.Last<RoomCall>("RemoteCallReceived");
        Assert.Equal(("ReceivedChoosenQuestions", master.Id), (call.Method, call.Sender.UserId));
        Assert.Equal(["4*8*15*16*23"], call.Arguments);

        // Only the master may begin a turn. The guest's request comes back as a refusal naming the
        // operation, and neither side sees a turn begin.
        guest.Call(s => s.TurnManager.BeginTurn());
        await RoomClient.Pump(both, () => guest.Saw("Refused") == 1);
        Assert.Equal("BeginTurn", guest.Last<RoomRefusal>("Refused").Operation);
        // The sender does not receive its own remote call.
        Assert.Equal(0, master.Saw("RemoteCallReceived"));
        Assert.Equal(0, guest.Saw("TurnBegins") + master.Saw("TurnBegins"));

        master.Call(s => s.LeaveRoom());
        // The master was in the lobby once before the pairing, so its return after leaving makes
        // the count 2.
        await RoomClient.Pump(both, () => master.Saw("JoinedLobby") == 2 && guest.Saw("MasterClientSwitched") == 1);
        Assert.Equal(master.Id, guest.Last<RoomPlayer>("PlayerLeftRoom").UserId);
        Assert.Equal(guest.Id, guest.Last<RoomPlayer>("MasterClientSwitched").UserId);
        Assert.True(guest.Service.IsMasterClient);
        // The guest stays in the room and takes over as master, alone.
        Assert.Equal(1, guest.Service.CurrentRoom!.PlayerCount);
        Assert.False(master.Service.InRoom);
        // Leaving a room also clears the turn number on the client.
        Assert.Equal(0, master.Service.TurnManager.Turn);

        // The last player leaving removes the room from the lobby.
        guest.Call(s => s.LeaveRoom());
        await RoomClient.Pump(both, () => guest.Saw("LeftRoom") == 1 && master.Service.RoomList.All(r => r.Name != room));
    }

    [Fact]
    public async Task The_turn_clock_is_the_servers_both_see_the_moves_and_its_end_is_raised_once_for_both()
    {
        var (master, guest, _) = await PairAsync();
        await using var _1 = master;
        await using var _2 = guest;
        RoomClient[] both = [master, guest];
        Assert.Equal(0, guest.Service.TurnManager.Turn);

        // The duration is set before BeginTurn and travels with it: the guest, which sets nothing,
        // reads the same 1.5 s below.
        master.Service.TurnManager.TurnDuration = 1.5f;
        master.Call(s => s.TurnManager.BeginTurn());
        await RoomClient.Pump(both, () => master.Saw("TurnBegins") == 1 && guest.Saw("TurnBegins") == 1);
        var (mt, gt) = (master.Service.TurnManager, guest.Service.TurnManager);
        Assert.Equal((1, 1), (mt.Turn, gt.Turn));
        Assert.Equal(1.5f, gt.TurnDuration);
        Assert.Equal(32, mt.BattleId.Length);
        // Both clients hold the same battle id, 32 characters long, so it is shared and not made
        // up by each side.
        Assert.Equal(mt.BattleId, gt.BattleId);
        // The two remaining times may differ by at most 0.05 s, which two clocks started
        // separately on arrival would not ensure.
        Assert.InRange(Math.Abs(mt.RemainingSecondsInTurn - gt.RemainingSecondsInTurn), 0f, 0.05f);
        Assert.InRange(gt.RemainingSecondsInTurn, 0.5f, 1.5f);

        master.Call(s => s.TurnManager.SendMove("3*1.25", true));
        // The sender gets PlayerFinished for its own move as well, not only the opponent.
        await RoomClient.Pump(both, () => master.Saw("PlayerFinished") == 1 && guest.Saw("PlayerFinished") == 1);
        var (player, turn, move) = guest.Last<(RoomPlayer, int, string)>("PlayerFinished");
        Assert.Equal((master.Id, 1), (player.UserId, turn));
        // Only the part before the star is compared, so the number after it need not come back as
        // it was sent.
        Assert.StartsWith("3*", move);
        Assert.True(mt.IsFinishedByMe);
        Assert.False(gt.IsFinishedByMe);

        // The guest has made no move, so the turn ends by running out of time and not by both
        // players finishing.
        await RoomClient.Pump(both, () => master.Saw("TurnTimeEnded") == 1 && guest.Saw("TurnTimeEnded") == 1);
        Assert.True(gt.IsOver);
        Assert.Equal(0f, gt.RemainingSecondsInTurn);
        // A move sent after the end is refused, and the final count of PlayerFinished shows that
        // it was not passed on to the master.
        guest.Call(s => s.TurnManager.SendMove("2*0.5", true));
        await RoomClient.Pump(both, () => guest.Saw("Refused") == 1);
        Assert.Equal("SendMove", guest.Last<RoomRefusal>("Refused").Operation);

        await RoomClient.Idle(both, 1);
        // After another second the end of time has still been raised once on each side.
        // TurnCompleted stays at zero because the guest's move was refused.
        Assert.Equal((1, 1, 0, 0), (master.Saw("TurnTimeEnded"), guest.Saw("TurnTimeEnded"), master.Saw("TurnCompleted"), guest.Saw("TurnCompleted")));
        Assert.Equal(1, master.Saw("PlayerFinished"));
    }

    [Fact]
    public async Task A_dropped_player_coming_back_within_the_window_keeps_its_seat_score_and_turn()
    {
        var (master, guest, room) = await PairAsync();
        await using var _1 = master;
        await using var _2 = guest;
        RoomClient[] both = [master, guest];
        // Twenty seconds keep the turn running through the drop and the return, so the state
        // checked afterwards is that of a live turn.
        master.Service.TurnManager.TurnDuration = 20f;
        master.Call(s => s.TurnManager.BeginTurn());
        await RoomClient.Pump(both, () => guest.Saw("TurnBegins") == 1);
        guest.Call(s => s.TurnManager.SendMove("1*12.5", true));
        await RoomClient.Pump(both, () => guest.Saw("PlayerFinished") == 1);
        guest.Call(s => s.AddScore(7));
        // The score is awaited on the master's side, which proves that the server has it before
        // the connection is cut.
        await RoomClient.Pump(both, () => master.Service.NextPlayer?.Score == 7);
        // Taken before the drop, to be compared with the seat after the return.
        var seat = guest.Service.LocalPlayer!.ActorNumber;

        // The server cuts the connection, so the client loses it without having asked to leave.
        server.Backend.Services.GetRequiredService<RoomSessions>().Find(guest.Id)!.Abort();
        // The connection flag is the client's own view of its socket and may turn a frame after the rejoin's event.
        await RoomClient.Pump(both, () => guest.Saw("Rejoined") == 1 && master.Saw("PlayerActivityChanged") == 2 && guest.Service.IsConnected);
        // The master sees the guest turn inactive and then active again, in that order.
        Assert.Equal([true, false], master.Seen.Where(e => e.Name == "PlayerActivityChanged").Select(e => ((RoomPlayer)e.Value!).IsInactive));
        // A return within the window is not reported as a disconnect or as leaving, to either
        // player.
        Assert.Equal(0, guest.Saw("Disconnected") + guest.Saw("LeftRoom") + master.Saw("PlayerLeftRoom"));
        Assert.Equal(room, guest.Service.CurrentRoom!.Name);
        Assert.Equal(seat, guest.Service.LocalPlayer!.ActorNumber);
        Assert.Equal(7, guest.Service.GetScore(guest.Service.LocalPlayer));
        Assert.Equal(1, guest.Service.TurnManager.Turn);
        // The finished move was made before the drop, so the client must have got the turn's state
        // back and not begun it afresh.
        Assert.True(guest.Service.TurnManager.IsFinishedByMe);
        Assert.True(guest.Service.IsConnected);

        // Back in its seat, it plays on.
        master.Call(s => s.RaiseRemoteCall("Hello"));
        await RoomClient.Pump(both, () => guest.Saw("RemoteCallReceived") == 1);
    }

    [Fact]
    public async Task A_dropped_player_that_does_not_come_back_leaves_the_room_after_the_window()
    {
        var (master, guest, _) = await PairAsync();
        await using var _1 = master;
        await using var _2 = guest;
        RoomClient[] both = [master, guest];
        // With no time to reconnect the client gives up at once, while the server still holds the
        // seat for its own window.
        guest.Service.ReconnectWindow = TimeSpan.Zero;

        // Taken just before the cut, so the measured wait cannot come out shorter than the real
        // one.
        var dropped = DateTime.UtcNow;
        server.Backend.Services.GetRequiredService<RoomSessions>().Find(guest.Id)!.Abort();
        await RoomClient.Pump(both, () => guest.Saw("Disconnected") == 1 && master.Saw("PlayerActivityChanged") == 1);
        Assert.Equal(DisconnectCause.ConnectionLost, guest.Last<DisconnectCause>("Disconnected"));
        Assert.False(guest.Service.InRoom || guest.Service.IsConnected || guest.Service.IsConnecting);
        // The guest is only inactive so far. Its seat is given up when the window has passed.
        Assert.Equal(0, master.Saw("PlayerLeftRoom"));

        await RoomClient.Pump(both, () => master.Saw("PlayerLeftRoom") == 1);
        // The window is 1.5 s and 0.1 s is allowed for timing differences, so leaving before 1.4 s
        // fails the test.
        Assert.True(DateTime.UtcNow - dropped >= TimeSpan.FromSeconds(RoomServer.GraceSeconds - 0.1));
        Assert.Equal(guest.Id, master.Last<RoomPlayer>("PlayerLeftRoom").UserId);
        Assert.Equal(1, master.Service.CurrentRoom!.PlayerCount);
        Assert.True(master.Service.IsMasterClient);
    }
}
