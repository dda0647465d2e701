/*
 * Checks tweens by stepping a headless host through simulated time and comparing the animated
 * property with values worked out from the easing curve. A tween is created between steps and
 * advances with the steps that follow, so half of its duration gives exactly half progress. Most
 * cases use the target from Build, a child of a holder, with a FadeGroup to fade. The last theory
 * runs two equal loops side by side, one endless and one finite, and uses the finite one as the
 * exact reference.
 */
using System.Numerics;
using Pellora.Engine;
using Pellora.Engine.Animation;
using Pellora.Engine.Tests.TestSupport;
using Pellora.Engine.UI;

namespace Pellora.Engine.Tests.Animation;

public class TweenTests
{
    [Fact]
    public void ScaleFollowsItsCurveAndCompletesOnceAtTheTarget()
    {
        using var host = Hosts.Bare();
        var target = Build(host);
        var completions = 0;
        host.Step();
        Tweens.Scale(target, 2f, 1f).SetEase(Ease.OutQuad).OnComplete(() => completions++);
        Assert.True(Tweens.IsTweening(target));

        host.RunSeconds(0.5);
        // OutQuad at half time gives 1 - (1 - 0.5)² = 0.75 of the way from 1 to 2, hence 1.75.
        Assert.Equal(1.75f, target.Rect.LocalScale.X, 3);
        host.RunSeconds(0.5);
        Assert.Equal(new Vector2(2f), target.Rect.LocalScale);
        Assert.Equal(1, completions);
        Assert.False(Tweens.IsTweening(target));
        // Another second past the end shows that the completion is not called again.
        host.RunSeconds(1);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void DelayedTweenStartsFromTheValueAtTheEndOfItsDelay()
    {
        using var host = Hosts.Bare();
        var target = Build(host);
        Tweens.MoveAnchored(target, new Vector2(100, 0), 1f).SetDelay(0.5f);
        host.RunSeconds(0.25);
        // Moved during the delay: the tween must take its start value when the delay ends, not
        // when it was created. Halfway from 50 to 100 is then 75; from 0 it would have been 50.
        target.Rect.AnchoredPosition = new Vector2(50, 0);
        host.RunSeconds(0.25);
        Assert.Equal(50f, target.Rect.AnchoredPosition.X, 3);
        host.RunSeconds(0.5);
        Assert.Equal(75f, target.Rect.AnchoredPosition.X, 3);
    }

    [Fact]
    public void PingPongGoesBackAndForthAndFiniteLoopsComplete()
    {
        using var host = Hosts.Bare();
        var target = Build(host);
        var done = false;
        var start = target.Rect.LocalPosition.X;
        // The duration is that of one leg, so two round trips take four seconds: far end at 1 s,
        // start at 2 s, far end at 3 s, start again at 4 s.
        Tweens.MoveLocal(target, new Vector2(start + 100, target.Rect.LocalPosition.Y), 1f).SetPingPong(roundTrips: 2).OnComplete(() => done = true);

        host.RunSeconds(1);
        Assert.Equal(start + 100, target.Rect.LocalPosition.X, 2);
        host.RunSeconds(0.5);
        Assert.Equal(start + 50, target.Rect.LocalPosition.X, 2);
        host.RunSeconds(1.5);
        Assert.Equal(start + 100, target.Rect.LocalPosition.X, 2);
        // The far end of the second trip is reached, but a leg is still to come, so completion
        // must not have been called.
        Assert.False(done);
        host.RunSeconds(1);
        Assert.True(done);
        Assert.Equal(start, target.Rect.LocalPosition.X, 2);
    }

    [Fact]
    public void CancelStopsWithoutCompletionAndADestroyedTargetEndsItsTweens()
    {
        using var host = Hosts.Bare();
        var target = Build(host);
        var completed = false;
        var fade = Tweens.Fade(target, 0f, 1f).OnComplete(() => completed = true);
        host.RunSeconds(0.5);
        Tweens.Cancel(target);
        // Longer than the half second the fade had left, so a tween that was still alive would
        // have gone on to 0 and completed.
        host.RunSeconds(1);
        Assert.False(fade.IsRunning);
        Assert.False(completed);
        Assert.Equal(0.5f, target.GetComponent<FadeGroup>()!.Alpha, 2);

        var move = Tweens.Move(target, new Vector2(500, 500), 1f);
        // Nothing cancels this tween: it has to notice by itself, within the next steps, that its
        // target is gone.
        target.Destroy();
        host.Step(2);
        Assert.False(move.IsRunning);
        Assert.False(Tweens.IsTweening(target));
    }

    [Fact]
    public void FadeWithoutAFadeGroupChangesTheGraphicsAlpha()
    {
        using var host = Hosts.Bare();
        host.BuildScene("Main", scene => scene.Create("Icon").AddComponent<Shape>().Fill = Color.Red);
        var icon = host.Get("Icon");
        // With no FadeGroup on the object the fade goes to the shape's fill, changing its alpha
        // and keeping its colour.
        Tweens.Fade(icon, 0.2f, 0.5f);
        host.RunSeconds(0.5);
        Assert.Equal(Color.Red.WithAlpha(0.2f), icon.GetComponent<Shape>()!.Fill);
    }

    [Fact]
    public void CanvasMoveReachesTheCanvasPointWhateverTheParent()
    {
        using var host = Hosts.Bare();
        var target = Build(host);
        var parent = target.Parent!;
        // Under a parent at half scale, local and canvas distances differ, so a move that wrote
        // the canvas point as a local position would miss. OutBack overshoots on the way but still
        // ends on the target.
        parent.Rect.LocalScale = new Vector2(0.5f);
        Tweens.Move(target, new Vector2(300, 900), 0.3f).SetEase(Ease.OutBack);
        host.RunSeconds(0.3);
        Assert.Equal(300f, target.Rect.Position.X, 2);
        Assert.Equal(900f, target.Rect.Position.Y, 2);
    }

    [Theory]
    [InlineData(TweenKind.Scale)]
    [InlineData(TweenKind.Rotate)]
    [InlineData(TweenKind.MoveAnchored)]
    [InlineData(TweenKind.Fade)]
    public void AnEndlessSlowLoopIsShownInHalfPixelStepsAndExactlyAtItsTurns(TweenKind kind)
    {
        using var host = Hosts.Bare();

        // A window half the canvas's size: a canvas unit is half a pixel.
        host.Engine.Canvas.TargetSize = new Vector2(540, 960);
        // Assigned inside the scene callback, which has to run before the local functions below
        // are used on them.
        GameObject held = null!, exact = null!;
        host.BuildScene("Main", scene =>
        {
            GameObject Box(string name)
            {
                var box = scene.Create(name);
                // Both boxes get the same place and size, so their values can be compared
                // directly. With the pivot at the centre the four corners lie equally far from it,
                // 50 * √2 = 70.71 units.
                box.Rect.Place(Vector2.Zero, new Vector2(300, 300), new Vector2(100, 100));
                box.Rect.Pivot = new Vector2(0.5f, 0.5f);
                box.AddComponent<FadeGroup>();
                box.AddComponent<Shape>(s => s.Fill = Color.White);
                return box;
            }

            held = Box("Held");
            exact = Box("Exact");
        });

        // The same slow pulse, looping for ever and looping a finite number of times.
        void Start(GameObject target, int roundTrips) => (kind switch
        {
            TweenKind.Scale => Tweens.Scale(target, 1.06f, 1f),
            TweenKind.Rotate => Tweens.Rotate(target, 10f, 1f),
            TweenKind.MoveAnchored => Tweens.MoveAnchored(target, target.Rect.AnchoredPosition + new Vector2(6, 0), 1f),
            _ => Tweens.Fade(target, 0.97f, 1f),
        }).SetEase(Ease.InOutSine).SetPingPong(roundTrips);
        // Reads the property that the tween of this kind writes, as one number that can be
        // compared between the boxes.
        float Value(GameObject target) => kind switch
        {
            TweenKind.Scale => target.Rect.LocalScale.X,
            TweenKind.Rotate => target.Rect.RotationZ,
            TweenKind.MoveAnchored => target.Rect.AnchoredPosition.X,
            _ => target.GetComponent<FadeGroup>()!.Alpha,
        };

        // How far apart the two pictures are: the box's corners are 70.7 units from its pivot.
        float Pixels(float a, float b) => kind switch
        {
            TweenKind.Scale => MathF.Abs(a - b) * 70.71f * 0.5f,
            TweenKind.Rotate => MathF.Abs(a - b) * (MathF.PI / 180f) * 70.71f * 0.5f,
            TweenKind.MoveAnchored => MathF.Abs(a - b) * 0.5f,
            _ => MathF.Abs(a - b) * 255f,
        };

        var start = Value(exact);
        // Mirrors the targets given in Start, so that the loop below can recognise the far end by
        // exact equality. The whole swing is small: for the move 6 * 0.5 = 3 pixels, for the scale
        // 0.06 * 70.71 * 0.5 = about 2.1.
        var far = kind switch
        {
            TweenKind.Scale => 1.06f,
            TweenKind.Rotate => start + 10f,
            TweenKind.MoveAnchored => start + 6f,
            _ => 0.97f,
        };
        // -1 loops for ever and is the case shown in steps. The thousand round trips last 2000
        // seconds, far beyond this test, so the finite loop never completes here.
        Start(held, -1);
        Start(exact, 1000);
        host.Step();
        var shown = Value(held);
        var changes = 0;
        var turns = 0;
        // 150 frames are 2.5 seconds, enough to pass the far end after about one second and the
        // start after about two.
        const int Frames = 150;
        for (var frame = 0; frame < Frames; frame++)
        {
            host.Step();
            var now = Value(held);
            changes += now != shown ? 1 : 0;
            shown = now;
            Assert.True(Pixels(now, Value(exact)) < VisibleMotion.StepPixels, $"frame {frame}: {now} shown for {Value(exact)}");
            // In the first frames the slow ease may still leave the value at its start, which is
            // not a turn; hence the wait of ten frames. At a real turn the held value must match
            // exactly, not just closely.
            if (Value(exact) == far || (frame > 10 && Value(exact) == start))
            {
                Assert.Equal(Value(exact), now);
                turns++;
            }
        }

        Assert.True(turns >= 1, "the loop never reached its far end");
        // The lower bound shows that the held box moves at all, the upper one, 75 of 150 frames,
        // that it rests in at least half of them.
        Assert.InRange(changes, 2, Frames / 2);
    }

    /// <summary>
    /// The target sits under a holder and not at the top of the scene, so a test can scale the
    /// parent and see what that does to the tween.
    /// </summary>
    private static GameObject Build(HeadlessHost host)
    {
        host.BuildScene("Main", scene =>
        {
            var holder = scene.Create("Holder");
            holder.Rect.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(800, 800));
            var target = new GameObject("Target", holder);
            target.AddComponent<FadeGroup>();
        });
        return host.Get("Holder/Target");
    }
}
