/*
 * Drives the stake and payout endpoints over HTTP and checks that coins move only as the stored
 * battle record allows. A typical test signs up fresh players, takes 20 coins from each with
 * "minus-coins", saves a battle record straight into the backend's store and then claims with
 * "add-coins": 40 for a win, 20 for a draw. The order of stake, record and claim matters, because
 * a battle pays only a stake opened before it ended. Results are read from the players' profiles
 * and, where the API does not show them, from the database.
 */
using System.Net;
using Pellora.Backend.Store;
using Pellora.Backend.Tests.Support;

namespace Pellora.Backend.Tests.Battle;

/// <summary>
/// "add-coins" pays a battle only against the room service's record of it: the record's winner, the stakes
/// the two players really put in, once per battle. The records are written here as the room service writes them.
/// </summary>
public abstract class BattlePayoutTests(QuizBackends backends)
{
    /// <summary>
    /// Chosen by the sealed classes at the end; xUnit runs the tests only through them.
    /// </summary>
    protected abstract DatabaseKind Kind { get; }

    private sealed record Player(string Token, string Id);

    /// <summary>
    /// The tests of a class share one QuizBackends fixture, so each test signs up its own players
    /// and checks only their rows and never totals over the whole database.
    /// </summary>
    private async Task<(TestBackend Backend, QuizClient Client)> StartAsync()
    {
        var backend = await backends.GetAsync(Kind);
        return (backend, new QuizClient(backend.Client));
    }

    private static async Task<Player> SignUpAsync(QuizClient client)
    {
        var (token, id) = await client.SignUpAsync();
        return new Player(token, id);
    }

    private static Task<QuizReply> Stake(QuizClient client, Player player) =>
        client.PostAsync("minus-coins", ("player_id", player.Id), ("coin_to_minus", "20"), ("token", player.Token));

    /// <summary>
    /// The claim names only an amount, not a battle or a result: 40 asks for a win and 20 for a
    /// draw. The server has to find the battle itself.
    /// </summary>
    private static Task<QuizReply> Claim(QuizClient client, Player player, int amount) =>
        client.PostAsync("add-coins", ("player_id", player.Id), ("coin_to_add", amount.ToString(System.Globalization.CultureInfo.InvariantCulture)), ("token", player.Token));

    /// <summary>A battle as the room service records it when it ends: it began a moment ago and has just ended.</summary>
    private static async Task<BattleRecord> RecordAsync(TestBackend backend, Player first, Player second, int firstScore, int secondScore,
        BattleOutcome outcome = BattleOutcome.Completed, IReadOnlyList<int>? questions = null, IReadOnlyList<BattleMove>? moves = null,
        IReadOnlyList<BattleScoreAdd>? adds = null)
    {
        // The end is set 1 ms ahead, so a stake opened in this same millisecond still counts as
        // opened before the battle ended.
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var record = new BattleRecord(Guid.NewGuid().ToString("N"), first.Id, first.Id, second.Id, now - 30_000, now + 1, outcome,
            outcome == BattleOutcome.Abandoned ? second.Id : "", questions ?? [1, 2, 3, 4, 5], firstScore, secondScore, moves ?? [], adds ?? []);
        // Saved through the backend's own service, so the endpoint under test sees the record as
        // soon as this returns.
        Assert.True(await backend.Backend.Services.GetRequiredService<IBattleRecordStore>().SaveBattleAsync(record));
        return record;
    }

    /// <summary>Every balance plus every open stake: what no battle may change.</summary>
    private static async Task<long> MoneyAsync(TestBackend backend, params Player[] players)
    {
        var ids = string.Join(", ", players.Select(p => $"'{p.Id}'"));
        // Taking a stake moves 20 from coins to open_stake_amount and leaves the sum alone.
        // COALESCE is needed because a player without an open stake has NULL there, and NULL would
        // drop that player's coins from the sum.
        var rows = await DatabaseRows.QueryAsync(backend.Database,
            $"SELECT SUM(coins + COALESCE(open_stake_amount, 0)) FROM players WHERE id IN ({ids})");
        // Convert accepts whichever numeric type the database returns for the sum.
        return Convert.ToInt64(rows[0][0]);
    }

    private static async Task<(int Coins, int Trophy)> ProfileAsync(QuizClient client, Player player)
    {
        var profile = await client.ProfileAsync(player.Token);
        return (profile.GetProperty("coins").GetInt32(), profile.GetProperty("trophy").GetInt32());
    }

