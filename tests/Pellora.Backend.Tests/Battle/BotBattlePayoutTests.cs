using System.Net;
using Pellora.Backend.Store;
using Pellora.Backend.Tests.Support;

namespace Pellora.Backend.Tests.Battle;

/// <summary>
/// A battle against the computer opponent has no room record: "add-coins" pays it only against an open
/// stake that no room battle accounts for, once, never above twice the stake, and not before such a
/// battle could be over.
/// </summary>
public abstract class BotBattlePayoutTests(QuizBackends backends)
{
    protected abstract DatabaseKind Kind { get; }

    private sealed record Player(string Token, string Id);

    private static Task<QuizReply> Stake(QuizClient client, Player player) =>
        client.PostAsync("minus-coins", ("player_id", player.Id), ("coin_to_minus", "20"), ("token", player.Token));

    private static Task<QuizReply> Claim(QuizClient client, Player player, int amount) =>
        client.PostAsync("add-coins", ("player_id", player.Id), ("coin_to_add", amount.ToString(System.Globalization.CultureInfo.InvariantCulture)), ("token", player.Token));

    /// <summary>Moves the open stake back in time, as if the battle had been played since.</summary>
    private static Task AgeStakeAsync(TestBackend backend, Player player, TimeSpan age) =>
        DatabaseRows.QueryAsync(backend.Database,
            $"UPDATE players SET open_stake_at = open_stake_at - {(long)age.TotalMilliseconds} WHERE id = '{player.Id}'");

    private static async Task<(int Coins, int Trophy)> ProfileAsync(QuizClient client, Player player)
    {
        var profile = await client.ProfileAsync(player.Token);
        return (profile.GetProperty("coins").GetInt32(), profile.GetProperty("trophy").GetInt32());
    }

    private async Task<(TestBackend Backend, QuizClient Client, Player Player)> StakedAsync()
    {
        var backend = await backends.GetAsync(Kind);
        var client = new QuizClient(backend.Client);
        var (token, id) = await client.SignUpAsync();
        var player = new Player(token, id);
        Assert.True((await Stake(client, player)).Succeeded);
        return (backend, client, player);
    }

    [SkippableFact]
    public async Task A_won_battle_is_paid_once_against_its_stake_and_not_before_it_can_be_over()
    {
        var (backend, client, player) = await StakedAsync();

        (await Claim(client, player, 40)).AssertRefused(HttpStatusCode.Conflict);
        Assert.Equal((80, 0), await ProfileAsync(client, player));

        await AgeStakeAsync(backend, player, TimeSpan.FromSeconds(40));
        var claims = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => Claim(client, player, 40)));
        Assert.All(claims, reply => Assert.True(reply.Succeeded, reply.ToString()));
        Assert.Equal((120, 1), await ProfileAsync(client, player));

        // Without a new stake, neither a draw nor a second win is paid.
        (await Claim(client, player, 20)).AssertRefused(HttpStatusCode.Conflict);
        Assert.Equal((120, 1), await ProfileAsync(client, player));
        var ledger = await backend.Backend.Services.GetRequiredService<IPelloraStore>().GetLedgerAsync(player.Id);
        Assert.Equal(["signup", "stake", "win"], ledger.Select(e => e.Reason));
        Assert.Equal([100, -20, 40], ledger.Select(e => e.Amount));
    }

    [SkippableFact]
    public async Task A_draw_returns_the_stake_and_a_loss_claims_nothing()
    {
        var (backend, client, player) = await StakedAsync();
        await AgeStakeAsync(backend, player, TimeSpan.FromSeconds(40));
        Assert.True((await Claim(client, player, 20)).Succeeded);
        Assert.Equal((100, 0), await ProfileAsync(client, player));

        // The next battle is lost: its stake stays taken, and the next stake forfeits it.
        Assert.True((await Stake(client, player)).Succeeded);
        await AgeStakeAsync(backend, player, TimeSpan.FromMinutes(5));
        Assert.True((await Stake(client, player)).Succeeded);
        Assert.Equal((60, 0), await ProfileAsync(client, player));
    }

    [SkippableFact]
    public async Task A_stake_of_a_room_battle_is_never_paid_as_a_battle_against_the_computer()
    {
        var (backend, client, player) = await StakedAsync();
        await AgeStakeAsync(backend, player, TimeSpan.FromSeconds(40));
        var (_, rivalId) = await client.SignUpAsync();
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

        // The battle this stake was for was abandoned, and a lost one would be judged by its record: no payout either way.
        Assert.True(await backend.Backend.Services.GetRequiredService<IBattleRecordStore>().SaveBattleAsync(new BattleRecord(
            Guid.NewGuid().ToString("N"), "r", player.Id, rivalId, now - 50_000, now - 1_000, BattleOutcome.Abandoned, player.Id,
            [1, 2, 3, 4, 5], 30, 0, [], [])));

        (await Claim(client, player, 40)).AssertRefused(HttpStatusCode.Conflict);
        (await Claim(client, player, 20)).AssertRefused(HttpStatusCode.Conflict);
        Assert.Equal((80, 0), await ProfileAsync(client, player));
    }
}

public sealed class SqliteBotBattlePayoutTests(QuizBackends backends) : BotBattlePayoutTests(backends), IClassFixture<QuizBackends>
{
    protected override DatabaseKind Kind => DatabaseKind.Sqlite;
}

public sealed class PostgresBotBattlePayoutTests(QuizBackends backends) : BotBattlePayoutTests(backends), IClassFixture<QuizBackends>
{
    protected override DatabaseKind Kind => DatabaseKind.Postgres;
}
