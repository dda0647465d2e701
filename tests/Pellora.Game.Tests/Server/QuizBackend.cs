using Pellora.Backend;
using Pellora.Backend.Social;
using Pellora.Game.Tests.Support;

namespace Pellora.Game.Tests.Server;

/// <summary>
/// The real backend in this process, with its built-in social provider on auto-consent: the
/// authorize page answers at once for the hinted development account, as a player's click would.
/// One per test class.
/// </summary>
public sealed class QuizBackend : IDisposable
{
    /// <summary>Development account without an e-mail address.</summary>
    public const string VANNA_KEO = "1000000000000003";

    /// <summary>Development account with an e-mail address.</summary>
    public const string DARA_SOK = "1000000000000001";

    private readonly TempFolder folder = new();
    private readonly RunningBackend running;

    public QuizBackend()
    {
        var options = BackendOptions.Embedded(folder.Path) with
        {
            ConsoleLog = false,
            LogRequests = false,
            Social = new SocialSettings { EnableDevelopmentProvider = true, AutoConsent = true },
        };
        running = Task.Run(() => BackendHost.StartAsync(options, demoContent: () => LiveBackend.DemoContent)).GetAwaiter().GetResult();
    }

    public Uri BaseAddress => running.BaseAddress;

    /// <summary>The host's services, for writing what other parts of the backend would (a battle's record).</summary>
    public IServiceProvider Services => running.Services;

    /// <summary>A name no other test uses.</summary>
    public static string UniqueName(string prefix) => prefix + Guid.NewGuid().ToString("N")[..10];

    public void Dispose()
    {
        Task.Run(() => running.StopAsync()).GetAwaiter().GetResult();
        folder.Dispose();
    }
}
