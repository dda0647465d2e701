using Microsoft.AspNetCore.SignalR;

namespace Pellora.Backend.Rooms;

/// <summary>
/// Pushes the lobby's room list to the lobby's connections when it changed, at most once per push period,
/// so a burst of room changes costs one message per member rather than one per change.
/// </summary>
public sealed class LobbyPublisher(RoomDirectory directory, IRoomDirectory listed, RoomSessions sessions, RoomSettings settings, IHubContext<RoomHub> hub, ILogger<LobbyPublisher> log)
    : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        // It sleeps until the list changes, not on a timer: a game's embedded backend with nobody in a room
        // must not wake several times a second for nothing.
        var period = TimeSpan.FromMilliseconds(settings.LobbyPushMilliseconds);
        try
        {
            while (true)
            {
                await directory.WaitForChangeAsync(stoppingToken);

                // The changes of the next moments go out with this one.
                await Task.Delay(period, stoppingToken);

                // A change made while nobody is in the lobby needs no push: entering the lobby sends the list.
                if (!directory.TakeChanged() || sessions.InLobby == 0)
                {
                    continue;
                }

                try
                {
                    await hub.Clients.Group(RoomHub.LobbyGroup).SendAsync(RoomEvents.RoomList, listed.List(), stoppingToken);
                }
                catch (Exception exception) when (exception is not OperationCanceledException)
                {
                    log.LogWarning(exception, "The lobby list was not pushed");
                }
            }
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
        }
    }
}
