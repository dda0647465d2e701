using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Pellora.Backend;
using Pellora.Backend.Quiz;
using Pellora.Backend.Store;
using Pellora.Game.Tests.Support;

namespace Pellora.Game.Tests.Hub;

/// <summary>
/// The real backend on a loopback port whose new players start with a chosen number of coins, so a
/// test can sign up exactly at, or just below, a battle's stake. It can also open game requests
/// from other players, which only the server-matched games write.
/// </summary>
public sealed class CoinBackend : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly RunningBackend running;
    private readonly BackendOptions options;

    public CoinBackend(int startingCoins, int refillIntervalSeconds = 60)
    {
        options = BackendOptions.Embedded(folder.Path) with
        {
            ConsoleLog = false,
            LogRequests = false,
            ContentWriteCookie = AppConfig.Instance.contentWriteCookie,
            Quiz = new QuizSettings { StartingCoins = startingCoins, RefillIntervalSeconds = refillIntervalSeconds },
        };
        running = Task.Run(() => BackendHost.StartAsync(options, demoContent: () => LiveBackend.DemoContent)).GetAwaiter().GetResult();
    }

    public PelloraAppOptions AppOptions => PelloraAppOptions.ForBackend(running.BaseAddress);

    /// <summary>Topics of the demo content, as the server lists them.</summary>
    public IReadOnlyList<TopicRecord> Topics => Run(store => store.GetTopicsAsync());

    /// <summary>Opens one request aimed at the player per topic id, each from a new player, newest last.</summary>
    public void OpenRequestsFor(string playerId, params int[] topicIds)
    {
        var store = running.Services.GetRequiredService<IPelloraStore>();
        using var connection = new SqliteConnection("Data Source=" + options.DatabaseOrDefault["sqlite:".Length..]);
        connection.Open();
        var time = 1_700_000_000_000L;
        foreach (var topic in topicIds)
        {
            var rival = Guid.NewGuid().ToString("N");
            var name = "rival" + rival[..10];
            Task.Run(() => store.CreatePlayerAsync(new NewPlayer(rival, name, name, name, "", null, PasswordDigest.None, 100))).GetAwaiter().GetResult();
            using var insert = connection.CreateCommand();
            insert.CommandText = """
                INSERT INTO game_requests (id, player_id, target_player_id, topic_id, status, last_update)
                VALUES ($id, $rival, $player, $topic, 'open', $time)
                """;
            insert.Parameters.AddWithValue("$id", "r" + rival);
            insert.Parameters.AddWithValue("$rival", rival);
            insert.Parameters.AddWithValue("$player", playerId);
            insert.Parameters.AddWithValue("$topic", topic);
            insert.Parameters.AddWithValue("$time", time++);
            insert.ExecuteNonQuery();
        }
    }

    /// <summary>Closes every open request, as a match found for them would.</summary>
    public void CloseRequests()
    {
        using var connection = new SqliteConnection("Data Source=" + options.DatabaseOrDefault["sqlite:".Length..]);
        connection.Open();
        using var update = connection.CreateCommand();
        update.CommandText = "UPDATE game_requests SET status = 'matched' WHERE status = 'open'";
        update.ExecuteNonQuery();
    }

    public void Dispose()
    {
        Task.Run(() => running.StopAsync()).GetAwaiter().GetResult();
        SqliteConnection.ClearAllPools();
        folder.Dispose();
    }

    private T Run<T>(Func<IPelloraStore, Task<T>> read) =>
        Task.Run(() => read(running.Services.GetRequiredService<IPelloraStore>())).GetAwaiter().GetResult();
}
