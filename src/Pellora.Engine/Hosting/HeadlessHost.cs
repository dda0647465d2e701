using System.Numerics;
using Pellora.Engine.UI;

namespace Pellora.Engine;

/// <summary>
/// Runs an engine without a window for tests and tools: fixed frames on a manual clock (so "run
/// 25 s" takes milliseconds and always gives the same result), taps through hit testing, typing,
/// keys, and the texts on screen.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly GameEngine? previousCurrent;
    private readonly string? ownedDataFolder;
    private bool disposed;

    /// <summary>Creates a host with the default options.</summary>
    public HeadlessHost()
        : this(new HeadlessHostOptions())
    {
    }

    /// <summary>Creates a host; its engine becomes current on the calling thread.</summary>
    public HeadlessHost(HeadlessHostOptions options)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(options.FrameDuration);
        FrameDuration = options.FrameDuration;
        Clock = new ManualClock();
        Engine = new GameEngine(Clock) { RethrowErrors = options.RethrowErrors };
        previousCurrent = GameEngine.Current;
        GameEngine.Current = Engine;
        if (options.InstallServices)
        {
            var dataFolder = options.DataFolder;
            if (dataFolder is null)
            {
                dataFolder = Path.Combine(Path.GetTempPath(), "pellora-headless", Guid.NewGuid().ToString("N"));
                ownedDataFolder = dataFolder;
            }

            Directory.CreateDirectory(dataFolder);
            var defaults = new EngineServicesOptions { DataFolder = dataFolder };
            EngineServices.Install(Engine, new EngineServicesOptions
            {
                DataFolder = dataFolder,
                ResourcesFolder = options.ResourcesFolder ?? defaults.ResourcesFolder,
                StreamingFolder = options.StreamingFolder ?? defaults.StreamingFolder,
                HttpClient = options.HttpClient,
            });
            DataFolder = dataFolder;
        }
    }

    /// <summary>The engine.</summary>
    public GameEngine Engine { get; }

    /// <summary>The clock the host advances by one frame per step.</summary>
    public ManualClock Clock { get; }

    /// <summary>Seconds per frame.</summary>
    public double FrameDuration { get; }

    /// <summary>The private data folder of the installed services (null without services).</summary>
    public string? DataFolder { get; }

    /// <summary>The scene shown.</summary>
    public Scene Scene => Engine.Scenes.Current;

    /// <summary>Registers a scene builder.</summary>
    public void Register(string name, Action<Scene> builder) => Engine.Scenes.Register(name, builder);

    /// <summary>Loads a registered scene at once (no frame is stepped).</summary>
    public Scene LoadScene(string name) => Run(() => Engine.Scenes.LoadSceneNow(name));

    /// <summary>Registers a builder under the name and loads it at once.</summary>
    public Scene BuildScene(string name, Action<Scene> builder)
    {
        Register(name, builder);
        return LoadScene(name);
    }

    /// <summary>Runs frames.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Clock.Advance(FrameDuration);
            Engine.Step();
        }
    }

    /// <summary>Runs as many frames as cover <paramref name="seconds"/> of real (and, at scale 1, game) time.</summary>
    public void RunSeconds(double seconds) => Step(FramesFor(seconds));

    /// <summary>Steps until the condition holds or the time runs out; returns whether it held.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds)
    {
        var frames = FramesFor(maxSeconds);
        for (var i = 0; i < frames; i++)
        {
            if (condition())
            {
                return true;
            }

            Step();
        }

        return condition();
    }

    /// <summary>Finds an object by path in the scene or the persistent objects; throws when there is none.</summary>
    public GameObject Get(string path) =>
        Engine.Find(path) ?? throw new InvalidOperationException($"No object at \"{path}\" in scene \"{Scene.Name}\".");

    /// <summary>
    /// Taps the centre of the object at <paramref name="path"/> through hit testing and steps one frame;
    /// returns whether a control reacted (a covered, disabled or inactive control does not).
    /// </summary>
    public bool Tap(string path)
    {
        var target = Get(path);
        if (!target.ActiveInHierarchy)
        {
            return false;
        }

        return TapAt(target.Rect.CanvasCenter);
    }

    /// <summary>Taps a canvas point and steps one frame; returns whether a control reacted.</summary>
    public bool TapAt(Vector2 point)
    {
        var before = Engine.Input.ReactedTaps;
        Engine.Input.PointerDown(point);
        Engine.Input.PointerUp(point);
        Step();
        return Engine.Input.ReactedTaps > before;
    }

    /// <summary>Drags from one canvas point to another in <paramref name="steps"/> moves, one frame each.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 10)
    {
        Engine.Input.PointerDown(from);
        Step();
        for (var i = 1; i <= steps; i++)
        {
            Engine.Input.PointerMove(Vector2.Lerp(from, to, i / (float)steps));
            Step();
        }

        Engine.Input.PointerUp(to);
        Step();
    }

    /// <summary>Types text into the focused field and steps one frame.</summary>
    public void Type(string text)
    {
        Engine.Input.TextInput(text);
        Step();
    }

    /// <summary>Presses and releases a key (the press is seen in the next frame).</summary>
    public void PressKey(Key key)
    {
        Engine.Input.KeyDown(key);
        Step();
        Engine.Input.KeyUp(key);
    }

    /// <summary>
    /// The texts a player can read below the object at <paramref name="path"/> (the whole scene and the
    /// persistent objects when null), in drawing order: labels that are active, not empty, not fully
    /// faded and not collapsed to zero scale. Colour tags are removed.
    /// </summary>
    public IReadOnlyList<string> VisibleTexts(string? path = null)
    {
        var texts = new List<string>();
        if (path is null)
        {
            CollectTexts(Engine.Scenes.Current.Root, 1f, texts);
            CollectTexts(Engine.PersistentRoot, 1f, texts);
        }
        else
        {
            var start = Get(path);
            if (start.ActiveInHierarchy)
            {
                var alpha = start.Parent is null ? 1f : FadeGroup.EffectiveAlpha(start.Parent);
                CollectTexts(start, alpha, texts);
            }
        }

        return texts;
    }

    /// <summary>Whether the object is active, not fully faded and not collapsed.</summary>
    public bool IsVisible(string path)
    {
        var target = Engine.Find(path);
        return target is { ActiveInHierarchy: true } && FadeGroup.EffectiveAlpha(target) > 0.001f && HasArea(target);
    }

    /// <inheritdoc />
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        if (ReferenceEquals(GameEngine.Current, Engine))
        {
            GameEngine.Current = previousCurrent;
        }

        if (ownedDataFolder is not null)
        {
            try
            {
                Directory.Delete(ownedDataFolder, recursive: true);
            }
            catch (IOException)
            {
                // A file still open by a finished test; the temporary folder is cleaned by the system.
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
    }

    private static bool HasArea(GameObject target)
    {
        var bounds = target.Rect.CanvasBounds;
        return bounds.Width > 0.001f && bounds.Height > 0.001f;
    }

    private static void CollectTexts(GameObject node, float alpha, List<string> texts)
    {
        if (!node.ActiveInHierarchy)
        {
            return;
        }

        foreach (var component in node.ComponentList)
        {
            if (component is FadeGroup { Enabled: true } group)
            {
                alpha *= group.Alpha;
            }
        }

        if (alpha <= 0.001f)
        {
            return;
        }

        foreach (var component in node.ComponentList)
        {
            if (component is Label { IsActiveAndEnabled: true } label && label.Color.A * alpha > 0.001f && HasArea(node))
            {
                var text = label.VisibleText;
                if (text.Length > 0)
                {
                    texts.Add(text);
                }
            }
        }

        foreach (var child in node.ChildList)
        {
            CollectTexts(child, alpha, texts);
        }
    }

    private int FramesFor(double seconds) => (int)Math.Ceiling((seconds / FrameDuration) - 1e-9);

    private T Run<T>(Func<T> action)
    {
        using (Engine.MakeCurrent())
        {
            return action();
        }
    }
}
