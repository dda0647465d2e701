/*
 * Builds a database at an earlier schema version, fills it with rows in raw SQL, runs the current
 * MigrateAsync over it and checks what the store and the tables say afterwards. ApplyUpToAsync
 * replays the real migration steps and records each one, so the store, opened only after that, has
 * just the remaining steps to apply. The seeding must therefore come before MigrateAsync, and any
 * snapshot to compare with must too. The tests live in an abstract class, and the two classes at
 * the end run them on SQLite and on PostgreSQL.
 */
using Pellora.Backend.Store;
using Pellora.Backend.Tests.Support;

namespace Pellora.Backend.Tests.Store;

/// <summary>
/// A store written by an older release, with coins, a ledger and a stake still open, is brought up to date
/// by the current one: nothing a player owns may be lost or counted twice on the way.
/// </summary>
public abstract class SchemaUpgradeTests
{
    /// <summary>
    /// One base time in Unix milliseconds. Seeded rows are offsets from it, and the fixed clocks
    /// are set later than it, so the ages those stores see do not depend on when the tests run.
    /// </summary>
    private static readonly long At = new DateTimeOffset(2024, 3, 1, 12, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();

    /// <summary>
    /// Chooses the database for every test in the class and, through StoreKind, the SQL dialect of
    /// the replayed steps.
    /// </summary>
    protected abstract DatabaseKind Kind { get; }

    /// <summary>
    /// The name a migration expects when asked for its SQL. Every kind other than Sqlite falls to
    /// postgres, so a further database kind would need its own case here.
    /// </summary>
    private string StoreKind => Kind == DatabaseKind.Sqlite ? "sqlite" : "postgres";

    /// <summary>The accounts schema as first released: a stake table with its open-stake index, the ledger keyed by player.</summary>
    private static string OldAccounts(long at) => $"""
        INSERT INTO players (id, username, username_key, displayname, email, fb_id, password_hash, password_salt, password_iterations,
            coins, trophy, correct_answers, current_score, revision, last_refill_at, created_at) VALUES
            ('p-staker', 'Staker', 'staker', 'Staker', '', NULL, 'h', 's', 1, 100, 1, 0, 0, 4, NULL, {at}),
            ('p-quiet', 'Quiet', 'quiet', 'Quiet', '', NULL, 'h', 's', 1, 100, 0, 0, 0, 1, NULL, {at});
        INSERT INTO coin_stakes (id, player_id, amount, opened_at, settled_at, outcome, payout) VALUES
            ('s-won', 'p-staker', 20, {at + 1}, {at + 2}, 'win', 40),
            ('s-open', 'p-staker', 20, {at + 3}, NULL, NULL, NULL);
        INSERT INTO coin_ledger (player_id, revision, amount, balance, reason, stake_id, created_at) VALUES
            ('p-staker', 1, 100, 100, 'signup', NULL, {at}),
            ('p-staker', 2, -20, 80, 'stake', 's-won', {at + 1}),
            ('p-staker', 3, 40, 120, 'win', 's-won', {at + 2}),
            ('p-staker', 4, -20, 100, 'stake', 's-open', {at + 3}),
            ('p-quiet', 1, 100, 100, 'signup', NULL, {at});
        """;

    /// <summary>
    /// Leaves the database as a store stopped at the given version would: each step's SQL run in
    /// version order, with its row in schema_migrations. Those rows tell MigrateAsync what is
    /// already done; without them it would run the steps again over existing tables. The database
    /// must be empty at the start, as the plain CREATE TABLE fails if the table exists.
    /// </summary>
    private async Task ApplyUpToAsync(TestDatabase database, int version)
    {
        var kind = StoreKind;
        await DatabaseRows.QueryAsync(database,
            "CREATE TABLE schema_migrations (version INTEGER PRIMARY KEY, name TEXT NOT NULL, applied_at BIGINT NOT NULL)");
        foreach (var migration in SchemaMigrations.All.Where(m => m.Version <= version).OrderBy(m => m.Version))
        {
            await DatabaseRows.QueryAsync(database, migration.SqlFor(kind));
            await DatabaseRows.QueryAsync(database,
                $"INSERT INTO schema_migrations (version, name, applied_at) VALUES ({migration.Version}, '{migration.Name}', {At})");
            // The accounts are written as soon as step 2 has run, in the columns the tables have
            // at that point. Every later step then works on real rows, whether this loop or
            // MigrateAsync applies it. With version 60, for example, steps 3 to 60 have already
            // carried them along when the store opens.
            if (migration.Version == 2)
            {
                await DatabaseRows.QueryAsync(database, OldAccounts(At));
            }
        }
    }

    /// <summary>
    /// A step must be chosen because its own row is missing, not because its number is above the
    /// highest one applied.
    /// </summary>
    [SkippableFact]
    public async Task A_step_numbered_below_one_already_applied_is_still_applied()
    {
        await using var database = await TestDatabases.CreateAsync(Kind);
        var all = SchemaMigrations.All.OrderBy(m => m.Version).ToList();
        // Leaves out the second-highest step while the highest is recorded. With steps 1, 2 and 3,
        // for example, 1 and 3 are applied and 2 must be filled in; a comparison with the maximum,
        // 3, would find nothing to do.
        var skipped = all[^2];
        var kind = StoreKind;
        await DatabaseRows.QueryAsync(database,
            "CREATE TABLE schema_migrations (version INTEGER PRIMARY KEY, name TEXT NOT NULL, applied_at BIGINT NOT NULL)");
        // This loop runs the last step without the one before it, so the test needs a last step
        // whose SQL does not build on its predecessor.
        foreach (var migration in all.Where(m => m != skipped))
        {
            await DatabaseRows.QueryAsync(database, migration.SqlFor(kind));
            await DatabaseRows.QueryAsync(database,
                $"INSERT INTO schema_migrations (version, name, applied_at) VALUES ({migration.Version}, '{migration.Name}', {At})");
        }

        await using var store = StoreFactory.Create(database.Setting);
        await store.MigrateAsync();

        var versions = await DatabaseRows.QueryAsync(database, "SELECT version FROM schema_migrations ORDER BY version");
        // Comparing the whole list catches a step left out as well as one recorded twice. Both
        // sides are brought to long because the two databases can return an INTEGER as different
        // .NET types.
        Assert.Equal(all.Select(m => (long)m.Version), versions.Select(row => Convert.ToInt64(row[0])));
    }

    /// <summary>
    /// From 2, the store's own migration does all the work on the freshly written rows; from 3, one
    /// step has already run over them. Both starting points must end in the same state.
    /// </summary>
    [SkippableTheory]
    [InlineData(2)]
    [InlineData(3)]
    public async Task An_older_store_upgrades_with_its_balances_ledger_and_open_stake(int from)
    {
        await using var database = await TestDatabases.CreateAsync(Kind);
        await ApplyUpToAsync(database, from);
        // Puts the store's present about ten seconds after the open stake was made, well below the
        // spans passed to the settle and open calls further down.
        var clock = new FixedClock(DateTimeOffset.FromUnixTimeMilliseconds(At + 10_000));
        await using var store = StoreFactory.Create(database.Setting, clock);

        await store.MigrateAsync();

        Assert.Equal(SchemaMigrations.All.Max(m => m.Version), await store.GetSchemaVersionAsync());
        // The staker's 100 is what the ledger adds up to: 100 - 20 + 40 - 20. The open stake is
        // already taken off, so an upgrade that refunded it or charged it again would show 120 or
        // 80.
        Assert.Equal(100, (await store.GetPlayerAsync("p-staker"))!.Coins);
        Assert.Equal(100, (await store.GetPlayerAsync("p-quiet"))!.Coins);
        // Both accounts were seeded with a display name equal to their username, and the upgrade
        // is expected to leave it empty.
        Assert.Equal("", (await store.GetPlayerAsync("p-staker"))!.DisplayName);
        Assert.Equal("", (await store.GetPlayerAsync("p-quiet"))!.DisplayName);
        // Entries must come over one for one: revisions 1 to 4 in order, each balance the previous
        // one plus the amount, and each stake id kept, with null for the signup.
        Assert.Equal(
            [(1L, 100, 100, "signup", (string?)null), (2L, -20, 80, "stake", "s-won"), (3L, 40, 120, "win", "s-won"), (4L, -20, 100, "stake", "s-open")],
            (await store.GetLedgerAsync("p-staker")).Select(e => (e.Revision, e.Amount, e.Balance, e.Reason, e.StakeId)));

        // The stake left open before the upgrade is still the one a payout settles, once.
        var paid = await store.SettleStakeAsync("p-staker", 40, win: true, TimeSpan.FromMinutes(10));
        // The same claim again must find the stake settled. It answers Repeated with the balance
        // still at 140; a second payment would make it 180.
        var again = await store.SettleStakeAsync("p-staker", 40, win: true, TimeSpan.FromMinutes(10));
        // An account that never staked before can open a stake after the upgrade: 100 - 20 = 80,
        // written as its revision 2.
        var staked = await store.OpenStakeAsync("p-quiet", 20, TimeSpan.FromMinutes(1));

        Assert.Equal((CoinOutcome.Done, 140), (paid.Outcome, paid.Balance));
        Assert.Equal((CoinOutcome.Repeated, 140), (again.Outcome, again.Balance));
        Assert.Equal((CoinOutcome.Done, 80), (staked.Outcome, staked.Balance));
        var last = (await store.GetLedgerAsync("p-staker"))[^1];
        // The payout continues the old numbering at revision 5 and names s-open, which proves that
        // it settled the stake carried over from the old table.
        Assert.Equal((5L, 40, 140, "win", "s-open"), (last.Revision, last.Amount, last.Balance, last.Reason, last.StakeId));
        Assert.Equal([1L, 2L], (await store.GetLedgerAsync("p-quiet")).Select(e => e.Revision));
        // After the upgrade this table holds only the stake settled before it. Neither s-open,
        // though now paid, nor the stake p-quiet has just opened appears here.
        Assert.Equal([("s-won", "win")], (await DatabaseRows.QueryAsync(database, "SELECT id, outcome FROM coin_stakes ORDER BY id"))
            .Select(r => ((string)r[0]!, (string?)r[1])));
    }

    /// <summary>
    /// Two accounts hold keys of the same social form. p-squatter has a password and no fb_id, so
    /// its key must be freed; p-social has the fb_id that matches its key and must keep it.
    /// </summary>
    [SkippableFact]
    public async Task A_password_account_holding_a_social_key_gives_it_back_and_keeps_what_it_owns()
    {
        await using var database = await TestDatabases.CreateAsync(Kind);
        // The two accounts are inserted after step 60, so that the steps above it meet them during
        // MigrateAsync.
        await ApplyUpToAsync(database, 60);
        await DatabaseRows.QueryAsync(database, $"""
            INSERT INTO players (id, username, username_key, displayname, email, fb_id, password_hash, password_salt, password_iterations,
                coins, trophy, correct_answers, current_score, revision, last_refill_at, created_at) VALUES
                ('p-squatter', 'Squatter', 'social:1000000000000001', '', '', NULL, 'h', 's', 1, 100, 0, 0, 0, 1, NULL, {At}),
                ('p-social', 'Sophea Chan', 'social:1000000000000002', 'Sophea Chan', '', '1000000000000002', '', '', 0, 100, 0, 0, 0, 1, NULL, {At});
            """);
        await using var store = StoreFactory.Create(database.Setting);

        await store.MigrateAsync();
        // The new player asks for the very key p-squatter was seeded with, so success here shows
        // that the key was given back.
        var connected = await store.CreatePlayerAsync(new NewPlayer(
            "p-dara", "Dara Sok", "social:1000000000000001", "Dara Sok", "", "1000000000000001", PasswordDigest.None, 100));

        Assert.True(connected);
        // Giving up the key costs the password account none of its coins, while a lookup by that
        // key now leads to the new player.
        Assert.Equal(100, (await store.GetPlayerAsync("p-squatter"))!.Coins);
        Assert.Equal("p-dara", (await store.GetCredentialsAsync("social:1000000000000001"))!.PlayerId);
        Assert.Equal("p-social", await store.FindPlayerBySocialIdAsync("1000000000000002"));
        Assert.Equal([("p-social", "social:1000000000000002")],
            (await DatabaseRows.QueryAsync(database, "SELECT id, username_key FROM players WHERE id = 'p-social'")).Select(r => ((string)r[0]!, (string)r[1]!)));
    }

    /// <summary>Every battle table a release before the key-ordered ones wrote: a settled battle, its game, seats and answers, and a game still on.</summary>
    private static string OldBattles(long at) => $"""
        INSERT INTO battle_records (battle_id, room_name, first_account, second_account, started_at, ended_at, outcome, leaver_account,
            question_ids, first_score, second_score, moves, score_adds) VALUES
            ('b-won', 'room 1', 'p-staker', 'p-quiet', {at}, {at + 60_000}, 1, '', '7,9', 8, 0, '[]', '[]');
        INSERT INTO battle_settlements (battle_id, settled_at) VALUES ('b-won', {at + 61_000});
        INSERT INTO battle_payouts (battle_id, player_id, outcome, payout, settled_at) VALUES
            ('b-won', 'p-staker', 'win', 40, {at + 61_000}), ('b-won', 'p-quiet', 'loss', 0, {at + 61_000});
        INSERT INTO games (id, topic_id, question_ids, status, created_at, last_action_at, position, question_started_at, finished_at) VALUES
            ('b-won', 3, '7,9', 'finished', {at}, {at + 60_000}, 0, NULL, NULL),
            ('g-live', 3, '7,9', 'playing', {at}, {at + 5}, 1, {at + 4}, NULL);
        INSERT INTO game_players (game_id, seat, player_id, score, time_ms, resources_ready, last_seen_at, ready_at) VALUES
            ('b-won', 1, 'p-staker', 8, 0, TRUE, {at + 60_000}, NULL),
            ('b-won', 2, 'p-quiet', 0, 0, TRUE, {at + 60_000}, NULL),
            ('g-live', 1, 'p-quiet', 0, 1200, TRUE, {at + 5}, {at + 1});
        INSERT INTO game_answers (game_id, player_id, position, question_id, answer_id, correct_answer_id, answered_at, outcome, points) VALUES
            ('b-won', 'p-staker', 0, 7, 71, 71, {at + 10}, 'answer', 8),
            ('b-won', 'p-staker', 1, 9, 92, 91, {at + 20}, 'answer', 0),
            ('b-won', 'p-quiet', 0, 7, 0, 71, {at + 10}, 'answer', 0),
            ('b-won', 'p-quiet', 1, 9, 93, 91, {at + 20}, 'answer', 0),
            ('g-live', 'p-quiet', 0, 7, 72, 71, {at + 3}, 'answer', 0);
        """;

    /// <summary>Each table the key-ordered step rebuilds, every column, in one order.</summary>
    private static readonly string[] RebuiltTables =
    [
        "SELECT battle_id, settled_at FROM battle_settlements ORDER BY battle_id",
        "SELECT battle_id, player_id, outcome, payout, settled_at FROM battle_payouts ORDER BY battle_id, player_id",
        "SELECT id, topic_id, question_ids, status, created_at, last_action_at, position, question_started_at, finished_at FROM games ORDER BY id",
        "SELECT game_id, seat, player_id, score, time_ms, resources_ready, last_seen_at, ready_at FROM game_players ORDER BY game_id, seat",
        "SELECT game_id, player_id, position, question_id, answer_id, correct_answer_id, answered_at, outcome, points FROM game_answers ORDER BY game_id, player_id, position",
        "SELECT id, player_id, revision, amount, balance, reason, stake_id, created_at FROM coin_entries ORDER BY id",
        "SELECT id, player_id, amount, opened_at, settled_at, outcome, payout FROM coin_stakes ORDER BY id",
    ];

    /// <summary>
    /// Turns each row into one line of text, so that two dumps compare as plain lists in the
    /// query's order. The invariant culture keeps numbers alike on every machine, a null prints as
    /// empty text, and a column that changes from int to long still gives the same line.
    /// </summary>
    private static async Task<List<string>> DumpAsync(TestDatabase database, string query) =>
        [.. (await DatabaseRows.QueryAsync(database, query)).Select(row => string.Join("|", row.Select(v => Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture))))];

