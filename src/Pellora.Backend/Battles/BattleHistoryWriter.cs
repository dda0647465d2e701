using Pellora.Backend.Store;

namespace Pellora.Backend.Battles;

/// <summary>
/// Turns the room service's records of completed battles into the rows the histories, the ranking and
/// the profiles read: a finished game with both seats and answers, and each player's correct answers.
/// Each record is written once (its game row is the mark), so several nodes can run this side by side.
/// </summary>
public sealed partial class BattleHistoryWriter(IPelloraStore store, ILogger<BattleHistoryWriter> log) : BackgroundService
{
    /// <summary>How often new records are looked for.</summary>
    public static readonly TimeSpan Interval = TimeSpan.FromSeconds(1);

    /// <summary>How far back each pass looks before the newest end it has seen, for records written a little late.</summary>
    public static readonly TimeSpan LateWrites = TimeSpan.FromMinutes(1);

    private const int Batch = 100;

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        if (store is not IBattleSettlementStore battles)
        {
            return;
        }

        var since = 0L;
        using var timer = new PeriodicTimer(Interval);
        do
        {
            try
            {
                var (written, latest) = await battles.WriteBattleHistoriesAsync(since, Batch, stoppingToken);
                if (written > 0)
                {
                    LogWritten(log, written);
                    since = Math.Max(since, latest - (long)LateWrites.TotalMilliseconds);
                }
            }
            catch (Exception exception) when (exception is not OperationCanceledException)
            {
                LogFailed(log, exception);
            }
        }
        while (await timer.WaitForNextTickAsync(stoppingToken));
    }

    [LoggerMessage(EventId = 60, Level = LogLevel.Debug, Message = "{Count} finished battles written to the histories")]
    private static partial void LogWritten(ILogger logger, int count);

    [LoggerMessage(EventId = 61, Level = LogLevel.Warning, Message = "Battle histories could not be written; trying again")]
    private static partial void LogFailed(ILogger logger, Exception exception);
}