    [SkippableFact]
    public async Task A_won_battle_pays_the_winner_both_stakes_once_and_the_losers_stake_stays_paid()
    {
        var (backend, client) = await StartAsync();
        var winner = await SignUpAsync(client);
        var loser = await SignUpAsync(client);
        // Measured before the stakes, so the final comparison covers taking them as well as paying
        // them out: 200 for two new players.
        var before = await MoneyAsync(backend, winner, loser);
        Assert.True((await Stake(client, winner)).Succeeded);
        Assert.True((await Stake(client, loser)).Succeeded);
        // The winner sits in the second seat, so paying the first seat by default would fail here.
        await RecordAsync(backend, loser, winner, 12, 30);

        // A retried claim and a burst of them: one payout.
        var claims = await Task.WhenAll(Enumerable.Range(0, 12).Select(_ => Claim(client, winner, 40)));
        // The loser tries both amounts, so neither a false win nor a false draw gets its stake
        // back.
        var loserClaim = await Claim(client, loser, 40);
        var loserDraw = await Claim(client, loser, 20);

        // Repeated claims are answered as successes, not refused; only the balance and the ledger
        // below show that one of them paid. The message adds the backend's logged warnings to help
        // explain a failure.
        Assert.All(claims, reply => Assert.True(reply.Succeeded, reply + string.Join("\n", backend.Logs.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message + string.Join(";", e.Values.Select(v => v.Key + "=" + v.Value))))));
        loserClaim.AssertRefused(HttpStatusCode.Conflict);
        loserDraw.AssertRefused(HttpStatusCode.Conflict);
        // 100 at sign-up, less the stake of 20, plus both stakes: 120 and one trophy. The loser
        // stays at 80.
        Assert.Equal((120, 1), await ProfileAsync(client, winner));
        Assert.Equal((80, 0), await ProfileAsync(client, loser));
        // Holds only if both stakes are closed: 120 + 80 is 200, while a stake still open would
        // add 20.
        Assert.Equal(before, await MoneyAsync(backend, winner, loser));
        var ledger = await backend.Backend.Services.GetRequiredService<IPelloraStore>().GetLedgerAsync(winner.Id);
        // A single "win" entry for twelve claims.
        Assert.Equal(["signup", "stake", "win"], ledger.Select(e => e.Reason));
        var lost = await DatabaseRows.QueryAsync(backend.Database, $"SELECT outcome FROM coin_stakes WHERE player_id = '{loser.Id}'");
        // The loser's stake is closed as a loss although its own claims were refused.
        Assert.Equal("loss", Assert.Single(lost)[0]);
    }

    [SkippableFact]
    public async Task A_draw_gives_each_player_its_stake_back_whoever_claims_first()
    {
        var (backend, client) = await StartAsync();
        var one = await SignUpAsync(client);
        var other = await SignUpAsync(client);
        var before = await MoneyAsync(backend, one, other);
        await Stake(client, one);
        await Stake(client, other);
        await RecordAsync(backend, one, other, 17, 17);

        // The player in the second seat claims first, so the refund cannot depend on seat order.
        var first = await Claim(client, other, 20);
        // A refused win claim must not use up the refund: the same player's claim of 20 right
        // after it still succeeds.
        var win = await Claim(client, one, 40);
        var second = await Claim(client, one, 20);

        Assert.True(first.Succeeded, first.ToString());
        win.AssertRefused(HttpStatusCode.Conflict);
        Assert.True(second.Succeeded, second.ToString());
        // Back to the 100 of sign-up, and a draw gives no trophy.
        Assert.Equal((100, 0), await ProfileAsync(client, one));
        Assert.Equal((100, 0), await ProfileAsync(client, other));
        Assert.Equal(before, await MoneyAsync(backend, one, other));
    }

    /// <summary>
    /// Each string is one run of the theory and must match a case label in the test's switch. "no
    /// battle at all" has no label on purpose: it falls through and no record is saved.
    /// </summary>
    public static TheoryData<string> ForgedClaims => new()
    {
        "no battle at all",
        "a lost battle",
        "an abandoned battle",
        "a battle of two other players",
        "a win claimed for a draw",
    };

    [SkippableTheory]
    [MemberData(nameof(ForgedClaims))]
    public async Task A_claim_the_record_does_not_bear_out_is_refused_and_moves_no_coin(string forgery)
    {
        var (backend, client) = await StartAsync();
        var cheat = await SignUpAsync(client);
        var rival = await SignUpAsync(client);
        var third = await SignUpAsync(client);
        await Stake(client, cheat);
        await Stake(client, rival);
        // With no record, the claim could only pass as a battle against the computer, and the
        // stake is too fresh for that. In the abandoned battle the cheat leads 9 to 3, so only the
        // outcome can refuse it.
        switch (forgery)
        {
            case "a lost battle":
                await RecordAsync(backend, cheat, rival, 3, 9);
                break;
            case "an abandoned battle":
                await RecordAsync(backend, cheat, rival, 9, 3, BattleOutcome.Abandoned);
                break;
            case "a battle of two other players":
                await RecordAsync(backend, rival, third, 3, 9);
                break;
            case "a win claimed for a draw":
                await RecordAsync(backend, cheat, rival, 5, 5);
                break;
        }

        // Taken after the stakes and the record, so the comparison below isolates the claim.
        var money = await MoneyAsync(backend, cheat, rival, third);
        var reply = await Claim(client, cheat, 40);

        reply.AssertRefused(HttpStatusCode.Conflict);
        // The stake of 20 stays taken: a refused claim neither refunds it nor gives a trophy.
        Assert.Equal((80, 0), await ProfileAsync(client, cheat));
        Assert.Equal(money, await MoneyAsync(backend, cheat, rival, third));
    }

    [SkippableFact]
    public async Task Looping_stake_and_win_claims_mints_nothing_beyond_the_one_battle_won()
    {
        var (backend, client) = await StartAsync();
        var cheat = await SignUpAsync(client);
        var rival = await SignUpAsync(client);
        await Stake(client, cheat);
        await Stake(client, rival);
        await RecordAsync(backend, rival, cheat, 0, 20);
        var before = await MoneyAsync(backend, cheat, rival);

        // Replies are ignored because they differ from round to round; only the totals after the
        // loop matter.
        for (var round = 0; round < 40; round++)
        {
            await Stake(client, cheat);
            await Claim(client, cheat, 40);
        }

        // One honest win (+20 net), then every later stake is taken and never paid back.
        var (coins, trophies) = await ProfileAsync(client, cheat);
        Assert.Equal(1, trophies);
        // 120 is 100 - 20 + 40, the balance after the one real win; further stakes can only lower
        // it.
        Assert.True(coins <= 120, $"{coins} coins after the loop");
        // At most, not equal: a forfeited stake leaves both the balance and the open stake, so the
        // sum may shrink but must not grow.
        Assert.True(await MoneyAsync(backend, cheat, rival) <= before);
    }

    [SkippableFact]
    public async Task Each_payout_follows_the_players_latest_battle_whichever_seat_it_sat_in()
    {
        var (backend, client) = await StartAsync();
        var one = await SignUpAsync(client);
        var other = await SignUpAsync(client);

        // Wins and losses in both seats: a lookup that favoured one seat, or an older battle, pays the wrong player.
        foreach (var (oneFirst, oneWins) in new[] { (true, true), (false, false), (false, true), (true, false), (true, true) })
        {
            Assert.True((await Stake(client, one)).Succeeded);
            Assert.True((await Stake(client, other)).Succeeded);
            var (high, low) = (30, 10);
            var (oneScore, otherScore) = oneWins ? (high, low) : (low, high);
            // The scores swap along with the seats, so oneWins holds in either order. The discard
            // is there because C# does not allow a conditional expression as a statement.
            _ = oneFirst ? await RecordAsync(backend, one, other, oneScore, otherScore) : await RecordAsync(backend, other, one, otherScore, oneScore);
            var (winner, loser) = oneWins ? (one, other) : (other, one);

            (await Claim(client, loser, 40)).AssertRefused(HttpStatusCode.Conflict);
            var paid = await Claim(client, winner, 40);
            Assert.True(paid.Succeeded, $"{(oneFirst, oneWins)}: {paid}");
        }

        // Each win nets +20 and each loss -20. With three wins and two losses, one ends at 100 +
        // 60 - 40 = 120 and the other at 100 + 40 - 60 = 80.
        Assert.Equal((120, 3), await ProfileAsync(client, one));
        Assert.Equal((80, 2), await ProfileAsync(client, other));
    }

    [SkippableFact]
    public async Task A_record_whose_totals_were_reset_is_judged_by_the_score_adds_the_room_accepted()
    {
        var (backend, client) = await StartAsync();
        var one = await SignUpAsync(client);
        var other = await SignUpAsync(client);
        await Stake(client, one);
        await Stake(client, other);
        // The totals of 0 and 0 alone would read as a draw. The adds give other 9 + 3 = 12 against
        // 4 for one, so other has won.
        await RecordAsync(backend, one, other, 0, 0, adds: [new(other.Id, 2, 9, 1), new(one.Id, 3, 4, 2), new(other.Id, 5, 3, 3)]);

        // A claim of 20 would succeed if the zero totals were taken as a draw.
        var forged = await Claim(client, one, 20);
        var honest = await Claim(client, other, 40);

        forged.AssertRefused(HttpStatusCode.Conflict);
        Assert.True(honest.Succeeded, honest.ToString());
        Assert.Equal((120, 1), await ProfileAsync(client, other));
    }

    [SkippableFact]
    public async Task A_stake_opened_after_the_battle_ended_is_not_paid_by_it()
    {
        var (backend, client) = await StartAsync();
        var winner = await SignUpAsync(client);
        var loser = await SignUpAsync(client);
        // Recorded before any stake exists; the delay then carries the clock past the recorded
        // end, which lies 1 ms ahead.
        await RecordAsync(backend, loser, winner, 1, 2);
        await Task.Delay(20);
        await Stake(client, winner);

        // The win is honoured (a trophy), but the stake of the next battle is not the pot of this one.
        var reply = await Claim(client, winner, 40);

        Assert.True(reply.Succeeded, reply.ToString());
        // 100 less the new stake is 80: the claim succeeds and gives the trophy but adds no coins.
        Assert.Equal((80, 1), await ProfileAsync(client, winner));
        var open = await DatabaseRows.QueryAsync(backend.Database, $"SELECT open_stake_amount FROM players WHERE id = '{winner.Id}'");
        // The new stake is still open at its full 20, ready for the battle it was taken for.
        Assert.Equal(20L, Convert.ToInt64(open[0][0]));
    }

    [SkippableFact]
    public async Task A_completed_battle_reaches_both_players_histories_and_their_correct_answers()
    {
        var (backend, client) = await StartAsync();
        var one = await SignUpAsync(client);
        var other = await SignUpAsync(client);
        // Real questions from the demo content are needed here, because the topic and the right
        // answers are looked up by question id.
        var questions = TestContent.Demo.Questions.Where(q => q.Active).Take(5).ToList();
        var first = questions[0];
        // One of the question's own answers, so the move is a plausible wrong choice and not an
        // unknown id.
        var wrong = first.Answers.First(a => a.Id != first.CorrectAnswer).Id;
        // Turn n answers the nth question: one is right in turn 1, other is wrong in turn 1 and
        // right in turn 2. Each should end with one correct answer.
        var moves = new List<BattleMove>
        {
            new(one.Id, 1, first.CorrectAnswer, 9.5, 9.5, 1),
            new(other.Id, 1, wrong, 4, 4, 2),
            new(other.Id, 2, questions[1].CorrectAnswer, 7, 7, 3),
        };
        var battle = await RecordAsync(backend, one, other, 10, 7, questions: [.. questions.Select(q => q.Id)], moves: moves);

        List<System.Text.Json.JsonElement> histories = [];
        // Histories are written in the background after the record is saved, so the test polls,
        // for about ten seconds at most, and stops at the first one.
        for (var i = 0; i < 100 && histories.Count == 0; i++)
        {
            await Task.Delay(100);
            var reply = await client.PostAsync("get-game-histories", ("player_id", other.Id), ("limit", "50"), ("skip", "0"), ("token", other.Token));
            histories = [.. reply.Root.GetProperty("games").EnumerateArray()];
        }

        // Fails both when the wait ran out with no history and when the battle was written twice.
        var history = Assert.Single(histories);
        Assert.Equal(battle.BattleId, history.GetProperty("id").GetString());
        Assert.Equal(first.TopicId, history.GetProperty("topic").GetProperty("id").GetInt32());
        // player1 is the first seat of the record, even though the history was requested by the
        // second player.
        Assert.Equal((one.Id, 10), (history.GetProperty("player1").GetProperty("id").GetString(), history.GetProperty("player1").GetProperty("score").GetInt32()));
        Assert.Equal((other.Id, 7), (history.GetProperty("player2").GetProperty("id").GetString(), history.GetProperty("player2").GetProperty("score").GetInt32()));
        // Read once without polling: by the time one player's history is visible, the other's is
        // expected too.
        var mine = await client.PostAsync("get-game-histories", ("player_id", one.Id), ("limit", "50"), ("skip", "0"), ("token", one.Token));
        Assert.Single(mine.Root.GetProperty("games").EnumerateArray());
        // Other answered twice but only one answer was right, so counting answers instead of right
        // ones would give 2 on the next line.
        Assert.Equal(1, (await client.ProfileAsync(one.Token)).GetProperty("correctAnswers").GetInt32());
        Assert.Equal(1, (await client.ProfileAsync(other.Token)).GetProperty("correctAnswers").GetInt32());
    }
}

/// <summary>
/// IClassFixture makes xUnit create one QuizBackends for this class, pass it to the constructor for
/// each test and dispose of it after the last.
/// </summary>
public sealed class SqliteBattlePayoutTests(QuizBackends backends) : BattlePayoutTests(backends), IClassFixture<QuizBackends>
{
    protected override DatabaseKind Kind => DatabaseKind.Sqlite;
}

public sealed class PostgresBattlePayoutTests(QuizBackends backends) : BattlePayoutTests(backends), IClassFixture<QuizBackends>
{
    protected override DatabaseKind Kind => DatabaseKind.Postgres;
}
