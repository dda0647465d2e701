/*
 * Checks the battle record store against a fresh database of the given Kind, with one test that
 * the two sealed subclasses run on SQLite and PostgreSQL. Two battles are saved, a repeated id is
 * refused, and the records are then read back by battle and by account. The schema has to be
 * migrated before the first save.
 */
using Pellora.Backend.Store;
using Pellora.Backend.Tests.Support;

namespace Pellora.Backend.Tests.Rooms;

/// <summary>The battle records read back whole, by battle and by account, on each database; a record is written once.</summary>
public abstract class BattleRecordStoreTests
{
    protected abstract DatabaseKind Kind { get; }

    [SkippableFact]
    public async Task A_battle_reads_back_field_for_field_and_is_stored_once()
    {
        await using var database = await TestDatabases.CreateAsync(Kind);
        await using var store = StoreFactory.Create(database.Setting);
        await store.MigrateAsync();
        var battles = (IBattleRecordStore)store;

        // The question ids are out of numeric order and the times have fractions, so sorting or
        // rounding in the store would show. The equal scores, 12 and 12, make the battle a draw.
        var first = new BattleRecord("b1", "room one", "alice", "bob", 1_700_000_000_000, 1_700_000_090_000, BattleOutcome.Completed, "",
            [31, 7, 5],
            12, 12,
            [new BattleMove("alice", 1, 3, 99.5, 14.25, 1_700_000_001_000), new BattleMove("bob", 1, 2, 3.5, 3.5, 1_700_000_002_000)],
            [new BattleScoreAdd("alice", 1, 12, 1_700_000_003_000)]);
        // Ends 5 ms after the first battle, which fixes the order in the account lists, and its
        // empty lists cover a battle without any details.
        var later = first with
        {
            BattleId = "b2", SecondAccountId = "carol", EndedAt = first.EndedAt + 5, Outcome = BattleOutcome.Abandoned, LeaverAccountId = "carol",
            QuestionIds = [], Moves = [], ScoreAdds = [],
        };
        Assert.True(await battles.SaveBattleAsync(first));
        Assert.True(await battles.SaveBattleAsync(later));
        // Reuses id b1 with another score. The save must return false, and the read below must
        // still find 12 and not 40.
        Assert.False(await battles.SaveBattleAsync(first with { FirstScore = 40 }));

        var read = await battles.FindBattleAsync("b1");
        Assert.NotNull(read);
        // Record equality compares list members by reference, so the lists read back are put into
        // the expected record first and then compared element by element on their own.
        Assert.Equal(first with { QuestionIds = read.QuestionIds, Moves = read.Moves, ScoreAdds = read.ScoreAdds }, read);
        Assert.Equal(first.QuestionIds, read.QuestionIds);
        Assert.Equal(first.Moves, read.Moves);
        Assert.Equal(first.ScoreAdds, read.ScoreAdds);
        Assert.True(read.IsDraw);
        Assert.Null(await battles.FindBattleAsync("nope"));

        // The battle that ended last comes first. Alice played in both; carol is only the second
        // player of b2, so both seats must be searched.
        Assert.Equal(["b2", "b1"], (await battles.GetBattlesOfAccountAsync("alice", 10)).Select(b => b.BattleId));
        Assert.Equal(["b2"], (await battles.GetBattlesOfAccountAsync("carol", 10)).Select(b => b.BattleId));
        // The limit applies after sorting, so the newest battle is the one kept.
        Assert.Equal(["b2"], (await battles.GetBattlesOfAccountAsync("alice", 1)).Select(b => b.BattleId));
        Assert.Empty((await battles.GetBattlesOfAccountAsync("nobody", 10)));
    }
}

public sealed class SqliteBattleRecordStoreTests : BattleRecordStoreTests
{
    protected override DatabaseKind Kind => DatabaseKind.Sqlite;
}

public sealed class PostgresBattleRecordStoreTests : BattleRecordStoreTests
{
    protected override DatabaseKind Kind => DatabaseKind.Postgres;
}
