using System.Globalization;
using Pellora.Backend.Store;

namespace Pellora.Backend.Bench;

/// <summary>The bench's players seated in pairs at two-seat tables, and where each table is in its turn of outcomes.</summary>
public sealed class CoinTables(IReadOnlyList<(string Token, string Id)> players, IBattleRecordStore battles, IReadOnlyList<int> questionIds)
{
    private readonly int[] rounds = new int[players.Count / 2];
    private readonly long[] lastEnd = new long[players.Count / 2];

    /// <summary>
    /// Runs coin pairs for a while; a pair is one stake and its settlement. A table's round is a whole battle's
    /// worth of coin traffic: both players stake, the battle between them is recorded as the room service records
    /// a finished one, and the claims follow as the result screen sends them (the winner claims both stakes, after
    /// a draw each player claims its own back). The outcomes turn round by round (the first seat wins, a draw, the
    /// second seat wins, a draw) and each table goes on where its last run stopped, so balances stay near where they
    /// began and every stake is settled: two pairs a round, 1.75 requests a pair. Any stake or claim the server
    /// refuses counts in <see cref="PairsResult.Refusals"/>, the warm-up included; a figure with refusals is not valid.
    /// </summary>
    public async Task<PairsResult> RunAsync(string name, List<IFormSender> senders, TimeSpan duration)
    {
        long refusals = 0;

        async Task<bool> Sent(IFormSender sender, string path, params (string, string)[] fields)
        {
            var (ok, _) = await sender.PostSignedAsync(path, fields);
            if (!ok)
            {
                Interlocked.Increment(ref refusals);
            }

            return ok;
        }

        Task<bool> Stake(int seat) =>
            Sent(senders[seat], "/minus-coins", ("player_id", players[seat].Id), ("coin_to_minus", "20"), ("token", players[seat].Token));

        Task<bool> Claim(int seat, int coins) =>
            Sent(senders[seat], "/add-coins", ("player_id", players[seat].Id), ("coin_to_add", coins.ToString(CultureInfo.InvariantCulture)), ("token", players[seat].Token));

        var result = await ClosedLoop.RunAsync(name, rounds.Length, duration, async table =>
        {
            var (first, second) = (table * 2, table * 2 + 1);
            var turn = rounds[table]++ % 4;
            var staked = await Task.WhenAll(Stake(first), Stake(second));
            if (!staked[0] || !staked[1])
            {
                return false;
            }

            // The settlement pays the record's latest battle of a player, so each table's battles end one after another.
            var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            var end = lastEnd[table] = Math.Max(now + 1, lastEnd[table] + 1);
            var (firstScore, secondScore) = turn switch { 0 => (40, 16), 2 => (16, 40), _ => (24, 24) };
            await battles.SaveBattleAsync(Battle(players[first].Id, players[second].Id, table, now, end, questionIds, firstScore, secondScore));
            return turn switch
            {
                0 => await Claim(first, 40),
                2 => await Claim(second, 40),
                _ => (await Task.WhenAll(Claim(first, 20), Claim(second, 20))).All(ok => ok),
            };
        });
        return new PairsResult(result.PerSecond * 2, result.Count * 2, Interlocked.Read(ref refusals), result.CpuMicroseconds / 2);
    }

    /// <summary>A finished battle as the room service records it: five turns, both players answering each, the right answers scored.</summary>
    private static BattleRecord Battle(string first, string second, int table, long startedAt, long endedAt, IReadOnlyList<int> questionIds,
        int firstScore, int secondScore)
    {
        var moves = new List<BattleMove>();
        var adds = new List<BattleScoreAdd>();
        foreach (var (player, score) in new[] { (first, firstScore), (second, secondScore) })
        {
            // Scores are whole multiples of 8: that many turns answered right for 8 each, the rest wrong.
            for (var turn = 1; turn <= questionIds.Count; turn++)
            {
                var right = turn <= score / 8;
                moves.Add(new BattleMove(player, turn, right ? 1 : 2, 8, 8, startedAt));
                if (right)
                {
                    adds.Add(new BattleScoreAdd(player, turn, 8, startedAt));
                }
            }
        }

        return new BattleRecord(Guid.CreateVersion7().ToString("N"), "bench table " + table.ToString(CultureInfo.InvariantCulture), first, second,
            startedAt, endedAt, BattleOutcome.Completed, "", questionIds, firstScore, secondScore, moves, adds);
    }
}
