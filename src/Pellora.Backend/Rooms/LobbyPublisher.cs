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
        using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(settings.LobbyPushMilliseconds));
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken))
            {
                // A change made while nobody is in the lobby stays marked until somebody is.
                if (sessions.InLobby == 0 || !directory.TakeChanged())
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
