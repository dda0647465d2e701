using Pellora.Engine;
using Pellora.Game.Tests.Support;
using Pellora.Server;

namespace Pellora.Game.Tests.Server;

/// <summary>
/// One start of the game, headless, against a server address, with the quiz-server client and the
/// profile holder running: for driving the account and profile logic. A second host on the same
/// data folder is the next start of the same install.
/// </summary>
public sealed class ClientHost : IDisposable
{
    private readonly GameRun run;

    public ClientHost(Uri serverAddress, string dataFolder)
    {
        run = new GameRun(dataFolder, PelloraAppOptions.ForBackend(serverAddress));
        run.Host.BuildScene("Test", _ => { });
        ZUN_Localization.Instance().LoadData();
        if (ServerAPI.singleton is null)
        {
            ServerAPI.Create(Engine);
        }

        if (ProfileManager.singleton is null)
        {
            ProfileManager.Create(Engine);
        }

        global::Pellora.Social.SocialLogin.ProviderUrl = serverAddress.AbsoluteUri + "social/";
        foreach (var name in new[] { "Auth", "ModeSelection" })
        {
            if (!Engine.Scenes.IsRegistered(name))
            {
                Host.Register(name, _ => { });
            }
        }
    }

    public GameEngine Engine => run.Engine;

    public HeadlessHost Host => run.Host;

    public string DataFolder => Host.DataFolder!;

    public global::Pellora.Auth.AuthManager Auth => ProfileManager.authManager ?? throw new InvalidOperationException("No profile holder.");

    public WebService Web => Engine.GetService<WebService>();

    public SettingsStore Settings => Engine.GetService<SettingsStore>();

    /// <summary>Game time of the engine, in seconds; written each frame, so other threads may read it.</summary>
    public double Now => Volatile.Read(ref now);

    private double now;

    private int pending;

    /// <summary>Game time of every frame in which a new web request was started.</summary>
    public List<double> RequestStarts { get; } = [];

    /// <summary>
    /// Steps until the condition holds, for at most that much game time and 30 s of real time. Frames
    /// spent waiting on an answer do not use up the game time: on a loaded machine an answer can take
    /// longer in real time than a frame-stepped clock would otherwise allow.
    /// </summary>
    public bool RunUntil(Func<bool> condition, double maxGameSeconds = 120)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var frames = (int)Math.Ceiling(maxGameSeconds / Host.FrameDuration);
        for (var i = 0; i < frames && watch.Elapsed.TotalSeconds < 30;)
        {
            if (condition())
            {
                return true;
            }

            var waiting = Web.PendingCount > 0;
            Step();
            if (!waiting)
            {
                i++;
            }
        }

        return condition();
    }

    /// <summary>Steps a fixed stretch of game time, letting requests finish as they come.</summary>
    public void RunSeconds(double seconds)
    {
        var frames = (int)Math.Ceiling((seconds / Host.FrameDuration) - 1e-9);
        for (var i = 0; i < frames; i++)
        {
            Step();
        }
    }

    public void Dispose() => run.Dispose();

    private void NoteStarts()
    {
        if (Web.PendingCount > pending)
        {
            RequestStarts.Add(Engine.Time.Time);
        }

        pending = Web.PendingCount;
    }

    private void Step()
    {
        // A request the test started between frames can be answered within the next one on a
        // busy machine: it is counted before that frame, at the time of the frame it followed.
        NoteStarts();
        Host.Step();
        Volatile.Write(ref now, Engine.Time.Time);
        NoteStarts();

        // Some answers come from other threads without a web request of the engine (the browser's
        // redirect), so every frame lets a little real time pass.
        Thread.Sleep(1);
    }
}
