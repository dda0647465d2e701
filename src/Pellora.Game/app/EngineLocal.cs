using System.Runtime.CompilerServices;
using Pellora.Engine;

namespace Pellora;

/// <summary>
/// A class-wide value that each running engine keeps for itself. The app's singletons, queues and
/// events are class-wide, yet several engines run side by side in one process (two headless games
/// in one test, parallel tests), so each engine gets its own slot; code that runs with no engine
/// current shares one fallback slot.
/// </summary>
public sealed class EngineLocal<T>
{
    private readonly ConditionalWeakTable<GameEngine, Slot> slots = new();
    private readonly Func<T> create;
    private Slot? fallback;

    /// <summary>Slots start at the type's default value.</summary>
    public EngineLocal()
        : this(static () => default!)
    {
    }

    /// <summary>Slots start with a value made on first use.</summary>
    public EngineLocal(Func<T> create)
    {
        this.create = create;
    }

    /// <summary>The value of the current engine (or the fallback slot).</summary>
    public T Value
    {
        get => Current().Value;
        set => Current().Value = value;
    }

    /// <summary>The value of a given engine.</summary>
    public T For(GameEngine engine) => slots.GetValue(engine, _ => new Slot(create())).Value;

    /// <summary>Forgets the current engine's value, so the next read starts afresh.</summary>
    public void Reset()
    {
        if (GameEngine.Current is { } engine)
        {
            slots.Remove(engine);
        }
        else
        {
            fallback = null;
        }
    }

    private Slot Current()
    {
        if (GameEngine.Current is { } engine)
        {
            return slots.GetValue(engine, _ => new Slot(create()));
        }

        return fallback ??= new Slot(create());
    }

    private sealed class Slot(T value)
    {
        public T Value = value;
    }
}
