/*
 * Hosts a backend in a temporary folder with a SQLite database and gives tests two views of it:
 * through the store services, and by direct SQL for money checks. The constructor blocks until the
 * server is running, so AppOptions can hand its address to a game at once. Asynchronous calls are
 * run on the thread pool and waited for, which lets tests stay synchronous. Dispose must stop the
 * server before the folder goes.
 */
using Microsoft.Extensions.DependencyInjection;
using Pellora.Backend;
using Pellora.Backend.Rooms;
using Pellora.Backend.Store;
using Pellora.Game.Tests.Support;

namespace Pellora.Game.Tests.Battle;

/// <summary>The real backend with the demo content and its room service, for battles between headless games.</summary>
public sealed class BattleBackend : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly RunningBackend running;
    private readonly string database;

    public BattleBackend(double rejoinGraceSeconds = 20, int startingCoins = 100)
    {
        var options = BackendOptions.Embedded(folder.Path) with
        {
            ConsoleLog = false,
            LogRequests = false,
            ContentWriteCookie = AppConfig.Instance.contentWriteCookie,
        };
        options = options with
        {
            Rooms = options.Rooms with { RejoinGraceSeconds = rejoinGraceSeconds },
            Quiz = options.Quiz with { StartingCoins = startingCoins },
        };
        // Cuts the scheme off to leave the plain file path, for example "sqlite:/tmp/x.db" becomes
        // "/tmp/x.db". Money opens that file itself.
        database = options.DatabaseOrDefault["sqlite:".Length..];
        // Task.Run keeps the awaits inside from needing the calling thread, which is blocked here
        // until the start is done.
        running = Task.Run(() => BackendHost.StartAsync(options, demoContent: () => LiveBackend.DemoContent)).GetAwaiter().GetResult();
    }

    public PelloraAppOptions AppOptions(GameLanguage? language = null) => PelloraAppOptions.ForBackend(running.BaseAddress, language);

    public IPelloraStore Store => running.Services.GetRequiredService<IPelloraStore>();

    public PlayerRecord Player(string id) => Run(store => store.GetPlayerAsync(id))!;

    public IReadOnlyList<GameHistoryRecord> Histories(string id) => Run(store => store.GetGameHistoriesAsync(id, 50, 0));

    /// <summary>
    /// The cast relies on the registered store also implementing IBattleRecordStore.
    /// </summary>
    public IReadOnlyList<BattleRecord> Battles(string id) =>
        Task.Run(() => ((IBattleRecordStore)Store).GetBattlesOfAccountAsync(id, 50)).GetAwaiter().GetResult();

    /// <summary>Every balance plus every open stake of these players.</summary>
    public long Money(params string[] ids)
    {
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + database);
        connection.Open();
        var total = 0L;
        foreach (var id in ids)
        {
            using var read = connection.CreateCommand();
            // A player with 80 coins and an open stake of 20 counts as 100, so staking alone does
            // not change the sum. Without COALESCE a missing stake would make the whole expression
            // NULL.
            read.CommandText = "SELECT coins + COALESCE(open_stake_amount, 0) FROM players WHERE id = $id";
            read.Parameters.AddWithValue("$id", id);
            // An id with no row gives null, which converts to 0. An id passed twice is counted
            // twice.
            total += Convert.ToInt64(read.ExecuteScalar());
        }

        return total;
    }

    /// <summary>Cuts a player's connection to the room service on the server side, as a lost network does.</summary>
    public void DropConnection(string playerId) => running.Services.GetRequiredService<RoomSessions>().Find(playerId)!.Abort();

    public void Dispose()
    {
        Task.Run(() => running.StopAsync()).GetAwaiter().GetResult();
        // Pooled connections keep the database file open after they are closed, which can stop the
        // folder from being deleted, on Windows above all.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        folder.Dispose();
    }

    private T Run<T>(Func<IPelloraStore, Task<T>> read) => Task.Run(() => read(Store)).GetAwaiter().GetResult();
}
