using Microsoft.Extensions.Logging.Abstractions;
using Pellora.Backend.Battles;
using Pellora.Backend.Store;
using Pellora.Backend.Tests.Support;

namespace Pellora.Backend.Tests.Battle;

/// <summary>
/// The history writer keeps up with a busy room service: one pass writes every waiting record, not one batch,
/// and a pass that starts a little before the newest end it wrote still finds a record written late.
/// </summary>
public abstract class BattleHistoryWriterTests
{
    protected abstract DatabaseKind Kind { get; }

    [SkippableFact]
    public async Task One_pass_writes_more_than_a_batch_and_a_later_pass_finds_a_late_record()
    {
        await using var database = await TestDatabases.CreateAsync(Kind);
        await using var store = StoreFactory.Create(database.Setting);
        await store.MigrateAsync();
        foreach (var id in new[] { "ann", "ben" })
        {
            Assert.True(await store.CreatePlayerAsync(new NewPlayer(id, id, id, id, "", null, PasswordDigest.None, 100)));
        }

        var records = (IBattleRecordStore)store;
        const long start = 1_700_000_000_000;
        BattleRecord Battle(int n, long endedAt) => new(
            $"battle-{n}", "room", "ann", "ben", endedAt - 60_000, endedAt, BattleOutcome.Completed, "", [1, 2], 3, 1,
            [new BattleMove("ann", 1, 2, 9, 9, endedAt - 50_000)], [new BattleScoreAdd("ann", 1, 3, endedAt - 50_000), new BattleScoreAdd("ben", 1, 1, endedAt - 50_000)]);
        for (var n = 0; n < 250; n++)
        {
            Assert.True(await records.SaveBattleAsync(Battle(n, start + (n * 10))));
        }

        var battles = (IBattleSettlementStore)store;
        var newest = await BattleHistoryWriter.DrainAsync(battles, 0, NullLogger.Instance, CancellationToken.None);
        Assert.Equal(start + 2_490, newest);
        Assert.Equal(250, await HistoriesOf("ann"));

        // Ended before the newest written end, stored after it: found by a pass that looks back a little.
        Assert.True(await records.SaveBattleAsync(Battle(999, newest - 1_000)));
        var again = await BattleHistoryWriter.DrainAsync(battles, newest - (long)BattleHistoryWriter.RecentWrites.TotalMilliseconds, NullLogger.Instance, CancellationToken.None);
        Assert.Equal(newest - 1_000, again);
        Assert.Equal(251, await HistoriesOf("ben"));

        async Task<int> HistoriesOf(string player)
        {
            var count = 0;
            for (var page = 0; ; page += 100)
            {
                var histories = await store.GetGameHistoriesAsync(player, 100, page);
                count += histories.Count;
                if (histories.Count < 100)
                {
                    return count;
                }
            }
        }
    }
}

public sealed class SqliteBattleHistoryWriterTests : BattleHistoryWriterTests
{
    protected override DatabaseKind Kind => DatabaseKind.Sqlite;
}

public sealed class PostgresBattleHistoryWriterTests : BattleHistoryWriterTests
{
    protected override DatabaseKind Kind => DatabaseKind.Postgres;
}
