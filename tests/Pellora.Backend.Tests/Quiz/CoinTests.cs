/*
 * Runs the coin rules of the quiz backend over HTTP and checks the results against the player's
 * coins, the ledger rows and, for ended stakes, the tables themselves. The tests live in an
 * abstract class, and two sealed subclasses run them again on SQLite and on PostgreSQL by
 * supplying the database kind. A test signs up players of its own, so its ledger assertions don't
 * depend on rows left by other tests. Most tests take a backend from the class fixture, while
 * those that need other quiz settings start and dispose their own.
 */
using System.Net;
using Pellora.Backend.Store;
using Pellora.Backend.Tests.Support;

namespace Pellora.Backend.Tests.Quiz;

/// <summary>
/// xUnit doesn't run an abstract class, so these tests run only through a subclass, which must pass
/// on the fixture and name the database kind.
/// </summary>
public abstract class CoinTests(QuizBackends backends)
{
    protected abstract DatabaseKind Kind { get; }

    private async Task<(TestBackend Backend, QuizClient Client)> StartAsync()
    {
        var backend = await backends.GetAsync(Kind);
        return (backend, new QuizClient(backend.Client));
    }

    /// <summary>
    /// The amount is text, not a number, so that a test can also send values that don't parse, such
    /// as "twenty".
    /// </summary>
    private static Task<QuizReply> Stake(QuizClient client, string token, string id, string amount = "20") =>
        client.PostAsync("minus-coins", ("player_id", id), ("coin_to_minus", amount), ("token", token));

    private static Task<QuizReply> Payout(QuizClient client, string token, string id, string amount) =>
        client.PostAsync("add-coins", ("player_id", id), ("coin_to_add", amount), ("token", token));

    /// <summary>
    /// Reads the ledger from the store inside the running server, not through an HTTP operation, so
    /// rows are seen as stored.
    /// </summary>
    private static async Task<IReadOnlyList<LedgerEntry>> LedgerAsync(TestBackend backend, string id) =>
        await backend.Backend.Services.GetRequiredService<IPelloraStore>().GetLedgerAsync(id);

    /// <summary>Every row follows from the one before it, and no balance ever went below zero.</summary>
    private static void AssertConsistent(IReadOnlyList<LedgerEntry> ledger, int finalBalance)
    {
        // Starting from zero makes the signup grant an ordinary row: amounts 100 and -20 must
        // carry balances 100 and 80.
        var running = 0;
        foreach (var entry in ledger)
        {
            running += entry.Amount;
            Assert.Equal(running, entry.Balance);
            Assert.True(entry.Balance >= 0, $"balance {entry.Balance} at revision {entry.Revision}");
        }

        Assert.Equal(finalBalance, running);
    }

    /// <summary>
    /// Both requests must report success although one stake is charged: 100 - 20 = 80. A client
    /// that lost the first answer can therefore ask again without paying twice, and the ledger
    /// holds no row for the repeat.
    /// </summary>
    [SkippableFact]
    public async Task A_stake_takes_its_coins_in_one_ledger_row_and_a_retried_one_is_counted_once()
    {
        var (backend, client) = await StartAsync();
        var (token, id) = await client.SignUpAsync();

        var stakes = new[] { await Stake(client, token, id), await Stake(client, token, id) };

        Assert.All(stakes, reply => Assert.True(reply.Succeeded, reply.ToString()));
        Assert.Equal(80, await client.CoinsAsync(token));
        var ledger = await LedgerAsync(backend, id);
        Assert.Equal(["signup", "stake"], ledger.Select(e => e.Reason));
        Assert.Equal([100, -20], ledger.Select(e => e.Amount));
        AssertConsistent(ledger, 80);
    }

