using System.Runtime.CompilerServices;
using Pellora.Engine;

namespace Pellora;

/// <summary>
/// A value that the app holds once per run. A run is one engine: the desktop program has exactly
/// one, while tests run several side by side in one process, and each of them must see its own
/// configuration and content lists. Code that runs with no engine current (tools, plain unit tests)
/// shares one value.
/// </summary>
public sealed class PerEngine<T>
    where T : class
{
    private readonly Func<T> create;
    private readonly ConditionalWeakTable<GameEngine, T> values = new();
    private readonly Lazy<T> detached;

    public PerEngine(Func<T> create)
    {
        this.create = create ?? throw new ArgumentNullException(nameof(create));
        detached = new Lazy<T>(create);
    }

    /// <summary>The value of the current engine, created on first use.</summary>
    public T Value => GameEngine.Current is { } engine ? For(engine) : detached.Value;

    /// <summary>The value of the given engine, created on first use.</summary>
    public T For(GameEngine engine) => values.GetValue(engine, _ => create());

    /// <summary>Whether the current engine already holds a value.</summary>
    public bool IsCreated => GameEngine.Current is { } engine ? values.TryGetValue(engine, out _) : detached.IsValueCreated;
}
