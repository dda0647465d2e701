using Pellora.Engine;

namespace Pellora.Game.Tests.Support;

/// <summary>
/// One start of the game on a headless engine: the app installed on the given data folder and
/// backend addresses, driven frame by frame. A second <see cref="GameRun"/> on the same folder is
/// the second start of the same install.
/// </summary>
public sealed class GameRun : IDisposable
{
    public GameRun(string dataFolder, PelloraAppOptions options)
    {
        Host = new HeadlessHost(new HeadlessHostOptions { DataFolder = dataFolder });
        PelloraApp.Install(Host.Engine, options);
    }

    public HeadlessHost Host { get; }

    public GameEngine Engine => Host.Engine;

    public ArchiveCache Archives => Engine.GetService<ArchiveCache>();

    public WebService Web => Engine.GetService<WebService>();

    public ZUN_DataShared Shared => ZUN_DataShared.Instance;

    public string SceneName => Host.Scene.Name;

    public void Start() => PelloraApp.Start(Engine);

    /// <summary>
    /// Steps frames until the condition holds. Downloads run on real worker threads, so each frame
    /// also lets a little real time pass; game time still moves one fixed frame per step.
    /// </summary>
    public bool RunUntil(Func<bool> condition, double maxGameSeconds = 600, int realSecondsLimit = 60)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var frames = (int)Math.Ceiling(maxGameSeconds / Host.FrameDuration);
        for (var i = 0; i < frames && watch.Elapsed.TotalSeconds < realSecondsLimit; i++)
        {
            if (condition())
            {
                return true;
            }

            Host.Step();
            if (Web.PendingCount > 0)
            {
                Thread.Sleep(1);
            }
        }

        return condition();
    }

    /// <summary>Steps until the scene with this name is shown.</summary>
    public bool RunUntilScene(string name, double maxGameSeconds = 600) => RunUntil(() => SceneName == name, maxGameSeconds);

    public bool IsVisible(string path) => Host.IsVisible(path);

    public void Dispose() => Host.Dispose();
}
