using Microsoft.Extensions.DependencyInjection;
using Pellora.Backend.Store;

namespace Pellora.Game.Tests.Battle;

/// <summary>Battle records written into a live backend's store, as its room service writes them when a battle ends.</summary>
public static class BattleRecords
{
    /// <summary>A completed battle that <paramref name="winnerId"/> won against a new player who staked for it too.</summary>
    public static BattleRecord Won(IServiceProvider services, string winnerId)
    {
        var store = services.GetRequiredService<IPelloraStore>();
        var rival = Guid.NewGuid().ToString("N");
        var name = "rival" + rival[..10];
        Task.Run(async () =>
        {
            Assert.True(await store.CreatePlayerAsync(new NewPlayer(rival, name, name, name, "", null, PasswordDigest.None, 100)));
            await store.OpenStakeAsync(rival, 20, TimeSpan.FromMinutes(1));
        }).GetAwaiter().GetResult();
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var record = new BattleRecord(Guid.NewGuid().ToString("N"), winnerId, winnerId, rival,
            now - 30_000, now + 1, BattleOutcome.Completed, "", [], 25, 10, [], []);
        Assert.True(Task.Run(() => services.GetRequiredService<IBattleRecordStore>().SaveBattleAsync(record)).GetAwaiter().GetResult());
        return record;
    }
}