    [SkippableFact]
    public async Task A_stake_asked_for_once_a_battle_against_the_computer_can_be_over_is_the_next_battles()
    {
        var (backend, client) = await StartAsync();
        var (token, id) = await client.SignUpAsync();
        Assert.True((await Stake(client, token, id)).Succeeded);

        // A lost battle against the computer claims nothing: its stake is still open when the next battle stakes.
        await DatabaseRows.QueryAsync(backend.Database, $"UPDATE players SET open_stake_at = open_stake_at - 36000 WHERE id = '{id}'");
        // The first stake now looks ten hours old, so this request opens a new stake instead of
        // being taken for a repeat: 100 - 20 - 20 = 60.
        Assert.True((await Stake(client, token, id)).Succeeded);

        Assert.Equal(60, await client.CoinsAsync(token));
        Assert.Equal(["signup", "stake", "stake"], (await LedgerAsync(backend, id)).Select(e => e.Reason));
        // The query doesn't filter on outcome, yet two stakes give a single row: only the ended
        // stake is in coin_stakes, while the open one is held on the player's row.
        var forfeited = await DatabaseRows.QueryAsync(backend.Database, $"SELECT outcome FROM coin_stakes WHERE player_id = '{id}'");
        Assert.Equal("forfeit", Assert.Single(forfeited)[0]);
    }

    /// <summary>
    /// The same rule as for a retry, but with 24 requests in flight together: they all succeed, and
    /// a check-then-write race would show up as extra stake rows or a balance below 80.
    /// </summary>
    [SkippableFact]
    public async Task Concurrent_stakes_of_one_player_are_counted_once()
    {
        var (backend, client) = await StartAsync();
        var (token, id) = await client.SignUpAsync();

        var stakes = await Task.WhenAll(Enumerable.Range(0, 24).Select(_ => Stake(client, token, id)));

        Assert.All(stakes, reply => Assert.True(reply.Succeeded, reply.ToString()));
        Assert.Equal(80, await client.CoinsAsync(token));
        var ledger = await LedgerAsync(backend, id);
        Assert.Equal(["signup", "stake"], ledger.Select(e => e.Reason));
        AssertConsistent(ledger, 80);
    }

    /// <summary>
    /// The texts are keys into the switch of the test below, so a new row needs an arm there, or
    /// the test throws. No player here has an open stake: a payout of 40 gets as far as that
    /// conflict, while 30 and -40 are turned down as bad requests for their amount.
    /// </summary>
    public static TheoryData<string, HttpStatusCode> Refusals => new()
    {
        { "payout without a battle", HttpStatusCode.Conflict },
        { "payout of 30", HttpStatusCode.BadRequest },
        { "payout of -40", HttpStatusCode.BadRequest },
        { "stake of 5", HttpStatusCode.BadRequest },
        { "stake of 2000000000", HttpStatusCode.BadRequest },
        { "stake in words", HttpStatusCode.BadRequest },
        { "another player's id", HttpStatusCode.Forbidden },
        { "an unknown token", HttpStatusCode.Unauthorized },
        { "no token field", HttpStatusCode.BadRequest },
    };

    [SkippableTheory]
    [MemberData(nameof(Refusals))]
    public async Task Coin_requests_outside_the_rules_change_nothing(string fault, HttpStatusCode status)
    {
        var (backend, client) = await StartAsync();
        var (token, id) = await client.SignUpAsync();
        // The second player supplies a real id that doesn't belong to the token, so the 403 comes
        // from the mismatch and not from an id that doesn't exist.
        var (_, otherId) = await client.SignUpAsync();

        var reply = fault switch
        {
            "payout without a battle" => await Payout(client, token, id, "40"),
            "payout of 30" => await Payout(client, token, id, "30"),
            "payout of -40" => await Payout(client, token, id, "-40"),
            "stake of 5" => await Stake(client, token, id, "5"),
            "stake of 2000000000" => await Stake(client, token, id, "2000000000"),
            "stake in words" => await Stake(client, token, id, "twenty"),
            "another player's id" => await Stake(client, token, otherId),
            "an unknown token" => await Stake(client, new string('A', 43), id),
            "no token field" => await client.PostAsync("minus-coins", ("player_id", id), ("coin_to_minus", "20")),
            _ => throw new ArgumentOutOfRangeException(nameof(fault)),
        };

        reply.AssertRefused(status);
        // The one row left is the signup grant, which shows that the refusal wrote nothing for
        // either player.
        Assert.Single(await LedgerAsync(backend, id));
        Assert.Single(await LedgerAsync(backend, otherId));
    }

