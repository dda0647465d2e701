namespace Pellora.Engine;

/// <summary>
/// The registry of named scene builders and the current scene. A load replaces the current scene
/// at the end of the frame; an asynchronous load does it at the start of a later frame.
/// </summary>
public sealed class SceneManager
{
    private readonly GameEngine engine;
    private readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);
    private readonly List<SceneLoadOperation> asyncLoads = [];
    private readonly List<SceneLoadOperation> asyncBatch = [];
    private string? pendingLoad;

    internal SceneManager(GameEngine engine)
    {
        this.engine = engine;
        Current = new Scene(engine, string.Empty);
    }

    /// <summary>Raised after a scene has been built, with that scene.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>The scene now shown (an empty unnamed scene before the first load).</summary>
    public Scene Current { get; private set; }

    /// <summary>The names of every registered scene.</summary>
    public IEnumerable<string> Names => builders.Keys;

    internal GameObject CurrentRoot => Current.Root;

    /// <summary>Registers (or replaces) the builder of a scene.</summary>
    public void Register(string name, Action<Scene> builder)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(builder);
        builders[name] = builder;
    }

    /// <summary>Whether a builder is registered under the name.</summary>
    public bool IsRegistered(string name) => builders.ContainsKey(name);

    /// <summary>Whether a scene load waits for the next frame.</summary>
    internal bool HasPendingLoads => pendingLoad is not null || asyncLoads.Count > 0;

    /// <summary>Replaces the current scene by the named one at the end of this frame (the last request of a frame wins).</summary>
    public void LoadScene(string name)
    {
        EnsureRegistered(name);
        pendingLoad = name;
    }

    /// <summary>Loads the named scene at the start of the next frame; the operation is done from then on.</summary>
    public SceneLoadOperation LoadSceneAsync(string name)
    {
        EnsureRegistered(name);
        var operation = new SceneLoadOperation(name);
        asyncLoads.Add(operation);
        return operation;
    }

    /// <summary>Replaces the current scene immediately (hosts and tools; game code uses <see cref="LoadScene"/>).</summary>
    public Scene LoadSceneNow(string name)
    {
        EnsureRegistered(name);
        Replace(name);
        return Current;
    }

    internal void RunAsyncLoads()
    {
        if (asyncLoads.Count == 0)
        {
            return;
        }

        asyncBatch.AddRange(asyncLoads);
        asyncLoads.Clear();
        foreach (var operation in asyncBatch)
        {
            Replace(operation.SceneName);
            operation.IsDone = true;
        }

        asyncBatch.Clear();
    }

    internal void RunPendingLoad()
    {
        if (pendingLoad is null)
        {
            return;
        }

        var name = pendingLoad;
        pendingLoad = null;
        Replace(name);
    }

    private void EnsureRegistered(string name)
    {
        if (!builders.ContainsKey(name))
        {
            throw new ArgumentException($"No scene is registered under the name \"{name}\".", nameof(name));
        }
    }

    private void Replace(string name)
    {
        // The new scene is current before the old one is torn down, so objects that teardown hooks
        // create (a delayed action, a sound) land in a live scene instead of a destroyed one.
        var old = Current;
        var scene = new Scene(engine, name);
        Current = scene;
        old.Root.DestroyNow();
        engine.Lifecycle.FlushDestroys();
        engine.Lifecycle.BeginBuild();
        try
        {
            builders[name](scene);
        }
        catch (Exception exception)
        {
            engine.ReportError(exception, $"the builder of scene \"{name}\"");
        }
        finally
        {
            engine.Lifecycle.EndBuild();
        }

        Log.Debug($"Scene loaded: {name}");
        var handlers = SceneLoaded;
        if (handlers is not null)
        {
            foreach (var handler in handlers.GetInvocationList())
            {
                try
                {
                    ((Action<Scene>)handler)(scene);
                }
                catch (Exception exception)
                {
                    engine.ReportError(exception, $"a scene-loaded handler for \"{name}\"");
                }
            }
        }
    }
}
