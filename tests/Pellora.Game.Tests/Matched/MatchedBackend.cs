using Microsoft.Extensions.DependencyInjection;
using Pellora.Backend;
using Pellora.Backend.Quiz.Matched;
using Pellora.Backend.Store;
using Pellora.Game.Tests.Support;

namespace Pellora.Game.Tests.Matched;

/// <summary>
/// The real backend with a short referee clock: a question lasts a few real seconds on the server, so a
/// late answer and a player who stops calling happen within a test, while the games' own countdowns run
/// on their stepped game time.
/// </summary>
public sealed class MatchedBackend : IDisposable
{
    public static readonly MatchedGameSettings Clock = new()
    {
        // Long enough that a busy machine still gets the prompt answers in; short enough for a late one.
        QuestionSeconds = 6,
        GraceSeconds = 0.5,
        IntroSeconds = 0,
        RevealSeconds = 1.5,
        GoneSeconds = 2,
    };

    private readonly TempFolder folder = new();

    public MatchedBackend()
    {
        var options = BackendOptions.Embedded(folder.Path) with
        {
            ConsoleLog = false,
            LogRequests = false,
            MatchedGames = Clock,
            Quiz = new Backend.Quiz.QuizSettings { PasswordIterations = 1000 },
        };
        Running = Task.Run(() => BackendHost.StartAsync(options, demoContent: () => LiveBackend.DemoContent)).GetAwaiter().GetResult();
    }

    public RunningBackend Running { get; }

    public IPelloraStore Store => Running.Services.GetRequiredService<IPelloraStore>();

    public PelloraAppOptions AppOptions() => PelloraAppOptions.ForBackend(Running.BaseAddress, GameLanguage.English);

    public void Dispose()
    {
        Task.Run(() => Running.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        folder.Dispose();
    }
}
