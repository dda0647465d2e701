using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Pellora.Backend.Store;
using Pellora.Bots;

namespace Pellora.Game.Tests.Rooms;

/// <summary>The bots sign up, pair through the lobby and play whole battles that the server records.</summary>
public sealed class BotRunTests(RoomServer server) : IClassFixture<RoomServer>
{
    [Fact]
    public async Task Bots_play_whole_battles_that_the_server_records_and_report_them_in_one_json_line()
    {
        var options = new BotOptions
        {
            Server = server.Backend.BaseAddress,
            Players = 4,
            Pace = 0.3,
            TurnSeconds = 2,
            Questions = 2,
            Accuracy = 1,
            Seed = 3,
        };
        await using var run = new BotRun(options);
        await run.SignUpAsync(TextWriter.Null, CancellationToken.None);
        Assert.Equal(4, run.Players.Count);
        run.Start();

        // Two battles take about 3 s; a busy machine is given longer before the run is judged.
        var until = DateTime.UtcNow.AddSeconds(30);
        while (run.Stats.Battles < 2 && DateTime.UtcNow < until)
        {
            await Task.Delay(100);
        }

        await run.StopAsync();
        var report = run.Stats.Report();

        Assert.True(report.Battles >= 2, $"only {report.Battles} battles");
        Assert.True(report.Moves >= report.Battles * 2 * 2);
        Assert.Equal((0, 0), (report.Refusals, report.Errors));
        Assert.InRange(report.P50Milliseconds, 0.001, report.P99Milliseconds);
        Assert.True(report.MaxMilliseconds >= report.P99Milliseconds);

        var line = JsonDocument.Parse(report.ToJson()).RootElement;
        Assert.Equal(["battles", "moves", "refusals", "errors", "p50_ms", "p99_ms", "max_ms"], line.EnumerateObject().Select(p => p.Name));
        Assert.Equal(report.Battles, line.GetProperty("battles").GetInt64());

        // Every right answer scored: each recorded battle has its two ids, its moves and scores matching its adds.
        var host = run.Players.First(p => p.IsHost).Account.Id;
        var battles = await server.Backend.Services.GetRequiredService<IBattleRecordStore>().GetBattlesOfAccountAsync(host, 50);
        var completed = battles.Where(b => b.Outcome == BattleOutcome.Completed).ToList();
        Assert.NotEmpty(completed);
        Assert.All(completed, b =>
        {
            Assert.Equal(host, b.FirstAccountId);
            Assert.Equal(2, b.QuestionIds.Count);
            Assert.Equal(4, b.Moves.Count);
            Assert.Equal(b.FirstScore, b.ScoreAdds.Where(a => a.AccountId == b.FirstAccountId).Sum(a => a.Amount));
            Assert.True(b.FirstScore + b.SecondScore > 0);
        });
    }
}
