using Pellora.Backend.Store;

namespace Pellora.Backend.Rooms;

/// <summary>
/// Writes the record of every finished battle to the store, off the room's thread. A write that fails
/// is tried again a few times, because the coin settlement pays nothing without the record.
/// </summary>
public sealed class BattleRecorder(IBattleRecordStore store, ILogger<BattleRecorder> log)
{
    private static readonly TimeSpan[] Pauses = [TimeSpan.FromMilliseconds(200), TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(5)];

    private int pending;

    /// <summary>Records handed in and not yet written (or given up).</summary>
    public int Pending => Volatile.Read(ref pending);

    public void Record(BattleRecord battle)
    {
        Interlocked.Increment(ref pending);
        _ = Task.Run(() => WriteAsync(battle));
    }

    private async Task WriteAsync(BattleRecord battle)
    {
        try
        {
            for (var attempt = 0; ; attempt++)
            {
                try
                {
                    await store.SaveBattleAsync(battle);
                    log.LogDebug("Battle {BattleId} of room {Room} recorded: {Outcome}, {FirstScore} to {SecondScore}",
                        battle.BattleId, battle.RoomName, battle.Outcome, battle.FirstScore, battle.SecondScore);
                    return;
                }
                catch (Exception exception) when (attempt < Pauses.Length)
                {
                    log.LogWarning(exception, "Battle {BattleId} not recorded yet; trying again", battle.BattleId);
                    await Task.Delay(Pauses[attempt]);
                }
            }
        }
        catch (Exception exception)
        {
            log.LogError(exception, "Battle {BattleId} could not be recorded", battle.BattleId);
        }
        finally
        {
            Interlocked.Decrement(ref pending);
        }
    }
}
