using Microsoft.AspNetCore.SignalR;
using Pellora.Backend.Rooms.Wire;

namespace Pellora.Backend.Rooms;

/// <summary>
/// Holds every connection to its message rate (a flood is refused, and a flood that goes on closes the
/// connection) and keeps an unexpected failure of an operation from reaching the client as a server error.
/// </summary>
public sealed partial class RoomHubFilter(ILogger<RoomHubFilter> log) : IHubFilter
{
    public async ValueTask<object?> InvokeMethodAsync(HubInvocationContext invocation, Func<HubInvocationContext, ValueTask<object?>> next)
    {
        if (invocation.Context.Items.TryGetValue("room-session", out var value) && value is RoomSession session)
        {
            if (session.IsClosing)
            {
                return null;
            }

            if (!session.TryTakeMessage(out var flood))
            {
                if (flood)
                {
                    LogFlood(log, session.AccountId);
                    session.Close(CloseCause.ServerClosed, "too many messages");
                }
                else
                {
                    LogRateRefusal(log, invocation.HubMethodName, session.AccountId);
                    session.Send(RoomEvents.Refused, new RefusalMessage(invocation.HubMethodName, "too many messages; slow down"));
                }

                return null;
            }
        }
        else if (invocation.HubMethodName != nameof(RoomHub.Ping))
        {
            // A connection that was refused at sign-in is being closed; it gets nothing done meanwhile.
            return null;
        }

        try
        {
            return await next(invocation);
        }
        catch (Exception exception) when (exception is not HubException)
        {
            LogFault(log, exception, invocation.HubMethodName);
            throw new HubException("The operation was not carried out.");
        }
    }

    [LoggerMessage(EventId = 32, Level = LogLevel.Debug, Message = "Refused {Operation} of {Account}: too many messages")]
    private static partial void LogRateRefusal(ILogger logger, string operation, string account);

    [LoggerMessage(EventId = 33, Level = LogLevel.Debug, Message = "Closed the room connection of {Account}: a flood of messages")]
    private static partial void LogFlood(ILogger logger, string account);

    [LoggerMessage(EventId = 34, Level = LogLevel.Warning, Message = "Room operation {Operation} failed")]
    private static partial void LogFault(ILogger logger, Exception exception, string operation);
}
