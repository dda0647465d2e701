namespace Pellora.Backend.Tests.Support;

/// <summary>
/// One quiz host per database kind for a test class, with a low PBKDF2 count so that sign-ups are
/// quick. Each test signs up players of its own, so they share the host without meeting.
/// </summary>
public sealed class QuizBackends : IAsyncLifetime, IAsyncDisposable
{
    public const int TestIterations = 1000;

    private readonly SemaphoreSlim gate = new(1, 1);
    private readonly Dictionary<DatabaseKind, TestBackend> started = [];

    public static BackendOptions Quick(BackendOptions options) => options with { Quiz = options.Quiz with { PasswordIterations = TestIterations } };

    public async Task<TestBackend> GetAsync(DatabaseKind kind)
    {
        await gate.WaitAsync();
        try
        {
            if (!started.TryGetValue(kind, out var backend))
            {
                started[kind] = backend = await TestBackend.StartAsync(kind, configure: Quick);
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
        foreach (var backend in started.Values)
        {
            await backend.DisposeAsync();
        }
    }
}
