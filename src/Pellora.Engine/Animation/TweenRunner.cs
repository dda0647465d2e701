/*
 * Keeps the engine's tweens and advances them in the order they were added. Add stamps a tween
 * with the current frame, which makes it sit out any step in that same frame. Cancelling only
 * marks a tween as stopped; it stays listed, and counted, until the sweep that ends Step, so the
 * queries test IsRunning.
 */
namespace Pellora.Engine.Animation;

/// <summary>Steps the engine's running tweens once per frame, after routines.</summary>
internal sealed class TweenRunner(GameEngine engine)
{
    private readonly List<Tween> tweens = [];

    public int Count => tweens.Count;

    public Tween Add(Tween tween)
    {
        tween.Started(engine.Time.FrameCount);
        tweens.Add(tween);
        return tween;
    }

    public void Step()
    {
        var time = engine.Time;
        // Callbacks may add tweens while this loop runs; the fixed count leaves those for the next
        // step, and indexing tolerates the growing list where foreach would throw.
        var count = tweens.Count;
        for (var i = 0; i < count; i++)
        {
            var tween = tweens[i];
            try
            {
                tween.Step(time);
            }
            catch (Exception exception)
            {
                // Stopped so that it does not throw again next frame; the remaining tweens still
                // get their step.
                tween.Cancel();
                engine.ReportError(exception, $"a tween of \"{tween.Target.Path}\"");
            }
        }

        tweens.RemoveAll(static t => !t.IsRunning);
    }

    /// <summary>Whether a running tween moves a shown object (one on game time only while game time moves).</summary>
    public bool IsAnimating(bool gameTimeMoves) => FirstMoving(gameTimeMoves) is not null;

    /// <summary>The first tween that <see cref="IsAnimating"/> found, by its object's path.</summary>
    public string? WhatAnimates(bool gameTimeMoves) =>
        FirstMoving(gameTimeMoves) is { } tween ? $"a {tween.Kind} tween of \"{tween.Target.Path}\"" : null;

    /// <summary>
    /// A tween still waiting out its delay counts as moving too.
    /// </summary>
    private Tween? FirstMoving(bool gameTimeMoves)
    {
        foreach (var tween in tweens)
        {
            if (tween.IsRunning && (gameTimeMoves || tween.UsesUnscaledTime) && tween.Target.IsAlive && tween.Target.ActiveInHierarchy)
            {
                return tween;
            }
        }

        return null;
    }

    public bool IsTweening(GameObject target)
    {
        foreach (var tween in tweens)
        {
            if (tween.IsRunning && ReferenceEquals(tween.Target, target))
            {
                return true;
            }
        }

        return false;
    }

    public void Cancel(GameObject target)
    {
        foreach (var tween in tweens)
        {
            if (ReferenceEquals(tween.Target, target))
            {
                tween.Cancel();
            }
        }
    }
}