    [SkippableFact]
    public async Task A_balance_never_goes_below_zero_however_many_stakes_race()
    {
        // Each stake forfeits the one before it at once, so the stakes drain the balance.
        await using var backend = await TestBackend.StartAsync(Kind, configure: options =>
        {
            var quick = QuizBackends.Quick(options);
            // With a repeat window of zero seconds no request counts as a retry, so every accepted
            // stake takes coins.
            return quick with { Quiz = quick.Quiz with { StakeRepeatSeconds = 0 } };
        });
        var client = new QuizClient(backend.Client);
        var (token, id) = await client.SignUpAsync();

        var replies = await Task.WhenAll(Enumerable.Range(0, 30).Select(_ => Stake(client, token, id)));

        // A balance of 100 covers five stakes of 20, so 5 of the 30 requests succeed and the other
        // 25 get a conflict. The message lists the replies, since a bare count would not show what
        // went wrong.
        Assert.True(replies.Count(r => r.Succeeded) == 5, string.Join("\n", replies.Select(r => r.ToString())));
        Assert.All(replies.Where(r => !r.Succeeded), r => r.AssertRefused(HttpStatusCode.Conflict));
        Assert.Equal(0, await client.CoinsAsync(token));
        var ledger = await LedgerAsync(backend, id);
        // One signup row and five stake rows.
        Assert.Equal(6, ledger.Count);
        AssertConsistent(ledger, 0);
        var open = await DatabaseRows.QueryAsync(backend.Database, $"SELECT COUNT(*) FROM players WHERE id = '{id}' AND open_stake_amount IS NOT NULL");
        Assert.Equal(1L, Convert.ToInt64(open[0][0]));
        // Each stake but the last ended unpaid, which moves no coins: the stake table is where that end is kept.
        var forfeited = await DatabaseRows.QueryAsync(backend.Database,
            $"SELECT id, amount, payout FROM coin_stakes WHERE player_id = '{id}' AND outcome = 'forfeit' AND settled_at IS NOT NULL ORDER BY id");
        var staked = ledger.Where(e => e.Reason == "stake").Select(e => e.StakeId).ToList();
        // Four of the five stakes were forfeited by a successor, and the last is still open. Both
        // sides are sorted ordinally in memory because the database may order text by another
        // collation.
        Assert.Equal(staked[..^1].Order(StringComparer.Ordinal), forfeited.Select(r => (string?)r[0]).Order(StringComparer.Ordinal));
        // Convert.ToInt64 evens out the integer types that the two database providers return, so
        // one expected tuple serves both.
        Assert.All(forfeited, r => Assert.Equal((20L, 0L), (Convert.ToInt64(r[1]), Convert.ToInt64(r[2]))));
    }

    /// <summary>
    /// Eight requests sent together compete for one refill, and the seven losers get a conflict.
    /// The 1.2 second pause outlasts the one-second interval, so the next request pays again: 100 +
    /// 25 + 25 = 150.
    /// </summary>
    [SkippableFact]
    public async Task The_top_up_pays_once_per_interval()
    {
        await using var backend = await TestBackend.StartAsync(Kind, configure: options =>
        {
            var quick = QuizBackends.Quick(options);
            return quick with { Quiz = quick.Quiz with { RefillIntervalSeconds = 1, RefillCoins = 25 } };
        });
        var client = new QuizClient(backend.Client);
        var (token, id) = await client.SignUpAsync();
        Task<QuizReply> Refill() => client.PostAsync("update-coins", ("player_id", id), ("token", token));

        var first = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Refill()));
        await Task.Delay(TimeSpan.FromSeconds(1.2));
        var later = await Refill();

        Assert.Equal(1, first.Count(r => r.Succeeded));
        Assert.All(first.Where(r => !r.Succeeded), r => r.AssertRefused(HttpStatusCode.Conflict));
        Assert.True(later.Succeeded, later.ToString());
        Assert.Equal(150, await client.CoinsAsync(token));
        Assert.Equal(["signup", "refill", "refill"], (await LedgerAsync(backend, id)).Select(e => e.Reason));
    }
}

/// <summary>
/// The fixture interface stands on the concrete class so that xUnit creates one QuizBackends for
/// it, passes it to the constructor and shares it among the tests here.
/// </summary>
public sealed class SqliteCoinTests(QuizBackends backends) : CoinTests(backends), IClassFixture<QuizBackends>
{
    protected override DatabaseKind Kind => DatabaseKind.Sqlite;
}

/// <summary>
/// Has a fixture instance of its own, separate from that of the SQLite class.
/// </summary>
public sealed class PostgresCoinTests(QuizBackends backends) : CoinTests(backends), IClassFixture<QuizBackends>
{
    protected override DatabaseKind Kind => DatabaseKind.Postgres;
}
