using System.Numerics;
using System.Runtime.ExceptionServices;
using Pellora.Engine.Animation;
using Pellora.Engine.UI;

namespace Pellora.Engine;

/// <summary>
/// The runtime of one game: clock and time, scenes, the persistent root, input, the canvas, frame
/// systems and services. <see cref="Step"/> runs one frame. Several engines may live in one process
/// (tests run side by side); <see cref="Current"/> is per thread.
/// </summary>
public sealed class GameEngine
{
    [ThreadStatic]
    private static GameEngine? current;

    private readonly List<IFrameSystem> systems = [];
    private readonly Dictionary<Type, object> services = [];
    private double lastClock;
    private long awakeThroughFrame = -1;

    /// <summary>Creates an engine on a clock with the 1080 x 1920 reference canvas.</summary>
    public GameEngine(IClock clock)
        : this(clock, new Vector2(1080f, 1920f))
    {
    }

    /// <summary>Creates an engine on a clock with a reference canvas size.</summary>
    public GameEngine(IClock clock, Vector2 canvasSize)
    {
        Clock = clock;
        lastClock = clock.Now;
        Canvas = new Canvas(canvasSize);
        Lifecycle = new ComponentLifecycle(this);
        Routines = new RoutineScheduler(this);
        Animation = new AnimationSystem(this);
        Input = new Input(this);
        PersistentRoot = new GameObject(this, "DontDestroyOnLoad", null, isRoot: true);
        PersistentRoot.Rect.Stretch();
        Scenes = new SceneManager(this);
    }

    /// <summary>The engine running on this thread (set while it steps, or explicitly by a host).</summary>
    public static GameEngine? Current
    {
        get => current;
        set => current = value;
    }

    /// <summary>The current engine; throws when none runs on this thread (static game operations use this).</summary>
    public static GameEngine RequireCurrent() =>
        current ?? throw new InvalidOperationException("No engine is running on this thread.");

    /// <summary>The clock frames are timed by.</summary>
    public IClock Clock { get; }

    /// <summary>Game time, unscaled time and frame count.</summary>
    public GameTime Time { get; } = new();

    /// <summary>The scene registry and the current scene.</summary>
    public SceneManager Scenes { get; }

    /// <summary>The root of the objects that survive scene loads (drawn above the scene).</summary>
    public GameObject PersistentRoot { get; }

    /// <summary>Pointer, key and text input.</summary>
    public Input Input { get; }

    /// <summary>The reference canvas and its fit into the target surface.</summary>
    public Canvas Canvas { get; }

    /// <summary>Measures text for layout (a font-free estimate until a backend installs a real one).</summary>
    public ITextMeasurer TextMeasurer { get; set; } = new SimpleTextMeasurer();

    /// <summary>Rethrow errors of components, routines and tweens after logging them (tests want to fail loudly).</summary>
    public bool RethrowErrors { get; set; }

    /// <summary>Number of errors caught in components, routines, tweens and builders so far.</summary>
    public int ErrorCount { get; private set; }

    /// <summary>
    /// Whether something is known to move by itself in the coming frames: a running tween or
    /// animator on a shown object, a scene load under way, or a component that asked for frames
    /// (<see cref="RequestFrames"/>). A host may step a still engine less often while this is false.
    /// </summary>
    public bool IsAnimating =>
        awakeThroughFrame >= Time.FrameCount || Scenes.HasPendingLoads || Animation.IsAnimating(Time.TimeScale > 0);

    /// <summary>What keeps <see cref="IsAnimating"/> true (for the host's debug log), or null.</summary>
    public string? WhatAnimates() =>
        awakeThroughFrame >= Time.FrameCount ? "a component asking for frames"
        : Scenes.HasPendingLoads ? "a scene load"
        : Animation.WhatAnimates(Time.TimeScale > 0);

    /// <summary>
    /// Raised, on whatever thread calls <see cref="Wake"/>, when work for the main thread has been
    /// queued; a host that sleeps between frames while nothing moves wakes up on it.
    /// </summary>
    public event Action? WakeRequested;

    internal long LayoutVersion { get; set; }

    internal ComponentLifecycle Lifecycle { get; }

    internal RoutineScheduler Routines { get; }

    internal AnimationSystem Animation { get; }

    internal TweenRunner Tweens => Animation.Tweens;

