using System.Collections.Concurrent;
using Pellora.Backend.Store;

namespace Pellora.Backend.Rooms;

/// <summary>
/// Writes the record of every finished battle to the store, off the room's thread. A write that fails
/// is tried again a few times, because the coin settlement pays nothing without the record.
/// </summary>
public sealed class BattleRecorder(IBattleRecordStore store, ILogger<BattleRecorder> log, BackendOptions? options = null, IPelloraStore? stores = null)
{
    private static readonly TimeSpan[] Pauses = [TimeSpan.FromMilliseconds(200), TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(5)];

    // A battle whose record never comes (a room lost under it) stops holding its players' claims after this.
    private static readonly long UnrecordedForAtMost = TimeSpan.FromMinutes(1).Ticks;

    // Battles that are over but not in the store yet, with their two accounts: from the last turn's end
    // (the record waits a moment for late score adds) until the record is written.
    private readonly ConcurrentDictionary<string, (string First, string Second, long Since)> unrecorded = new(StringComparer.Ordinal);

    private int pending;

    /// <summary>Records handed in and not yet written (or given up).</summary>
    public int Pending => Volatile.Read(ref pending);

    /// <summary>The battle is over and its record will follow: until it is written, its players' results cannot be judged.</summary>
    public void Ending(string battleId, string firstAccount, string secondAccount) =>
        unrecorded.TryAdd(battleId, (firstAccount, secondAccount, Environment.TickCount64 * TimeSpan.TicksPerMillisecond));

    /// <summary>Whether a battle of the account is over but its record is not in the store yet.</summary>
    public bool AwaitsRecord(string accountId)
    {
        if (unrecorded.IsEmpty)
        {
            return false;
        }

        var now = Environment.TickCount64 * TimeSpan.TicksPerMillisecond;
        foreach (var (battleId, battle) in unrecorded)
        {
            if (now - battle.Since > UnrecordedForAtMost)
            {
                unrecorded.TryRemove(battleId, out _);
            }
            else if (battle.First == accountId || battle.Second == accountId)
            {
                return true;
            }
        }

        return false;
    }

    public void Record(BattleRecord battle)
    {
        Interlocked.Increment(ref pending);
        unrecorded.TryAdd(battle.BattleId, (battle.FirstAccountId, battle.SecondAccountId, Environment.TickCount64 * TimeSpan.TicksPerMillisecond));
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
                    var stored = await store.SaveBattleAsync(battle);
                    log.LogDebug("Battle {BattleId} of room {Room} recorded: {Outcome}, {FirstScore} to {SecondScore}",
                        battle.BattleId, battle.RoomName, battle.Outcome, battle.FirstScore, battle.SecondScore);
                    if (stored)
                    {
                        await SettleAsync(battle);
                    }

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
            unrecorded.TryRemove(battle.BattleId, out _);
            Interlocked.Decrement(ref pending);
        }
    }

    /// <summary>
    /// Closes both stakes of a finished battle with it, before its players' claims are let through: a completed
    /// one is settled (a failure here is still settled by the winner's own claim), an abandoned one forfeited.
    /// </summary>
    private async Task SettleAsync(BattleRecord battle)
    {
        if (options is null || stores is not IBattleSettlementStore settlement)
        {
            return;
        }

        try
        {
            var quiz = options.Quiz;
            var lead = TimeSpan.FromSeconds(quiz.BattleStakeLeadSeconds);
            if (battle.Outcome == BattleOutcome.Completed)
            {
                var result = await settlement.SettleRecordedBattleAsync(battle, quiz.StakeCoins, lead);
                log.LogDebug("Battle {BattleId} settled from its record: {Outcome}", battle.BattleId, result.Outcome);
            }
            else
            {
                var forfeited = await settlement.ForfeitRecordedBattleAsync(battle, lead);
                log.LogDebug("Battle {BattleId} abandoned: {Count} stakes forfeited", battle.BattleId, forfeited);
            }
        }
        catch (Exception exception)
        {
            log.LogWarning(exception, "Battle {BattleId} not settled from its record; its claims will settle it", battle.BattleId);
        }
    }
}
