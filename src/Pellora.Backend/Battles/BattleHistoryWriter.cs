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

    /// <summary>How far back a sweep looks before the newest end written, for records written a little late.</summary>
    public static readonly TimeSpan LateWrites = TimeSpan.FromMinutes(1);

    /// <summary>How far back each ordinary pass looks: a room writes its record a couple of seconds after the end.</summary>
    public static readonly TimeSpan RecentWrites = TimeSpan.FromSeconds(5);

    private const int Batch = 100;

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        if (store is not IBattleSettlementStore battles)
        {
            return;
        }

        // The newest end written so far. Ordinary passes look back only a few seconds from it, so a pass costs
        // the same however many battles are already written; a sweep every half minute looks back a minute.
        var cursor = 0L;
        var nextSweep = 0L;
        using var timer = new PeriodicTimer(Interval);
        do
        {
            try
            {
                var now = Environment.TickCount64;
                var sweep = now >= nextSweep;
                var from = cursor - (long)(sweep ? LateWrites : RecentWrites).TotalMilliseconds;
                cursor = Math.Max(cursor, await DrainAsync(battles, Math.Max(0, from), log, stoppingToken));
                if (sweep)
                {
                    nextSweep = now + (long)(LateWrites.TotalMilliseconds / 2);
                }
            }
            catch (Exception exception) when (exception is not OperationCanceledException)
            {
                LogFailed(log, exception);
            }
        }
        while (await timer.WaitForNextTickAsync(stoppingToken));
    }

    /// <summary>
    /// Writes every waiting record that ended at or after <paramref name="since"/>, a batch at a time until one
    /// comes back short (busy servers finish more than a batch of battles a second); returns the newest end written.
    /// </summary>
    internal static async Task<long> DrainAsync(IBattleSettlementStore battles, long since, ILogger log, CancellationToken cancellationToken)
    {
        var cursor = since;
        while (true)
        {
            var (written, latest) = await battles.WriteBattleHistoriesAsync(cursor, Batch, cancellationToken);
            if (written > 0)
            {
                LogWritten(log, written);
                cursor = Math.Max(cursor, latest);
            }

            if (written < Batch)
            {
                return cursor;
            }
        }
    }

    [LoggerMessage(EventId = 60, Level = LogLevel.Debug, Message = "{Count} finished battles written to the histories")]
    private static partial void LogWritten(ILogger logger, int count);

    [LoggerMessage(EventId = 61, Level = LogLevel.Warning, Message = "Battle histories could not be written; trying again")]
    private static partial void LogFailed(ILogger logger, Exception exception);
}
