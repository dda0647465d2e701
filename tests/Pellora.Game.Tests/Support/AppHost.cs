using Pellora.Engine;
using Pellora.Engine.UI;

namespace Pellora.Game.Tests.Support;

/// <summary>
/// A headless engine with the app's services installed against a backend, without the start
/// scene: for tests that drive one component of start-up on its own.
/// </summary>
public sealed class AppHost : IDisposable
{
    private readonly TempFolder folder = new();

    public AppHost(PelloraAppOptions options)
    {
        Run = new GameRun(folder.Path, options);
        Run.Host.BuildScene("Test", _ => { });
        ZUN_Localization.Instance().LoadData();
    }

    public GameRun Run { get; }

    public GameEngine Engine => Run.Engine;

    /// <summary>An object of the test scene carrying a component, created like a scene builder would.</summary>
    public T Add<T>(Action<T>? configure = null)
        where T : Component, new()
    {
        var holder = new GameObject(Engine, typeof(T).Name);
        return configure is null ? holder.AddComponent<T>() : holder.AddComponent(configure);
    }

    public static Label Label(string name) => new GameObject(name).AddComponent<Label>();

    public void Dispose()
    {
        Run.Dispose();
        folder.Dispose();
    }
}
