using System.Collections;

namespace Pellora.Engine;

/// <summary>
/// Behaviour attached to a <see cref="GameObject"/>. The engine calls the hooks: creation when added
/// (after the whole tree inside a scene builder), enable/disable as the object's active-in-hierarchy
/// and <see cref="Enabled"/> change, start before the first update, per-frame update and late update,
/// destroy at the end of the frame the object or component was destroyed in.
/// </summary>
public abstract class Component
{
    private GameObject? owner;
    private bool enabled = true;

    /// <summary>The object the component is attached to.</summary>
    public GameObject GameObject => owner ?? throw new InvalidOperationException("The component is not attached to an object.");

    /// <summary>The object's rectangle layout.</summary>
    public RectTransform Rect => GameObject.Rect;

    /// <summary>The engine the component runs in.</summary>
    public GameEngine Engine => GameObject.Engine;

    /// <summary>The engine's time (game time, unscaled time, frame).</summary>
    public GameTime Time => GameObject.Engine.Time;

    /// <summary>Whether the component wants to run; it runs only while its object is active in the hierarchy too.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled != value)
            {
                enabled = value;
                if (owner is not null)
                {
                    owner.Engine.Lifecycle.RefreshEnabled(this);
                }
            }
        }
    }

    /// <summary>Enabled, created, and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => IsEnabledNow;

    /// <summary>False once the component or its object has been destroyed.</summary>
    public bool IsAlive => owner is not null && !IsDestroyed;

    internal bool IsCreated { get; set; }

    internal bool IsEnabledNow { get; set; }

    internal bool IsStarted { get; set; }

    internal bool IsDestroyed { get; set; }

    internal bool IsDestroyQueued { get; set; }

    internal bool IsInStartQueue { get; set; }

    internal List<Routine>? Routines { get; set; }

    /// <summary>Starts a routine owned by this component; it runs to its first yield at once.</summary>
    public Routine StartRoutine(IEnumerator routine) => Engine.Routines.Start(this, routine);

    /// <summary>Stops a routine (null or finished routines are ignored).</summary>
    public void StopRoutine(Routine? routine) => routine?.Stop();

    /// <summary>Stops every routine this component owns.</summary>
    public void StopAllRoutines()
    {
        if (Routines is null)
        {
            return;
        }

        for (var i = Routines.Count - 1; i >= 0; i--)
        {
            Routines[i].Stop();
        }
    }

    /// <summary>Destroys the component at the end of the frame, leaving its object.</summary>
    public void DestroyComponent()
    {
        if (owner is not null)
        {
            owner.Engine.Lifecycle.QueueDestroy(this);
        }
    }

    /// <inheritdoc />
    public override string ToString() => $"{GetType().Name} on {owner?.ToString() ?? "nothing"}";

    internal Component CopyForClone()
    {
        var copy = (Component)MemberwiseClone();
        copy.owner = null;
        copy.IsCreated = false;
        copy.IsEnabledNow = false;
        copy.IsStarted = false;
        copy.IsDestroyed = false;
        copy.IsDestroyQueued = false;
        copy.IsInStartQueue = false;
        copy.Routines = null;
        return copy;
    }

    /// <summary>Lets engine components drop caches that must not follow a copy.</summary>
    internal virtual void AfterClone()
    {
    }

    internal void Attach(GameObject gameObject)
    {
        if (owner is not null)
        {
            throw new InvalidOperationException($"{GetType().Name} is already attached to \"{owner.Name}\".");
        }

        owner = gameObject;
    }

    internal void InvokeHook(ComponentHook hook)
    {
        switch (hook)
        {
            case ComponentHook.Create: OnCreate(); break;
            case ComponentHook.Enable: OnEnable(); break;
            case ComponentHook.Disable: OnDisable(); break;
            case ComponentHook.Start: OnStart(); break;
            case ComponentHook.Update: OnUpdate(); break;
            case ComponentHook.LateUpdate: OnLateUpdate(); break;
            case ComponentHook.Destroy: OnDestroy(); break;
        }
    }

    /// <summary>Runs once when the component is added (after the builder, inside a scene build).</summary>
    protected virtual void OnCreate()
    {
    }

    /// <summary>Runs whenever the component starts running (enabled and object active in the hierarchy).</summary>
    protected virtual void OnEnable()
    {
    }

    /// <summary>Runs whenever the component stops running (and before <see cref="OnDestroy"/>).</summary>
    protected virtual void OnDisable()
    {
    }

    /// <summary>Runs once, in the first frame the component runs, before its first update.</summary>
    protected virtual void OnStart()
    {
    }

    /// <summary>Runs every frame while enabled.</summary>
    protected virtual void OnUpdate()
    {
    }

    /// <summary>Runs every frame while enabled, after updates, routines and animation.</summary>
    protected virtual void OnLateUpdate()
    {
    }

    /// <summary>Runs once when the component or its object is destroyed.</summary>
    protected virtual void OnDestroy()
    {
    }
}
