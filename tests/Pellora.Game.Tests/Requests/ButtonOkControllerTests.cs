/*
 * Builds a scene with one animated button and checks that calling MoveButtonIn again in mid-slide
 * leaves the running clip alone.
 */
using Pellora.Engine;
using Pellora.Engine.Animation;
using Pellora.InGame;

namespace Pellora.Game.Tests.Requests;

public class ButtonOkControllerTests
{
    [Fact]
    public void The_ok_button_slides_in_once_and_a_second_call_during_the_slide_does_not_restart_it()
    {
        using var host = new HeadlessHost();
        ZUN_ButtonOkController? ok = null;
        host.BuildScene("Result", scene =>
        {
            var button = scene.Create("ButtonOk");
            // The clip moves the button from y 400 to its resting place in half a second, so 0.3 s
            // later it is still under way.
            button.AddComponent<Animator>(a => a.AddClip(new AnimationClip(ZUN_ButtonOkController.CLIP_IN).Position("", (0f, new System.Numerics.Vector2(0f, 400f)), (0.5f, System.Numerics.Vector2.Zero))));
            ok = button.AddComponent<ZUN_ButtonOkController>();
        });
        var animator = ok!.myAnimation!;

        ok.MoveButtonIn();
        host.RunSeconds(0.3);
        var halfway = animator.ClipTime;
        ok.MoveButtonIn();
        host.Step();

        Assert.True(animator.IsPlayingClip(ZUN_ButtonOkController.CLIP_IN));
        // A restart would put the clip time back near zero, below the value taken before the
        // second call.
        Assert.True(animator.ClipTime > halfway, "the slide went on from where it was");
        host.RunSeconds(0.5);
        Assert.Equal(System.Numerics.Vector2.Zero, ok.Rect.AnchoredPosition);
    }
}
