using System.Collections;
using Pellora.Engine;

namespace Pellora.AppStateMachine;

/// <summary>
/// Switches the app between its states: a state change lets the leaving scene's state manager
/// finish its unloading routine, then loads the scene named after the new state. The first
/// object wins and survives scene loads; later ones remove themselves.
/// </summary>
public class StateMachine : Component
{
    private static readonly EngineLocal<StateMachine?> Singleton = new();
    private static readonly EngineLocal<State> CurrentState = new();
    private static readonly EngineLocal<StateManager?> CurrentManager = new();

    /// <summary>The first state machine created, or none.</summary>
    public static StateMachine? singleton => Singleton.Value.Alive();

    /// <summary>The state last requested.</summary>
    public static State state
    {
        get => CurrentState.Value;
        private set => CurrentState.Value = value;
    }

    /// <summary>The state manager of the scene shown; none once its scene is gone.</summary>
    public static StateManager? stateManager => CurrentManager.Value.Alive();

    /// <summary>
    /// Requests a state. Without a state machine the state is only recorded. Requesting the state
    /// that is current loads nothing, which is why a replay resets the state first.
    /// </summary>
    public static void ChangeState(State to)
    {
        var from = state;
        state = to;
        if (singleton is not { } machine)
        {
            return;
        }

        machine.StartRoutine(machine.Change(from, to));
    }

    /// <summary>Creates the state machine's persistent object (a second one would remove itself).</summary>
    public static StateMachine Create(GameEngine engine) =>
        new GameObject(engine, nameof(StateMachine), engine.PersistentRoot).AddComponent<StateMachine>();

    /// <summary>Forgets the current state without loading anything.</summary>
    public static void ResetState() => state = State.None;

    /// <summary>Registers the state manager of the scene now shown.</summary>
    public static void SetCurrentState(StateManager manager) => CurrentManager.Value = manager;

    protected override void OnCreate()
    {
        if (singleton is not null)
        {
            GameObject.Destroy();
            return;
        }

        Singleton.Value = this;
        GameObject.DontDestroyOnLoad();
        GameSystem.Instance.stateMachine = this;
    }

    private IEnumerator Change(State from, State to)
    {
        if (to == from)
        {
            yield break;
        }

        if (stateManager is { } manager)
        {
            yield return manager.onStateUnloading();
        }

        var scene = to.ToString();
        if (!Engine.Scenes.IsRegistered(scene))
        {
            // A state whose screen this build lacks leaves the player where they are rather than on a broken frame.
            Log.Error("No scene for the state " + scene);
            yield break;
        }

        Engine.Scenes.LoadScene(scene);
    }
}