    [SkippableFact]
    public async Task A_store_whose_battle_tables_move_to_their_keys_keeps_every_row_and_what_it_means()
    {
        await using var database = await TestDatabases.CreateAsync(Kind);
        // Stops at step 61 so that the later steps meet the battle rows. The accounts written
        // after step 2 are there as well, and the two coin queries in RebuiltTables get their rows
        // from them.
        await ApplyUpToAsync(database, 61);
        await DatabaseRows.QueryAsync(database, OldBattles(At));
        var before = new List<List<string>>();
        foreach (var query in RebuiltTables)
        {
            before.Add(await DumpAsync(database, query));
        }

        // The store's present is two minutes after the base time, later than every seeded row, the
        // last of which is the settlement at 61 seconds.
        await using var store = StoreFactory.Create(database.Setting, new FixedClock(DateTimeOffset.FromUnixTimeMilliseconds(At + 120_000)));
        await store.MigrateAsync();

        for (var i = 0; i < RebuiltTables.Length; i++)
        {
            // Two empty dumps would be equal and prove nothing, so each table must have held rows
            // before the move. The query serves as the failure message.
            Assert.True(before[i].Count > 0, RebuiltTables[i]);
            Assert.Equal(before[i], await DumpAsync(database, RebuiltTables[i]));
        }

        // The rows still answer as they did: the finished game is each player's history, the live one is the sweep's,
        // and the settled battle's second claim is answered from its payout row instead of paying again.
        var history = Assert.Single(await store.GetGameHistoriesAsync("p-quiet", 10, 0));
        // p-quiet also sits in g-live, but that game is still being played, so the history holds
        // b-won alone.
        Assert.Equal(("b-won", 3, "7,9"), (history.GameId, history.TopicId, string.Join(",", history.QuestionIds)));
        Assert.Equal([("p-staker", 1, 8), ("p-quiet", 2, 0)], history.Players.Select(p => (p.PlayerId, p.Seat, p.Score)));
        // The first player is p-staker by seat. The second answer, 92 where 91 was correct, shows
        // that wrong answers are kept as given.
        Assert.Equal([(7, 71, 71), (9, 92, 91)], history.Players[0].Answers.Select(a => (a.QuestionId, a.AnswerId, a.CorrectAnswerId)));
        // g-live last moved at 5 ms, long before the cutoff at 60 seconds. b-won is finished and
        // was last touched exactly at the cutoff, and it must not be listed.
        Assert.Equal(["g-live"], await ((IMatchedGameStore)store).GetStaleGamesAsync(At + 60_000, 10));
        var again = await ((IBattleSettlementStore)store).SettleBattleAsync("p-staker", 40, 20, TimeSpan.FromMinutes(1));
        // The 40 comes from the stored payout, and the coins stay at 100, where paying again would
        // have made them 140.
        Assert.Equal((BattlePayoutOutcome.AlreadyPaid, "b-won", 40, 100), (again.Outcome, again.BattleId, again.Paid, again.Coins));

        // The rebuilt tables keep their rules: a player sits once per game, and a game or settlement takes its rows along.
        var foreignKeys = Kind == DatabaseKind.Sqlite ? "PRAGMA foreign_keys = ON; " : "";
        await Assert.ThrowsAnyAsync<System.Data.Common.DbException>(() => DatabaseRows.QueryAsync(database, foreignKeys +
            $"INSERT INTO game_players (game_id, seat, player_id, score, time_ms, resources_ready, last_seen_at) VALUES ('g-live', 2, 'p-quiet', 0, 0, TRUE, {At})"));
        // Only the parent rows are deleted here; seats, answers and payouts have to go with them
        // through the foreign keys.
        await DatabaseRows.QueryAsync(database, foreignKeys + "DELETE FROM games WHERE id = 'g-live'; DELETE FROM battle_settlements WHERE battle_id = 'b-won'");
        Assert.Empty(await DatabaseRows.QueryAsync(database, "SELECT 1 FROM game_players WHERE game_id = 'g-live' UNION ALL SELECT 1 FROM game_answers WHERE game_id = 'g-live'"));
        Assert.Empty(await DatabaseRows.QueryAsync(database, "SELECT 1 FROM battle_payouts"));
        // The game b-won keeps both seats: deleting the settlement of the same id does not reach
        // the game, and deleting g-live took only its own rows.
        Assert.Equal(2, (await DatabaseRows.QueryAsync(database, "SELECT 1 FROM game_players WHERE game_id = 'b-won'")).Count);
    }

    /// <summary>
    /// Answers with the same instant on every call, so no time passes between store calls. Only the
    /// wall clock is fixed; timers and timestamps keep the behaviour of TimeProvider.
    /// </summary>
    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }
}

/// <summary>
/// Runs the inherited tests on SQLite; xUnit does not run them from the abstract class itself.
/// </summary>
public sealed class SqliteSchemaUpgradeTests : SchemaUpgradeTests
{
    protected override DatabaseKind Kind => DatabaseKind.Sqlite;
}

/// <summary>
/// Runs the same tests on PostgreSQL. They are marked skippable, so a skip raised inside one is
/// reported as skipped and not as failed.
/// </summary>
public sealed class PostgresSchemaUpgradeTests : SchemaUpgradeTests
{
    protected override DatabaseKind Kind => DatabaseKind.Postgres;
}
