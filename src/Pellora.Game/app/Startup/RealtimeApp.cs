using Pellora.Engine;

namespace Pellora;

/// <summary>
/// The realtime database and crash reporting of the app, set up once at start-up. The realtime
/// database lives on the quiz server's host ("hubs/db"); crash reporting writes every unhandled
/// error of the process to the log before the process ends.
/// </summary>
public sealed class RealtimeApp
{
    /// <summary>Path of the realtime database below the quiz server's address.</summary>
    public const string DATABASE_PATH = "hubs/db";

    private static readonly EngineLocal<RealtimeApp?> Default = new();
    private static int crashHandlerInstalled;

    private static readonly TimeSpan StatusTimeout = TimeSpan.FromSeconds(10);

    private RealtimeApp(string databaseUrl)
    {
        DatabaseUrl = databaseUrl;
    }

    /// <summary>The instance created by start-up, or none before (or when the check failed).</summary>
    public static RealtimeApp? DefaultInstance => Default.Value;

    public string DatabaseUrl { get; }

    /// <summary>The database client of this engine, connected on first use.</summary>
    public RealtimeDatabase Database => RealtimeDatabase.GetInstance(DatabaseUrl);

    public LogLevel LogLevel { get; set; } = LogLevel.Info;

    /// <summary>Whether unhandled errors are collected (written to the log).</summary>
    public bool CrashCollectionEnabled { get; private set; }

    /// <summary>Path below the database's address that answers when the database can serve.</summary>
    public const string STATUS_PATH = "/status";

    /// <summary>
    /// Asks the realtime database whether it serves; <paramref name="callBack"/> gets the answer on the
    /// main thread in a later frame: available only when the service itself answered. The question
    /// goes on the game's HTTP client (so it waits, as every request does, for an embedded host that is
    /// still starting) but not through its web queue, which never sees it.
    /// </summary>
    public static void CheckAndFixDependenciesAsync(Action<DependencyStatus> callBack)
    {
        var engine = GameEngine.RequireCurrent();
        var address = AppConfig.Instance.serverUrl + DATABASE_PATH;
        var usable = Uri.TryCreate(address, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);
        var queue = MainThreadQueue.For(engine);
        var web = engine.GetService<WebService>();
        if (!usable || web.Offline)
        {
            queue.Post(() => callBack(usable ? DependencyStatus.UnavailableOther : DependencyStatus.UnavailableInvalid));
            return;
        }

        var client = web.Client;
        _ = Task.Run(async () =>
        {
            var status = DependencyStatus.UnavailableOther;
            try
            {
                using var timeout = new CancellationTokenSource(StatusTimeout);
                using var answer = await client.GetAsync(new Uri(address + STATUS_PATH), timeout.Token);
                status = answer.IsSuccessStatusCode ? DependencyStatus.Available : DependencyStatus.UnavailableOther;
            }
            catch (Exception exception) when (exception is HttpRequestException or OperationCanceledException)
            {
                status = DependencyStatus.UnavailableOther;
            }

            queue.Post(() => callBack(status));
        });
    }

    /// <summary>Creates the default instance for the running engine.</summary>
    public static RealtimeApp Create()
    {
        var app = new RealtimeApp(AppConfig.Instance.serverUrl + DATABASE_PATH);
        Default.Value = app;
        return app;
    }

    /// <summary>Switches crash collection on; the process-wide handler is installed once.</summary>
    public void EnableCrashCollection()
    {
        CrashCollectionEnabled = true;
        if (Interlocked.Exchange(ref crashHandlerInstalled, 1) == 0)
        {
            AppDomain.CurrentDomain.UnhandledException += (_, e) => Log.Error("Crash: " + e.ExceptionObject);
        }
    }
}
