/*
 * Connects hub messages to the service's state and events. Connect calls Subscribe once for each
 * new connection, before starting it, and passes that connection's generation number. Handlers
 * registered through the local On helper run later as dispatcher actions and do nothing if the
 * generation has moved on. They usually update fields first and raise the event afterwards, so a
 * listener reading the service sees the new state. Only the closing message and the raw connection
 * callbacks do work directly on the client's threads.
 */
using Microsoft.AspNetCore.SignalR.Client;
using Pellora.Engine;

namespace Pellora.Rooms;

/// <summary>The hub's messages: each is queued to the dispatcher, where it changes the state and raises its event.</summary>
public sealed partial class SignalRRoomService
{
    private void Subscribe(HubConnection hub, int current)
    {
        // The generation is compared when the queued action runs, not when the message arrives,
        // because a Connect or a dispose may come between the two.
        void On<T>(string name, Action<T> handle) => hub.On<T>(name, message => Later(() =>
        {
            if (current == generation)
            {
                handle(message);
            }
        }));

        // The client raises its reconnecting event on the thread pool without waiting for it, so under load it
        // may arrive after the new connection's first messages: the drop is then over and must not be undone,
        // and a welcome tells a reconnection by being the connection's second, not by that event.
        var welcomed = false;
        hub.Reconnecting += _ =>
        {
            Later(() =>
            {
                // A connection that is already back makes this late notice stale; applying it
                // would clear connected after the welcome had set it.
                if (current != generation || hub.State == HubConnectionState.Connected)
                {
                    return;
                }

                Log.Info("Room service connection dropped; reconnecting");
                // The room fields are kept during a drop, so InRoom stays true and the next
                // welcome or snapshot can decide whether the seat survived.
                connected = false;
                reconnecting = true;
                inLobby = false;
                roomList = [];
            });
            return Task.CompletedTask;
        };
        hub.Closed += exception =>
        {
            // A cause sent by the server wins over a local Disconnect, and a lost connection is
            // what remains. It is worked out before queueing, since a new Connect resets both
            // fields.
            var cause = closingCause >= 0 ? (DisconnectCause)closingCause : userClosed ? DisconnectCause.ClientDisconnect : DisconnectCause.ConnectionLost;
            Later(() =>
            {
                if (current != generation)
                {
                    return;
                }

                Log.Info("Room service disconnected: " + cause);
                // The reset comes before the event so that a listener may call Connect at once;
                // with the old flags still set, Connect would return early.
                ResetConnection();
                Disconnected?.Invoke(cause);
            });

            // A closed connection is never started again (a new Connect builds a new one): free it now.
            _ = Task.Run(() => hub.DisposeAsync().AsTask());
            return Task.CompletedTask;
        };

        // Read on the client's thread: a refused or replaced connection must not be retried.
        hub.On<RoomWire.Closing>("Closing", closing =>
        {
            // Stored before StopAsync, because the Closed callback that the stop triggers reads it
            // to choose the cause.
            closingCause = closing.Cause;
            _ = hub.StopAsync();
        });

        On<RoomWire.Welcome>("Welcome", welcome =>
        {
            // Gives a rough server time from the welcome alone, until PingAsync adds measured
            // samples.
            clock.Guess(welcome.ServerTime);
            userId = welcome.UserId;
            nickName = welcome.NickName;
            connected = true;
            connecting = false;
            var back = welcomed;
            welcomed = true;
            reconnecting = false;
            if (back && InRoom)
            {
                // The connection itself is fine here, only the seat is gone: connected stays true,
                // the room is dropped and the lobby can be entered again.
                if (!welcome.HasSeat)
                {
                    ClearRoom();
                    Disconnected?.Invoke(DisconnectCause.SeatExpired);
                    EnterLobbyIfAutomatic();
                }

                // With a seat, its room's whole state follows and raises the rejoin.
                return;
            }

            // With a seat on a first welcome nothing is raised yet; the JoinedRoom snapshot is
            // what tells the game where it is.
            if (!welcome.HasSeat)
            {
                ConnectedToMaster?.Invoke();
                EnterLobbyIfAutomatic();
            }
        });
        On<RoomWire.Summary[]>("LobbyJoined", list =>
        {
            // A lobby answer can arrive after a room was entered; taking it would set inLobby
            // while InRoom is true.
            if (InRoom)
            {
                return;
            }

            inLobby = true;
            roomList = [.. list.Select(InfoOf)];
            JoinedLobby?.Invoke();
        });
        On<RoomWire.Summary[]>("RoomList", list =>
        {
            if (!inLobby)
            {
                return;
            }

            roomList = [.. list.Select(InfoOf)];
            RoomListUpdated?.Invoke(roomList);
        });
        On<RoomWire.Snapshot>("JoinedRoom", room =>
        {
            // Must be read before EnterRoom overwrites roomName. A client that reconnects still
            // holds the name and gets Rejoined; a freshly built service has null there, so the
            // same snapshot is announced through JoinedRoom.
            var rejoin = room.Rejoined && roomName == room.Name;
            inLobby = false;
            roomList = [];
            EnterRoom(room);
            if (rejoin)
            {
                Rejoined?.Invoke();
                return;
            }

            if (room.Created)
            {
                CreatedRoom?.Invoke();
            }

            JoinedRoom?.Invoke();
        });
        On<RoomWire.Failure>("JoinFailed", failure =>
        {
            // A number the enum does not define becomes InvalidRequest, so listeners only receive
            // named codes.
            var code = Enum.IsDefined(typeof(RoomFailureCode), failure.Code) ? (RoomFailureCode)failure.Code : RoomFailureCode.InvalidRequest;
            var reason = new RoomFailure(code, failure.Message);
            switch (failure.Operation)
            {
                case "create":
                    CreateRoomFailed?.Invoke(reason);
                    break;
                case "random":
                    JoinRandomFailed?.Invoke(reason);
                    break;
                default:
                    JoinRoomFailed?.Invoke(reason);
                    break;
            }
        });
        On<object?>("LeftRoom", _ =>
        {
            if (!InRoom)
            {
                return;
            }

            ClearRoom();
            LeftRoom?.Invoke();
            EnterLobbyIfAutomatic();
        });
        On<RoomWire.Player>("PlayerEntered", entered =>
        {
            var player = PlayerState.From(entered);
            // Removing the same actor number first keeps one entry per seat when a player is
            // announced twice.
            players.RemoveAll(p => p.Actor == player.Actor);
            players.Add(player);
            Changed();
            PlayerEnteredRoom?.Invoke(ViewOf(player));
        });
        On<RoomWire.ActorMessage>("PlayerLeft", left =>
        {
            if (Player(left.Actor) is not { } player)
            {
                return;
            }

            var view = ViewOf(player);
            players.Remove(player);
            // The cached room is dropped before the event, so a listener that reads CurrentRoom no
            // longer finds the player, while the view still describes them.
            Changed();
            PlayerLeftRoom?.Invoke(view);
        });
        On<RoomWire.ActorMessage>("MasterSwitched", master =>
        {
            // The new master is recorded even if that actor is not in the list; only the event
            // needs a known player.
            masterActor = master.Actor;
            Changed();
            if (Player(master.Actor) is { } player)
            {
                MasterClientSwitched?.Invoke(ViewOf(player));
            }
        });
        On<RoomWire.ActorMessage>("PlayerActivity", activity =>
        {
            if (Player(activity.Actor) is { } player)
            {
                player.Inactive = activity.Inactive;
                Changed();
                PlayerActivityChanged?.Invoke(ViewOf(player));
            }
        });
        On<RoomWire.Properties>("Properties", message =>
        {
            if (!InRoom)
            {
                return;
            }

            // Actor 0 selects the room's properties, another number that player's. An unknown
            // actor gives null and the message is ignored.
            var target = message.Actor == 0 ? roomProperties : Player(message.Actor)?.Properties;
            if (target is null)
            {
                return;
            }

            // Changes are merged: keys that are not mentioned keep their value. For example, {
            // "a": null, "b": "2" } removes a, sets b and leaves c alone.
            foreach (var (key, value) in message.Changed)
            {
                if (value is null)
                {
                    target.Remove(key);
                }
                else
                {
                    target[key] = value;
                }
            }

            Changed();
            if (message.Actor == 0)
            {
                RoomPropertiesChanged?.Invoke(message.Changed);
            }
            else
            {
                // The lookup cannot be null here, because target came from the same player a few
                // steps earlier.
                PlayerPropertiesChanged?.Invoke(ViewOf(Player(message.Actor)!), message.Changed);
            }
        });
        On<RoomWire.Call>("Call", call =>
        {
            // Calls from an actor no longer in the list are dropped, since the event needs a
            // sender.
            if (Player(call.Actor) is { } sender)
            {
                RemoteCallReceived?.Invoke(new RoomCall(ViewOf(sender), call.Method, call.Arguments ?? []));
            }
        });
        On<RoomWire.TurnEvent>("TurnBegins", turn => turns.Began(turn));
        On<RoomWire.MoveEvent>("PlayerFinished", move =>
        {
            if (Player(move.Actor) is { } player)
            {
                turns.Finished(ViewOf(player), move);
            }
        });
        On<RoomWire.TurnEvent>("TurnCompleted", turn => turns.Completed(turn));
        On<RoomWire.TurnEvent>("TurnTimeEnded", turn => turns.TimeEnded(turn));
        On<RoomWire.Refusal>("Refused", refusal =>
        {
            Log.Debug($"Room service refused {refusal.Operation}: {refusal.Reason}");
            Refused?.Invoke(new RoomRefusal(refusal.Operation, refusal.Reason));
        });
    }

    /// <summary>
    /// Called after the first welcome without a seat, after an expired seat and after leaving a
    /// room; the checks make it do nothing in a room or when offline.
    /// </summary>
    private void EnterLobbyIfAutomatic()
    {
        if (AutomaticallyJoinLobby && connected && !InRoom)
        {
            Send("JoinLobby");
        }
    }
}
