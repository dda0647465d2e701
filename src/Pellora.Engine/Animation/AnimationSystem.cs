namespace Pellora.Engine.Animation;

/// <summary>The engine's animation phase: running animators, then tweens.</summary>
internal sealed class AnimationSystem(GameEngine engine)
{
    private readonly ComponentList animators = new();

    public TweenRunner Tweens { get; } = new(engine);

    public void Register(Animator animator) => animators.Add(animator);

    public void Unregister(Animator animator) => animators.Remove(animator);

    /// <summary>Whether an animator plays or a tween runs on a shown object (game-time ones only while game time moves).</summary>
    public bool IsAnimating(bool gameTimeMoves) => FirstPlaying(gameTimeMoves) is not null || Tweens.IsAnimating(gameTimeMoves);

    /// <summary>The first animator or tween that <see cref="IsAnimating"/> found, by its object's path.</summary>
    public string? WhatAnimates(bool gameTimeMoves) =>
        FirstPlaying(gameTimeMoves) is { } animator ? $"the animator of \"{animator.GameObject.Path}\"" : Tweens.WhatAnimates(gameTimeMoves);

    // Animators run on game time: none moves while it stands still.
    private Animator? FirstPlaying(bool gameTimeMoves)
    {
        if (!gameTimeMoves)
        {
            return null;
        }

        for (var i = 0; i < animators.Count; i++)
        {
            if (animators[i] is Animator { IsActiveAndEnabled: true, IsPlaying: true } animator)
            {
                return animator;
            }
        }

        return null;
    }

    public void Step()
    {
        var time = engine.Time;
        var count = animators.Count;
        for (var i = 0; i < count; i++)
        {
            if (animators[i] is Animator { IsActiveAndEnabled: true } animator)
            {
                try
                {
                    animator.Step(time);
                }
                catch (Exception exception)
                {
                    engine.ReportError(exception, $"the animator of \"{animator.GameObject.Path}\"");
                }
            }
        }

        animators.Compact();
        Tweens.Step();
    }
}
