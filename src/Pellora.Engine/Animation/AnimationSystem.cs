namespace Pellora.Engine.Animation;

/// <summary>The engine's animation phase: running animators, then tweens.</summary>
internal sealed class AnimationSystem(GameEngine engine)
{
    private readonly ComponentList animators = new();

    public TweenRunner Tweens { get; } = new(engine);

    public void Register(Animator animator) => animators.Add(animator);

    public void Unregister(Animator animator) => animators.Remove(animator);

    /// <summary>Whether an animator plays or a tween runs on a shown object (game-time ones only while game time moves).</summary>
    public bool IsAnimating(bool gameTimeMoves)
    {
        var count = animators.Count;
        for (var i = 0; i < count; i++)
        {
            if (animators[i] is Animator { IsActiveAndEnabled: true, IsPlaying: true } && gameTimeMoves)
            {
                return true;
            }
        }

        return Tweens.IsAnimating(gameTimeMoves);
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
