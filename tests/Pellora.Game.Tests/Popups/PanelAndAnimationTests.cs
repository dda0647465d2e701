/*
 * Checks the timing of the small interface animations: the button bounce, the fading panel, the
 * busy indicator and the spinner. The constructor builds an empty scene, and each test adds its
 * own object to it. Tests then let the host run for a set time and compare scale, alpha or
 * rotation with the value due at that moment.
 */
using System.Numerics;
using Pellora.Engine;
using Pellora.Engine.Animation;
using Pellora.Engine.UI;
using Pellora.Game.Tests.Frame;
using Pellora.Scenes.Kit;

namespace Pellora.Game.Tests.Popups;

public sealed class PanelAndAnimationTests : IDisposable
{
    private readonly FrameHost app = new();

    public PanelAndAnimationTests() => app.Host.BuildScene("Test", _ => { });

    public void Dispose() => app.Dispose();

    [Fact]
    public void The_bounce_runs_its_action_after_swelling_and_at_once_on_a_button_still_moving()
    {
        var button = Ui.Node(app.Host.Scene.Root, "Button", Ui.Center, Vector2.Zero, new Vector2(300f, 120f));
        var runs = 0;
        GameObjectAnimation.AnimationBounce(button, () => runs++);
        app.Host.RunSeconds(0.1);
        Assert.True(button.Rect.LocalScale.X > 1.2f);

        // The host does not run between this call and the check, so an action run at once is
        // already counted. The final total of 2 shows that neither action is lost or repeated.
        GameObjectAnimation.AnimationBounce(button, () => runs++);
        Assert.Equal(1, runs);

        app.Host.RunSeconds(0.7);
        Assert.Equal(2, runs);
        Assert.Equal(Vector2.One, button.Rect.LocalScale);
    }

    [Fact]
    public void A_panel_fades_in_over_a_third_of_a_second_and_hiding_it_switches_it_off_at_the_end()
    {
        var panel = app.Add<Panel>("Panel");
        panel.InstaHide();
        panel.Show();
        Assert.True(panel.GameObject.ActiveSelf);
        // After 0.15 of about 0.33 seconds an even fade stands near 0.45; the range leaves room
        // for frame steps and easing. The next 0.25 seconds carry it past the end.
        app.Host.RunSeconds(0.15);
        Assert.InRange(panel.canvasGroup!.Alpha, 0.4f, 0.7f);
        app.Host.RunSeconds(0.25);
        Assert.Equal(1f, panel.canvasGroup.Alpha);

        panel.Hide();
        app.Host.RunSeconds(0.4);
        Assert.False(panel.GameObject.ActiveSelf);
        Assert.Equal(0f, panel.canvasGroup.Alpha);

        // Hiding a panel that is already off must not switch it on again to play the fade.
        panel.Hide();
        app.Host.Step();
        Assert.False(panel.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_busy_indicator_starts_off_and_ignores_calls_while_it_is_not_on_screen()
    {
        var busy = Ui.Busy(app.Host.Scene.Root, "Busy", Ui.Center, Vector2.Zero, 100f);
        Assert.False(busy.IsOn);

        busy.TurnOn();
        app.Host.RunSeconds(0.3);
        Assert.True(busy.IsOn);
        Assert.Equal(1f, busy.GameObject.GetComponent<FadeGroup>()!.Alpha);

        // With its object inactive the indicator ignores TurnOff, so IsOn keeps its last value.
        busy.GameObject.SetActive(false);
        busy.TurnOff();
        Assert.True(busy.IsOn);
    }

    [Fact]
    public void The_spinner_turns_its_first_child_anticlockwise_once_a_second()
    {
        var loader = app.Add<Loader>("Loader");
        var wheel = new GameObject(app.Engine, "Wheel", loader.GameObject);
        app.Host.RunSeconds(0.25);

        // A quarter of a one-second turn is 90 degrees, negative for anticlockwise, with one
        // degree of tolerance. The wheel turns without a tween registered on it.
        Assert.Equal(-90f, wheel.Rect.RotationZ, 1f);
        Assert.False(Tweens.IsTweening(wheel));
    }
}
