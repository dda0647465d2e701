/*
 * Checks how popups share the screen by level, through the static queue in Popup. The constructor
 * builds one layer holding a screen, the overlay and four popups, then steps the host once so that
 * each test starts from a settled scene. Tests call ShowPopup and HidePopup and step the host
 * before they look at a popup that had to wait for its turn. Popups of equal level follow one
 * another, while a higher level covers what is displayed.
 */
using System.Numerics;
using Pellora.Engine;
using Pellora.Game.Tests.Frame;
using Pellora.Scenes.Kit;

namespace Pellora.Game.Tests.Popups;

public sealed class PopupQueueTests : IDisposable
{
    private readonly FrameHost app = new();
    /// <summary>
    /// The popups and the layer are assigned in the scene callback that the constructor passes to
    /// BuildScene, so they are set before a test body runs.
    /// </summary>
    private Popup notice = null!;
    private Popup dialog = null!;
    private Popup alert = null!;
    private Popup hidden = null!;
    private GameObject layer = null!;

    public PopupQueueTests()
    {
        app.Host.BuildScene("Popups", scene =>
        {
            layer = Ui.Layer(scene.Root, "Layer");
            Ui.Layer(layer, "Screen");
            Ui.Overlay(layer);
            // Notice and Dialog share level 1 so that one must wait for the other. Alert at level
            // 2 may cover them, and Hidden has level 0, which is never displayed.
            notice = Ui.Popup<Popup>(layer, "Notice", new Vector2(600f, 400f), level: 1);
            dialog = Ui.Popup<Popup>(layer, "Dialog", new Vector2(600f, 400f), level: 1);
            alert = Ui.Popup<Popup>(layer, "Alert", new Vector2(600f, 400f), level: 2);
            hidden = Ui.Popup<Popup>(layer, "Hidden", new Vector2(600f, 400f), level: 0);
        });
        app.Host.Step();
    }

    public void Dispose() => app.Dispose();

    private GameObject Overlay => layer.Find(Popup.OVERLAY_NAME)!;

    [Fact]
    public void Every_popup_starts_hidden_and_out_of_the_queue()
    {
        Assert.All(new[] { notice, dialog, alert, hidden }, p => Assert.False(p.GameObject.ActiveSelf));
        Assert.False(Popup.IsSomethingOn);
        Assert.False(Overlay.ActiveSelf);
    }

    [Fact]
    public void Showing_a_popup_twice_queues_it_once()
    {
        notice.ShowPopup();
        notice.ShowPopup();

        Assert.Single(Popup.popupsQueue!);
        Assert.True(notice.isEnabled);
    }

    [Fact]
    public void A_popup_of_the_same_level_waits_until_the_displayed_one_is_hidden()
    {
        notice.ShowPopup();
        dialog.ShowPopup();
        app.Host.Step();
        Assert.False(dialog.isEnabled);
        Assert.False(dialog.GameObject.ActiveSelf);

        notice.HidePopup();
        app.Host.Step();

        Assert.True(dialog.isEnabled);
        Assert.True(dialog.GameObject.ActiveSelf);
        // Hiding took Notice out of the queue; a popup that stayed queued would keep blocking its
        // level.
        Assert.Equal([dialog], Popup.popupsQueue!);
    }

    [Fact]
    public void A_higher_level_comes_on_top_with_the_overlay_just_below_it_and_the_waiting_one_follows_later()
    {
        notice.ShowPopup();
        dialog.ShowPopup();
        alert.ShowPopup();
        app.Host.Step();

        Assert.True(alert.isEnabled);
        Assert.True(notice.isEnabled);
        // On top means the last child of the layer. The overlay sits one place below, between the
        // alert and everything it covers.
        Assert.Equal(layer.Children.Count - 1, alert.GameObject.SiblingIndex);
        Assert.True(Overlay.ActiveSelf);
        Assert.Equal(alert.GameObject.SiblingIndex - 1, Overlay.SiblingIndex);

        // Dialog is held back by Notice, which has its level, so Notice must go as well before
        // Dialog can appear.
        alert.HidePopup();
        notice.HidePopup();
        app.Host.Step();
        Assert.True(dialog.isEnabled);

        dialog.InstantHidePopup();
        app.Host.Step();
        Assert.False(Popup.IsSomethingOn);
        Assert.False(Overlay.ActiveSelf);
    }

    [Fact]
    public void A_popup_of_level_zero_is_never_displayed()
    {
        hidden.ShowPopup();
        app.Host.RunSeconds(1);

        Assert.False(hidden.isEnabled);
        Assert.False(hidden.GameObject.ActiveSelf);
        // The popup stays queued although it is not displayed, and IsSomethingOn counts it.
        Assert.True(Popup.IsSomethingOn);
    }

    [Fact]
    public void A_hidden_popup_plays_its_way_out_then_leaves_the_screen_and_reports_it()
    {
        var events = new List<string>();
        notice.OnFadeIn += () => events.Add("in");
        notice.OnFadeOut += () => events.Add("out");
        notice.ShowPopup();
        app.Host.RunSeconds(0.5);
        Assert.True(app.Host.IsVisible("Layer/Notice"));

        notice.HidePopup();
        // OnFadeOut is raised within HidePopup itself, before the closing animation has run. The
        // object stays active until that animation ends.
        Assert.Equal(["in", "out"], events);
        Assert.True(notice.GameObject.ActiveSelf);
        app.Host.RunSeconds(0.5);

        Assert.False(notice.GameObject.ActiveSelf);
        // Once off, the popup is moved to the first place in the layer, below the screen and the
        // overlay.
        Assert.Equal(0, notice.GameObject.SiblingIndex);
    }

    [Fact]
    public void Destroying_a_displayed_popup_lets_the_next_one_in()
    {
        notice.ShowPopup();
        dialog.ShowPopup();
        // Destroy is called without HidePopup, so the queue itself must drop the popup or Dialog
        // would wait forever.
        notice.GameObject.Destroy();
        app.Host.Step();

        Assert.True(dialog.isEnabled);
        Assert.DoesNotContain(notice, Popup.popupsQueue!);
    }
}
