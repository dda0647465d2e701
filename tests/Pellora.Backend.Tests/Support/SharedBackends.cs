namespace Pellora.Backend.Tests.Support;

/// <summary>
/// One host per database kind, shared by the tests of a class. Started on first use so that a run
/// without PostgreSQL skips those tests instead of failing the whole collection.
/// </summary>
public abstract class SharedBackends : IAsyncLifetime, IAsyncDisposable
{
    private readonly SemaphoreSlim gate = new(1, 1);
    private readonly Dictionary<DatabaseKind, TestBackend> started = [];

    public async Task<TestBackend> GetAsync(DatabaseKind kind)
    {
        await gate.WaitAsync();
        try
        {
            if (!started.TryGetValue(kind, out var backend))
            {
                started[kind] = backend = await TestBackend.StartAsync(kind, configure: Configure);
            }

            return backend;
        }
        finally
        {
            gate.Release();
        }
    }

    Task IAsyncLifetime.InitializeAsync() => Task.CompletedTask;

    // The test framework ends class fixtures through this interface only; without it every run left
    // its hosts' data folders behind.
    Task IAsyncLifetime.DisposeAsync() => DisposeAsync().AsTask();

    public async ValueTask DisposeAsync()
    {
        GC.SuppressFinalize(this);
        foreach (var backend in started.Values)
        {
            await backend.DisposeAsync();
        }
    }

    /// <summary>The options of the hosts this fixture starts.</summary>
    protected virtual BackendOptions Configure(BackendOptions options) => options;
}
