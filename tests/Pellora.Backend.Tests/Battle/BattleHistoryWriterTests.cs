/*
 * Runs BattleHistoryWriter.DrainAsync against a migrated store, on SQLite or Postgres as the
 * derived class chooses, and checks the histories and right-answer counts it leaves behind. Each
 * test creates its own database, so fixed ids such as "ann" and "battle-a" can repeat between
 * tests. One store object plays three parts: battles are saved through IBattleRecordStore, drained
 * through IBattleSettlementStore and read back through IPelloraStore.
 */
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
    /// <summary>
    /// xUnit does not run an abstract class, so these tests run only through the sealed classes
    /// below, which name the database.
    /// </summary>
    protected abstract DatabaseKind Kind { get; }

    /// <summary>A migrated store with the two players every battle here is between.</summary>
    private static async Task<IPelloraStore> StoreWithAnnAndBenAsync(TestDatabase database)
    {
        var store = StoreFactory.Create(database.Setting);
        await store.MigrateAsync();
        foreach (var id in new[] { "ann", "ben" })
        {
            // A refused insert stops the test here instead of showing up later as a missing
            // history.
            Assert.True(await store.CreatePlayerAsync(new NewPlayer(id, id, id, id, "", null, PasswordDigest.None, 100)));
        }

        return store;
    }

    [SkippableFact]
    public async Task One_pass_writes_more_than_a_batch_and_a_later_pass_finds_a_late_record()
    {
        await using var database = await TestDatabases.CreateAsync(Kind);
        await using var store = await StoreWithAnnAndBenAsync(database);

        var records = (IBattleRecordStore)store;
        const long start = 1_700_000_000_000;
        // A battle of one minute ending at endedAt, whose score adds agree with its totals of 3
        // and 1. The id is built from n, so each battle needs its own n.
        BattleRecord Battle(int n, long endedAt) => new(
            $"battle-{n}", "room", "ann", "ben", endedAt - 60_000, endedAt, BattleOutcome.Completed, "", [1, 2], 3, 1,
            [new BattleMove("ann", 1, 2, 9, 9, endedAt - 50_000)], [new BattleScoreAdd("ann", 1, 3, endedAt - 50_000), new BattleScoreAdd("ben", 1, 1, endedAt - 50_000)]);
        for (var n = 0; n < 250; n++)
        {
            // Ends rise by 10 ms, so the last of the 250, n = 249, ends at start + 2,490.
            Assert.True(await records.SaveBattleAsync(Battle(n, start + (n * 10))));
        }

        var battles = (IBattleSettlementStore)store;
        // Starting from 0 puts every saved record in range.
        var newest = await BattleHistoryWriter.DrainAsync(battles, 0, NullLogger.Instance, CancellationToken.None);
        Assert.Equal(start + 2_490, newest);
        Assert.Equal(250, await HistoriesOf("ann"));

        // Ended before the newest written end, stored after it: found by a pass that looks back a little.
        Assert.True(await records.SaveBattleAsync(Battle(999, newest - 1_000)));
        var again = await BattleHistoryWriter.DrainAsync(battles, newest - (long)BattleHistoryWriter.RecentWrites.TotalMilliseconds, NullLogger.Instance, CancellationToken.None);
        // The result covers only what this pass wrote: the 250 records already written do not
        // raise it, so it is lower than the first pass's.
        Assert.Equal(newest - 1_000, again);
        Assert.Equal(251, await HistoriesOf("ben"));

        async Task<int> HistoriesOf(string player)
        {
            var count = 0;
            // A full page means more may follow and a shorter one ends the count: 250 histories
            // are read as 100, 100 and 50. An exact multiple of 100 costs one extra, empty page.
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

    [SkippableFact]
    public async Task A_pass_keeps_each_seats_first_answer_of_each_turn_judged_by_the_question_and_counts_right_answers_once()
    {
        await using var database = await TestDatabases.CreateAsync(Kind);
        await using var store = await StoreWithAnnAndBenAsync(database);

        // A question of topic 16 with the answers 1, 4 and 9; correct has to be one of these.
        QuestionRecord Question(int id, int correct) => new(id, 16, "Which song?", "", "song" + id,
            [new AnswerRecord(1, "one", ""), new AnswerRecord(4, "four", ""), new AnswerRecord(9, "nine", "")], correct, 0, "old6", true);
        await store.ImportAsync(new ContentImport([new TopicRecord(16, "Old songs", "old.png", 0, 1, "km")], [Question(7, 9), Question(8, 1)],
            new GameSettingsRecord(1, 3), []));

        const long end = 1_700_000_000_000;
        var records = (IBattleRecordStore)store;
        // Question 404 is not in the content: its answer is kept, judged against no right answer.
        Assert.True(await records.SaveBattleAsync(new BattleRecord("battle-a", "room", "ann", "ben", end - 60_000, end, BattleOutcome.Completed, "",
            [404, 7, 8], 0, 0,
            [
                new BattleMove("ann", 2, 9, 5, 5, end - 40_000), new BattleMove("ann", 2, 4, 5, 5, end - 39_000), new BattleMove("ann", 3, 1, 5, 5, end - 30_000),
                new BattleMove("ann", 1, 4, 5, 5, end - 50_000), new BattleMove("ann", 4, 1, 5, 5, end - 20_000), new BattleMove("ben", 3, 4, 5, 5, end - 31_000),
            ],
            [new BattleScoreAdd("ann", 2, 8, end - 40_000), new BattleScoreAdd("ann", 3, 8, end - 30_000)])));
        // Here the seats are swapped and the totals, 8 to 0, are stored without score adds. Ben's
        // answer 1 is right for question 8.
        Assert.True(await records.SaveBattleAsync(new BattleRecord("battle-b", "room", "ben", "ann", end - 30_000, end + 10, BattleOutcome.Completed, "",
            [8], 8, 0, [new BattleMove("ben", 1, 1, 5, 5, end)], [])));
        // An abandoned battle that ends last: ann's right answer in it must reach neither a
        // history nor her count.
        Assert.True(await records.SaveBattleAsync(new BattleRecord("battle-c", "room", "ann", "ben", end - 30_000, end + 20, BattleOutcome.Abandoned, "ben",
            [7], 0, 0, [new BattleMove("ann", 1, 9, 5, 5, end)], [])));

        var battles = (IBattleSettlementStore)store;
        // The abandoned battle ended at end + 20, yet the pass reports end + 10, the newest end it
        // wrote a history for.
        Assert.Equal(end + 10, await BattleHistoryWriter.DrainAsync(battles, 0, NullLogger.Instance, CancellationToken.None));
        // A second pass over the same records finds them written and counts nothing again.
        await BattleHistoryWriter.DrainAsync(battles, 0, NullLogger.Instance, CancellationToken.None);

        var histories = await store.GetGameHistoriesAsync("ann", 10, 0);
        // Newest end first, with the abandoned battle absent.
        Assert.Equal(["battle-b", "battle-a"], histories.Select(h => h.GameId));
        var first = histories[1];
        // Question 404 has no topic to give, so the 16 comes from a question that is in the
        // content.
        Assert.Equal(16, first.TopicId);
        Assert.Equal([404, 7, 8], first.QuestionIds);
        // The stored totals are 0 and 0, so the score adds decide: ann's 8 + 8 make 16, and ben
        // has none.
        Assert.Equal([("ann", 1, 16), ("ben", 2, 0)], first.Players.Select(p => (p.PlayerId, p.Seat, p.Score)));
        // Turn n answers the nth question, and the moves were stored out of turn order. Ann's
        // second answer in turn 2 (4, after 9) is dropped, as is her move in turn 4, since the
        // battle has three questions. The last number is the right answer, 0 for the unknown
        // question.
        Assert.Equal([new GameAnswerRecord(404, 4, 0), new GameAnswerRecord(7, 9, 9), new GameAnswerRecord(8, 1, 1)], first.Players[0].Answers);
        Assert.Equal([new GameAnswerRecord(8, 4, 1)], first.Players[1].Answers);
        Assert.Equal([("ben", 1, 8), ("ann", 2, 0)], histories[0].Players.Select(p => (p.PlayerId, p.Seat, p.Score)));
        // Ann is right on 7 and 8 in the first battle, ben on 8 in the second. Counting again in
        // the second pass would give 4 and 2, and counting the abandoned battle would give ann 3.
        Assert.Equal((2, 1), ((await store.GetPlayerAsync("ann"))!.CorrectAnswers, (await store.GetPlayerAsync("ben"))!.CorrectAnswers));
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
