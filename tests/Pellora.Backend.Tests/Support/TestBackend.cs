/*
 * Starts a real host over a test database and hands tests its client, logs and options. StartAsync
 * with a fresh database and RestartOnAsync with an existing one both end in the private
 * StartAsync, which builds the options, starts the host and wraps it. The ownsDatabase flag
 * carries the difference through to DisposeAsync, so a database passed to RestartOnAsync outlives
 * the host and its caller must dispose it.
 */
using Pellora.ContentBuilder;

namespace Pellora.Backend.Tests.Support;

/// <summary>A real Kestrel on a free loopback port over a database of its own.</summary>
public sealed class TestBackend : IAsyncDisposable
{
    /// <summary>The content-write cookie every test host is given.</summary>
    public const string WriteCookie = "test content write cookie";

    private readonly bool ownsDatabase;

    private TestBackend(RunningBackend backend, TestDatabase database, LogCollector logs, bool ownsDatabase)
    {
        Backend = backend;
        Database = database;
        Logs = logs;
        this.ownsDatabase = ownsDatabase;
        Client = new HttpClient { BaseAddress = backend.BaseAddress };
    }

    public RunningBackend Backend { get; }

    public TestDatabase Database { get; }

    public LogCollector Logs { get; }

    public HttpClient Client { get; }

    public BackendOptions Options => Backend.Services.GetRequiredService<BackendOptions>();

    public static async Task<TestBackend> StartAsync(
        DatabaseKind kind, bool seed = true, Func<BackendOptions, BackendOptions>? configure = null, Func<DemoContent>? content = null)
    {
        var database = await TestDatabases.CreateAsync(kind);
        try
        {
            return await StartAsync(database, ownsDatabase: true, seed, configure, content);
        }
        catch
        {
            // No TestBackend exists yet to own the database, so a failed start has to remove it
            // here.
            await database.DisposeAsync();
            throw;
        }
    }

    /// <summary>Starts another host over the same database and data folder (a restart).</summary>
    public static Task<TestBackend> RestartOnAsync(TestDatabase database, bool seed = true) =>
        StartAsync(database, ownsDatabase: false, seed, null, null);

    private static async Task<TestBackend> StartAsync(
        TestDatabase database, bool ownsDatabase, bool seed, Func<BackendOptions, BackendOptions>? configure, Func<DemoContent>? content)
    {
        var options = BackendOptions.Embedded(database.DataDirectory) with
        {
            Database = database.Setting,
            Seed = seed,
            ConsoleLog = false,
            ContentWriteCookie = WriteCookie,
        };
        // Runs after the defaults above, so a caller can override them; a null configure keeps
        // them as they are.
        options = configure?.Invoke(options) ?? options;
        var logs = new LogCollector();
        var backend = await BackendHost.StartAsync(
            options, CancellationToken.None, logging => logging.AddProvider(logs), content ?? (() => TestContent.Demo));
        return new TestBackend(backend, database, logs, ownsDatabase);
    }

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        // The host goes before the database, because removing the database also deletes the host's
        // data folder.
        await Backend.DisposeAsync();
        if (ownsDatabase)
        {
            await Database.DisposeAsync();
        }
    }
}
