using Pellora.Engine;

namespace Pellora.Game.Tests.Frame;

/// <summary>
/// A headless engine with the engine's services in a fresh data folder and the game's built-in
/// resources beside the tests, plus a log capture. Scenes under test register themselves.
/// </summary>
public sealed class FrameHost : IDisposable
{
    public FrameHost(GameLanguage language = GameLanguage.English)
    {
        Host = new HeadlessHost();
        Log = Pellora.Engine.Log.Capture();
        Localization.CurrentLanguage = language;
        Localization.LoadData();
    }

    public HeadlessHost Host { get; }

    public LogCapture Log { get; }

    public GameEngine Engine => Host.Engine;

    public string DataFolder => Host.DataFolder!;

    public ZUN_Localization Localization => ZUN_Localization.Instance();

    /// <summary>Registers an empty scene that counts how often it was built.</summary>
    public Func<int> CountingScene(string name)
    {
        var builds = 0;
        Host.Register(name, scene =>
        {
            builds++;
            scene.Create("Marker");
        });
        return () => builds;
    }

    /// <summary>Creates an object with a component in the current scene, as a scene builder would.</summary>
    public T Add<T>(string name, Action<T>? configure = null)
        where T : Component, new()
    {
        var holder = new GameObject(Engine, name);
        return configure is null ? holder.AddComponent<T>() : holder.AddComponent(configure);
    }

    public void Dispose()
    {
        Log.Dispose();
        Host.Dispose();
    }
}
