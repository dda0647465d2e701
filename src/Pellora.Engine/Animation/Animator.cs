using System.Numerics;
using Pellora.Engine.UI;

namespace Pellora.Engine.Animation;

/// <summary>
/// Plays named clips on its object and the object's descendants, switching clips through transitions
/// on named triggers, bools and ints. A clip that reaches its end stops there and calls its
/// end callbacks. Animators step after routines, before late update.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, AnimationClip> clips = new(StringComparer.Ordinal);
    private readonly List<AnimatorTransition> transitions = [];
    private readonly HashSet<string> triggers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> bools = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Action>> endCallbacks = new(StringComparer.Ordinal);
    private readonly Dictionary<AnimationTrack, GameObject?> targets = new(ReferenceEqualityComparer.Instance);
    private long playedFrame = -1;
    private bool reachedEnd;

    /// <summary>Raised with the clip's name whenever a clip reaches its end (each loop for a looping clip).</summary>
    public event Action<string>? ClipEnded;

    /// <summary>The clip played when the animator first runs (optional).</summary>
    public string? DefaultClip { get; set; }

    /// <summary>Playback speed factor.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>The clip now playing or last played.</summary>
    public AnimationClip? CurrentClip { get; private set; }

    /// <summary>Seconds into <see cref="CurrentClip"/>.</summary>
    public float ClipTime { get; private set; }

    /// <summary>True while a clip plays (a looping clip plays until another replaces it).</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>The registered clips.</summary>
    public IReadOnlyCollection<AnimationClip> Clips => clips.Values;

    /// <summary>Registers a clip.</summary>
    public Animator AddClip(AnimationClip clip)
    {
        clips[clip.Name] = clip;
        return this;
    }

    /// <summary>Adds a transition (from null = from any clip) taken when every condition holds.</summary>
    public Animator AddTransition(string? from, string to, params AnimatorCondition[] conditions)
    {
        transitions.Add(new AnimatorTransition(from, to, conditions));
        return this;
    }

    /// <summary>Adds a transition taken once the <paramref name="from"/> clip has ended and every condition holds.</summary>
    public Animator AddTransitionAtEnd(string from, string to, params AnimatorCondition[] conditions)
    {
        transitions.Add(new AnimatorTransition(from, to, conditions, AtEnd: true));
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> each time the named clip reaches its end.</summary>
    public void OnClipEnd(string clipName, Action callback)
    {
        if (!endCallbacks.TryGetValue(clipName, out var list))
        {
            endCallbacks[clipName] = list = [];
        }

        list.Add(callback);
    }

    /// <summary>Sets a trigger; it stays set until a transition consumes it or it is reset.</summary>
    public void SetTrigger(string name) => triggers.Add(name);

    /// <summary>Clears a trigger.</summary>
    public void ResetTrigger(string name) => triggers.Remove(name);

    /// <summary>Whether a trigger is set and not yet consumed.</summary>
    public bool IsTriggerSet(string name) => triggers.Contains(name);

    /// <summary>Sets a bool parameter.</summary>
    public void SetBool(string name, bool value) => bools[name] = value;

    /// <summary>A bool parameter (false when never set).</summary>
    public bool GetBool(string name) => bools.TryGetValue(name, out var value) && value;

    /// <summary>Sets an int parameter.</summary>
    public void SetInteger(string name, int value) => ints[name] = value;

    /// <summary>An int parameter (0 when never set).</summary>
    public int GetInteger(string name) => ints.TryGetValue(name, out var value) ? value : 0;

    /// <summary>Whether the named clip is the one playing.</summary>
    public bool IsPlayingClip(string clipName) => IsPlaying && CurrentClip?.Name == clipName;

    /// <summary>Starts a clip from its beginning (its first values apply at once); unknown names are logged and ignored.</summary>
    public void Play(string clipName)
    {
        if (!clips.TryGetValue(clipName, out var clip))
        {
            Log.Warning($"Animator on \"{GameObject.Path}\" has no clip \"{clipName}\".");
            return;
        }

        CurrentClip = clip;
        ClipTime = 0f;
        IsPlaying = true;
        reachedEnd = false;
        playedFrame = Time.FrameCount;
        Apply(clip, 0f);
    }

    /// <summary>Stops the clip where it is.</summary>
    public void Stop() => IsPlaying = false;

    internal void Step(GameTime time)
    {
        TakeTransition();
        if (!IsPlaying || CurrentClip is null || time.FrameCount <= playedFrame)
        {
            return;
        }

        var clip = CurrentClip;
        ClipTime += (float)time.DeltaTime * Speed;
        if (ClipTime < clip.Length)
        {
            Apply(clip, ClipTime);
            return;
        }

        if (clip.Loop && clip.Length > 0f)
        {
            ClipTime %= clip.Length;
            Apply(clip, ClipTime);
            RaiseEnd(clip);
            return;
        }

        ClipTime = clip.Length;
        Apply(clip, clip.Length);
        IsPlaying = false;
        reachedEnd = true;
        RaiseEnd(clip);
    }

    /// <inheritdoc />
    internal override void AfterClone()
    {
        // The copy animates its own tree and answers to its own listeners.
        targets.Clear();
        endCallbacks.Clear();
        triggers.Clear();
        ClipEnded = null;
        CurrentClip = null;
        IsPlaying = false;
        ClipTime = 0f;
        playedFrame = -1;
        reachedEnd = false;
    }

    /// <inheritdoc />
    protected override void OnEnable() => Engine.Animation.Register(this);

    /// <inheritdoc />
    protected override void OnDisable() => Engine.Animation.Unregister(this);

    /// <inheritdoc />
    protected override void OnStart()
    {
        if (DefaultClip is not null && CurrentClip is null)
        {
            Play(DefaultClip);
        }
    }

    private void TakeTransition()
    {
        foreach (var transition in transitions)
        {
            if (transition.From is not null && transition.From != CurrentClip?.Name)
            {
                continue;
            }

            if (transition.AtEnd && !reachedEnd)
            {
                continue;
            }

            var hasTrigger = false;
            var holds = true;
            foreach (var condition in transition.Conditions)
            {
                hasTrigger |= condition.Kind == AnimatorConditionKind.Trigger;
                if (!Holds(condition))
                {
                    holds = false;
                    break;
                }
            }

            // Without a trigger, a transition into the clip already shown would restart it every frame.
            if (!holds || (!hasTrigger && transition.To == CurrentClip?.Name))
            {
                continue;
            }

            foreach (var condition in transition.Conditions)
            {
                if (condition.Kind == AnimatorConditionKind.Trigger)
                {
                    triggers.Remove(condition.Parameter);
                }
            }

            Play(transition.To);
            return;
        }
    }

    private bool Holds(AnimatorCondition condition) => condition.Kind switch
    {
        AnimatorConditionKind.Trigger => triggers.Contains(condition.Parameter),
        AnimatorConditionKind.Bool => GetBool(condition.Parameter) == (condition.Value != 0),
        AnimatorConditionKind.IntEquals => GetInteger(condition.Parameter) == condition.Value,
        AnimatorConditionKind.IntGreater => GetInteger(condition.Parameter) > condition.Value,
        AnimatorConditionKind.IntLess => GetInteger(condition.Parameter) < condition.Value,
        _ => false,
    };

    private void RaiseEnd(AnimationClip clip)
    {
        if (endCallbacks.TryGetValue(clip.Name, out var callbacks))
        {
            for (var i = 0; i < callbacks.Count; i++)
            {
                callbacks[i]();
            }
        }

        ClipEnded?.Invoke(clip.Name);
    }

    private void Apply(AnimationClip clip, float time)
    {
        foreach (var track in clip.Tracks)
        {
            var target = Resolve(track);
            if (target is null)
            {
                continue;
            }

            var value = track.Evaluate(time);
            switch (track.Property)
            {
                case AnimatedProperty.Scale:
                    target.Rect.LocalScale = new Vector2(value.X, value.Y);
                    break;
                case AnimatedProperty.Position:
                    target.Rect.AnchoredPosition = new Vector2(value.X, value.Y);
                    break;
                case AnimatedProperty.Rotation:
                    target.Rect.RotationZ = value.X;
                    break;
                case AnimatedProperty.Opacity:
                    SetOpacity(target, value.X);
                    break;
                case AnimatedProperty.Color:
                    SetColor(target, new Color(value.X, value.Y, value.Z, value.W));
                    break;
            }
        }
    }

    private GameObject? Resolve(AnimationTrack track)
    {
        if (targets.TryGetValue(track, out var cached) && cached is { IsAlive: true })
        {
            return cached;
        }

        var found = track.Path.Length == 0 ? GameObject : GameObject.Find(track.Path);
        targets[track] = found;
        return found;
    }

    private static void SetOpacity(GameObject target, float alpha)
    {
        var group = target.GetComponent<FadeGroup>();
        if (group is not null)
        {
            group.Alpha = alpha;
            return;
        }

        foreach (var component in target.ComponentList)
        {
            if (component is Graphic graphic)
            {
                graphic.Color = graphic.Color.WithAlpha(alpha);
            }
        }
    }

    private static void SetColor(GameObject target, Color color)
    {
        foreach (var component in target.ComponentList)
        {
            if (component is Graphic graphic)
            {
                graphic.Color = color;
            }
        }
    }
}
