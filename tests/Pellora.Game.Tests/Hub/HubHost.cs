using Pellora.AppStateMachine;
using Pellora.Engine;

namespace Pellora.Game.Tests.Hub;

/// <summary>
/// The app installed on a headless engine (no backend: the hub itself needs none), the calendar on a
/// manual clock, links recorded instead of opened, and the scenes the hub leads to replaced by
/// counting ones. <see cref="Open"/> shows the hub. A data folder given again is the next start of
/// the same install; a web client given is the one every request goes through.
/// </summary>
public sealed class HubHost : IDisposable
{
    public HubHost(GameLanguage language = GameLanguage.English, DateTime? today = null, PelloraAppOptions? backend = null,
        string? dataFolder = null, HttpClient? web = null)
    {
        Host = new HeadlessHost(new HeadlessHostOptions { DataFolder = dataFolder, HttpClient = web });
        Time = new ManualTimeProvider(today ?? new DateTime(2026, 3, 10, 9, 40, 0));
        Engine.SetService<TimeProvider>(Time);
        Engine.SetService<IDesktopNotifier>(new RecordingNotifier());
        Log = Pellora.Engine.Log.Capture();
        // Port 9 (discard) refuses at once: tests without a backend see a fast network failure.
        PelloraApp.Install(Engine, backend ?? PelloraAppOptions.ForBackend(new Uri("http://127.0.0.1:9/")));
        using (Engine.MakeCurrent())
        {
            UrlOpener.Launcher = Links;
            ZUN_Localization.Instance().SetLanguage(language);
        }

        LoadingBuilds = Counting(nameof(State._LoadGeneralData));
        AuthBuilds = Counting(nameof(State.Auth));
    }

    public HeadlessHost Host { get; }

    public GameEngine Engine => Host.Engine;

    public ManualTimeProvider Time { get; }

    public LogCapture Log { get; }

    public RecordingLauncher Links { get; } = new();

    public Func<int> LoadingBuilds { get; }

    public Func<int> AuthBuilds { get; }

    public SettingsStore Settings => Engine.GetService<SettingsStore>();

    public ModeSelectionController Hub => Get<ModeSelectionController>(ModeSelectionScene.NAME);

    public NativeDialog? Dialog => NativeDialog.Current(Engine);

    /// <summary>Shows the hub and lets its first frame run.</summary>
    public ModeSelectionController Open()
    {
        Host.LoadScene(ModeSelectionScene.NAME);
        Host.Step();
        return Hub;
    }

    /// <summary>Steps frames until the condition holds; web answers arrive from worker threads, so real time passes too.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds = 30)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > maxSeconds)
            {
                return false;
            }

            Host.Step();
            Thread.Sleep(1);
        }

        return true;
    }

    /// <summary>Lets game time pass with the calendar moving along, as it does while the app is in front.</summary>
    public void Pass(double seconds)
    {
        var frames = (int)Math.Ceiling((seconds / Host.FrameDuration) - 1e-9);
        for (var i = 0; i < frames; i++)
        {
            Host.Step();
            Time.Advance(TimeSpan.FromSeconds(Host.FrameDuration));
            Thread.Sleep(0);
        }
    }

    /// <summary>Signs a new player up on the backend and waits until the sign-in has been announced.</summary>
    public UserProfile SignUp()
    {
        UserProfile? profile = null;
        void Signed(UserProfile p) => profile = p;
        Pellora.Auth.AuthManager.onAuthSuccessful += Signed;
        try
        {
            Assert.True(ProfileManager.authManager!.SignUp("hub" + Guid.NewGuid().ToString("N")[..12], "pw"));
            Assert.True(RunUntil(() => profile is not null), "the sign-up was answered");
        }
        finally
        {
            Pellora.Auth.AuthManager.onAuthSuccessful -= Signed;
        }

        return profile!;
    }

    public T Get<T>(string path)
        where T : class => Host.Get(path).GetComponent<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} at {path}");

    public void Dispose()
    {
        Log.Dispose();
        Host.Dispose();
    }

    private Func<int> Counting(string name)
    {
        var builds = 0;
        Host.Register(name, scene =>
        {
            builds++;
            scene.Create("Marker");
        });
        return () => builds;
    }
}
