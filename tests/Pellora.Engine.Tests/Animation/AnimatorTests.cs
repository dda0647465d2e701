/*
 * Checks clip playback on a headless host whose time moves only when a test steps it, so values
 * can be compared at known moments. Triggers, bools and integers set between steps are acted on in
 * the next step, which starts the clip at its time zero; later steps move it. Three tests share
 * the card made by Build and add their own transitions, while the looping test builds its own
 * spinner.
 */
using System.Numerics;
using Pellora.Engine;
using Pellora.Engine.Animation;
using Pellora.Engine.Tests.TestSupport;
using Pellora.Engine.UI;

namespace Pellora.Engine.Tests.Animation;

public class AnimatorTests
{
    [Fact]
    public void TriggerStartsAClipThatCallsBackAtItsEnd()
    {
        using var host = Hosts.Bare();
        var animator = Build(host);
        var ended = new List<string>();
        // The expected list below also fixes the order: the clip's own callback runs before the
        // general ClipEnded event.
        animator.OnClipEnd("hide", () => ended.Add($"hide at {host.Engine.Time.FrameCount}"));
        animator.ClipEnded += name => ended.Add(name);
        host.Step();

        animator.SetTrigger("hide");
        host.Step();
        // Starting the clip uses up the trigger, and the scale is still 1 because no clip time has
        // passed yet.
        Assert.True(animator.IsPlayingClip("hide"));
        Assert.False(animator.IsTriggerSet("hide"));
        Assert.Equal(new Vector2(1f), animator.Rect.LocalScale);

        host.RunSeconds(0.25);
        Assert.Equal(0.5f, animator.Rect.LocalScale.X, 3);
        Assert.Equal(0.5f, animator.GameObject.GetComponent<FadeGroup>()!.Alpha, 3);

        host.RunSeconds(0.25);
        Assert.False(animator.IsPlaying);
        Assert.Equal(Vector2.Zero, animator.Rect.LocalScale);
        // Frame 32 is one step before the trigger, one that starts the clip, and 30 for half a
        // second at 60 frames a second.
        Assert.Equal(["hide at 32", "hide"], ended);
    }

    [Fact]
    public void BoolAndIntConditionsChooseTheClipAndDoNotRestartIt()
    {
        using var host = Hosts.Bare();
        var animator = Build(host);
        var starts = 0;
        animator.AddTransition(null, "slide", AnimatorCondition.Bool("Show", true), AnimatorCondition.Int("FadeType", 1));
        host.Step();

        animator.SetBool("Show", true);
        host.Step();
        // One of the two conditions holds, which is not enough: a transition needs them all.
        Assert.False(animator.IsPlaying);

        animator.SetInteger("FadeType", 1);
        host.Step();
        Assert.True(animator.IsPlayingClip("slide"));
        // Counts ends of the clip. Both conditions stay true for two seconds, twice the clip's
        // length, so a replay would move the card off its end position.
        animator.OnClipEnd("slide", () => starts++);
        host.RunSeconds(2);
        Assert.Equal(1, starts);
        Assert.Equal(new Vector2(0, 300), animator.Rect.AnchoredPosition);
    }

    [Fact]
    public void ResetTriggerCancelsAPendingTransitionAndEndTransitionsChain()
    {
        using var host = Hosts.Bare();
        var animator = Build(host);
        animator.AddTransitionAtEnd("hide", "tint");
        host.Step();

        animator.SetTrigger("hide");
        animator.ResetTrigger("hide");
        host.Step();
        Assert.Null(animator.CurrentClip);

        animator.SetTrigger("hide");
        // Hide lasts 0.5 s, so at 0.6 s the unconditional end transition has started tint, itself
        // 0.5 s long and still running.
        host.RunSeconds(0.6);
        Assert.True(animator.IsPlayingClip("tint"));
        host.RunSeconds(1);
        Assert.Equal(Color.Green, animator.GameObject.GetComponent<Shape>()!.Fill);
    }

    [Fact]
    public void LoopingClipKeepsPlayingAndDefaultClipStartsOnItsOwn()
    {
        using var host = Hosts.Bare();
        host.BuildScene("Main", scene =>
        {
            var spinner = scene.Create("Spinner");
            spinner.AddComponent<Animator>(a =>
            {
                a.AddClip(new AnimationClip("spin", loop: true).Rotation("", (0f, 0f), (1f, 360f)));
                a.DefaultClip = "spin";
            });
        });
        var animator = host.Get("Spinner").GetComponent<Animator>()!;
        var loops = 0;
        animator.ClipEnded += _ => loops++;

        // The default clip starts in the first frame and moves from the next one on.
        host.Step();
        host.RunSeconds(2.25);
        Assert.True(animator.IsPlayingClip("spin"));
        // 2.25 s of a one-second loop raise ClipEnded at two loop ends and leave a quarter turn,
        // 0.25 * 360 = 90 degrees.
        Assert.Equal(2, loops);
        Assert.Equal(90f, animator.Rect.RotationZ, 1);
    }

    /// <summary>
    /// Only hide has a transition here; slide and tint stay unreachable until a test adds one. The
    /// empty path in the clips addresses the animator's own object.
    /// </summary>
    private static Animator Build(HeadlessHost host)
    {
        host.BuildScene("Main", scene =>
        {
            var card = scene.Create("Card");
            card.AddComponent<FadeGroup>();
            card.AddComponent<Shape>().Fill = Color.White;
            card.AddComponent<Animator>(a =>
            {
                a.AddClip(new AnimationClip("hide")
                    .Scale("", (0f, Vector2.One), (0.5f, Vector2.Zero))
                    .Opacity("", (0f, 1f), (0.5f, 0f)));
                a.AddClip(new AnimationClip("slide").Position("", (0f, Vector2.Zero), (1f, new Vector2(0, 300))));
                a.AddClip(new AnimationClip("tint").Colour("", (0f, Color.White), (0.5f, Color.Green)));
                a.AddTransition(null, "hide", AnimatorCondition.Trigger("hide"));
            });
        });
        return host.Get("Card").GetComponent<Animator>()!;
    }
}
