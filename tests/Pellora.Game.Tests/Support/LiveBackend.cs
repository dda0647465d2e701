using Microsoft.Extensions.DependencyInjection;
using Pellora.Backend;
using Pellora.Backend.Files;
using Pellora.ContentBuilder;

namespace Pellora.Game.Tests.Support;

/// <summary>
/// The real backend, in this process on a free loopback port, with its own data folder and the
/// seeded demo content. It can be stopped and started again on the same port and folder, which
/// is how the tests take the game offline and back.
/// </summary>
public sealed class LiveBackend : IDisposable
{
    // Rendering the demo songs takes a while; every backend of the run seeds from one build.
    private static readonly Lazy<DemoContent> Content = new(() => DemoContentBuilder.Build());

    private readonly TempFolder folder = new();
    private RunningBackend? running;

    private LiveBackend()
    {
    }

    /// <summary>The host's address, ending in "/"; fixed for the life of this object.</summary>
    public Uri BaseAddress { get; private set; } = null!;

    public bool IsRunning => running is not null;

    public RunningBackend Running => running ?? throw new InvalidOperationException("The backend is stopped.");

    public static DemoContent DemoContent => Content.Value;

    public static LiveBackend Start()
    {
        var backend = new LiveBackend();
        backend.StartOn("http://127.0.0.1:0");
        return backend;
    }

    /// <summary>The game's addresses for this backend.</summary>
    public PelloraAppOptions AppOptions(GameLanguage? language = null) => PelloraAppOptions.ForBackend(BaseAddress, language);

    public void Stop()
    {
        var stopping = running;
        running = null;
        if (stopping is not null)
        {
            Task.Run(() => stopping.StopAsync()).GetAwaiter().GetResult();
        }
    }

    /// <summary>Starts again on the same port with the same data (archives keep their versions).</summary>
    public void Restart()
    {
        if (running is null)
        {
            StartOn(BaseAddress.AbsoluteUri.TrimEnd('/'));
        }
    }

    /// <summary>Publishes new bytes for an archive: the content server then lists a new version.</summary>
    public void PublishArchive(string name, byte[] bytes) =>
        Task.Run(() => Running.Services.GetRequiredService<ArchiveLibrary>().PublishAsync(name, bytes)).GetAwaiter().GetResult();

    public void Dispose()
    {
        Stop();
        folder.Dispose();
    }

    private void StartOn(string url)
    {
        var options = BackendOptions.Embedded(folder.Path) with
        {
            Urls = url,
            ConsoleLog = false,
            LogRequests = false,

            // The game's own setting, as the desktop program hands it to its embedded backend.
            ContentWriteCookie = AppConfig.Instance.contentWriteCookie,
        };
        running = Task.Run(() => BackendHost.StartAsync(options, demoContent: () => Content.Value)).GetAwaiter().GetResult();
        BaseAddress = running.BaseAddress;
    }
}
