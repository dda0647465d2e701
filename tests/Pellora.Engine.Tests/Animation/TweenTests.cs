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
        Assert.Equal(1.75f, target.Rect.LocalScale.X, 3);
        host.RunSeconds(0.5);
        Assert.Equal(new Vector2(2f), target.Rect.LocalScale);
        Assert.Equal(1, completions);
        Assert.False(Tweens.IsTweening(target));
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
        Tweens.MoveLocal(target, new Vector2(start + 100, target.Rect.LocalPosition.Y), 1f).SetPingPong(roundTrips: 2).OnComplete(() => done = true);

        host.RunSeconds(1);
        Assert.Equal(start + 100, target.Rect.LocalPosition.X, 2);
        host.RunSeconds(0.5);
        Assert.Equal(start + 50, target.Rect.LocalPosition.X, 2);
        host.RunSeconds(1.5);
        Assert.Equal(start + 100, target.Rect.LocalPosition.X, 2);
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
        host.RunSeconds(1);
        Assert.False(fade.IsRunning);
        Assert.False(completed);
        Assert.Equal(0.5f, target.GetComponent<FadeGroup>()!.Alpha, 2);

        var move = Tweens.Move(target, new Vector2(500, 500), 1f);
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
        parent.Rect.LocalScale = new Vector2(0.5f);
        Tweens.Move(target, new Vector2(300, 900), 0.3f).SetEase(Ease.OutBack);
        host.RunSeconds(0.3);
        Assert.Equal(300f, target.Rect.Position.X, 2);
        Assert.Equal(900f, target.Rect.Position.Y, 2);
    }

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