    /// <summary>Makes this engine current on the calling thread until the result is disposed.</summary>
    public IDisposable MakeCurrent()
    {
        var previous = current;
        current = this;
        return new CurrentScope(previous);
    }

    /// <summary>Adds a system ticked at the start of every frame, in the order added.</summary>
    public void AddSystem(IFrameSystem system)
    {
        if (!systems.Contains(system))
        {
            systems.Add(system);
        }
    }

    /// <summary>
    /// Asks for frames at the display's rate through the next frame: called every update by a
    /// component that changes what is shown without a tween (a turning record, a blinking caret).
    /// </summary>
    public void RequestFrames() => awakeThroughFrame = Time.FrameCount + 1;

    /// <summary>
    /// Tells the host that work was queued for the main thread (a web result, a network event);
    /// safe from any thread. A host sleeping between frames steps at once instead of at its next tick.
    /// </summary>
    public void Wake() => WakeRequested?.Invoke();

    /// <summary>
    /// Real seconds until the earliest routine waiting for a time is due, or null when none waits
    /// for a time (routines waiting for the next frame or a condition are looked at on every step).
    /// </summary>
    public double? SecondsUntilNextRoutine() => Routines.SecondsUntilNextDue();

    /// <summary>Removes a frame system.</summary>
    public void RemoveSystem(IFrameSystem system) => systems.Remove(system);

    /// <summary>Registers (or replaces) the service of type <typeparamref name="T"/>.</summary>
    public void SetService<T>(T service)
        where T : class => services[typeof(T)] = service;

    /// <summary>The service of type <typeparamref name="T"/>; throws when none is registered.</summary>
    public T GetService<T>()
        where T : class =>
        TryGetService<T>(out var service) ? service : throw new InvalidOperationException($"No {typeof(T).Name} service is registered.");

    /// <summary>Looks up the service of type <typeparamref name="T"/>.</summary>
    public bool TryGetService<T>(out T service)
        where T : class
    {
        if (services.TryGetValue(typeof(T), out var found))
        {
            service = (T)found;
            return true;
        }

        service = null!;
        return false;
    }

    /// <summary>Finds an object by path ("a/b/c") in the current scene, then among the persistent objects.</summary>
    public GameObject? Find(string path) => Scenes.Current.Root.Find(path) ?? PersistentRoot.Find(path);

    /// <summary>Runs one frame.</summary>
    public void Step()
    {
        var previous = current;
        current = this;
        try
        {
            var now = Clock.Now;
            Time.Advance(now - lastClock);
            lastClock = now;
            foreach (var system in systems)
            {
                try
                {
                    system.Tick(Time.DeltaTime, Time.UnscaledDeltaTime, Time.FrameCount);
                }
                catch (Exception exception)
                {
                    ReportError(exception, $"the frame system {system.GetType().Name}");
                }
            }

            Scenes.RunAsyncLoads();
            Input.Process();
            Lifecycle.RunStarts();
            Lifecycle.RunUpdates();
            Routines.RunFrame();
            Animation.Step();
            Lifecycle.RunLateUpdates();
            RunLayout();
            Routines.RunEndOfFrame();
            Lifecycle.FlushDestroys();
            Scenes.RunPendingLoad();
        }
        finally
        {
            current = previous;
        }
    }

    /// <summary>Runs the layout pass now (normally part of every frame).</summary>
    public void RunLayout()
    {
        Layout(Scenes.Current.Root);
        Layout(PersistentRoot);
    }

    internal void ReportError(Exception exception, string where)
    {
        ErrorCount++;
        Log.Error($"Error in {where}: {exception}");
        if (RethrowErrors)
        {
            ExceptionDispatchInfo.Throw(exception);
        }
    }

    private void Layout(GameObject node)
    {
        if (!node.ActiveInHierarchy)
        {
            return;
        }

        var children = node.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            Layout(children[i]);
        }

        var components = node.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is ILayoutController controller && components[i].IsActiveAndEnabled)
            {
                try
                {
                    controller.ApplyLayout();
                }
                catch (Exception exception)
                {
                    ReportError(exception, $"the layout of \"{node.Path}\"");
                }
            }
        }
    }

    private sealed class CurrentScope(GameEngine? previous) : IDisposable
    {
        public void Dispose() => current = previous;
    }
}
