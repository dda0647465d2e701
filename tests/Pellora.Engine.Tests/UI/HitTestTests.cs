/*
 * Checks which object a tap or a hit test finds when panels, groups, masks and inactive objects
 * are in the way, and how window coordinates map to the canvas. Each test uses a bare host of its
 * own. The tap tests count clicks through a listener and, where they call Tap, compare that count
 * with its result, so a tap that is reported but not delivered fails, and so does the reverse.
 * HitTester is asked directly where the exact graphic or edge matters.
 */
using System.Numerics;
using Pellora.Engine;
using Pellora.Engine.Tests.TestSupport;
using Pellora.Engine.UI;

namespace Pellora.Engine.Tests.UI;

public class HitTestTests
{
    /// <summary>
    /// Each value selects one variation of the same scene, a button on a full-size screen. The test
    /// builds the panel, group or flag that belongs to the value.
    /// </summary>
    public enum Cover
    {
        Nothing,
        OpaquePanel,
        InactivePanel,
        PanelLettingTapsThrough,
        PanelBehindTheButton,
        PanelWithoutGraphic,
        NonInteractableGroupAboveButton,
        ButtonNotInteractable,
        ButtonInactive,
        PersistentOverlay,
    }

    [Theory]
    [InlineData(Cover.Nothing, true)]
    [InlineData(Cover.OpaquePanel, false)]
    [InlineData(Cover.InactivePanel, true)]
    [InlineData(Cover.PanelLettingTapsThrough, true)]
    [InlineData(Cover.PanelBehindTheButton, true)]
    [InlineData(Cover.PanelWithoutGraphic, true)]
    [InlineData(Cover.NonInteractableGroupAboveButton, false)]
    [InlineData(Cover.ButtonNotInteractable, false)]
    [InlineData(Cover.ButtonInactive, false)]
    [InlineData(Cover.PersistentOverlay, false)]
    public void TapsReachOnlyTheTopmostInteractableControl(Cover cover, bool reacts)
    {
        using var host = Hosts.Bare();
        var clicks = 0;
        host.BuildScene("Main", scene =>
        {
            var screen = scene.Create("Screen");
            screen.Rect.Stretch();
            if (cover == Cover.NonInteractableGroupAboveButton)
            {
                // The flag is set on the parent, so the button has to take it over from its
                // ancestor while its own flag stays true.
                screen.AddComponent<FadeGroup>().Interactable = false;
            }

            var button = new GameObject("Button", screen);
            button.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 120));
            button.AddComponent<Shape>();
            var control = button.AddComponent<Button>();
            control.Clicked.AddListener(() => clicks++);
            control.Interactable = cover != Cover.ButtonNotInteractable;
            button.SetActive(cover != Cover.ButtonInactive);
            var label = new GameObject("Label", button);
            label.Rect.Stretch();
            label.AddComponent<Label>().Text = "Play";

            // A panel is created after the button and so lies in front of it, as later siblings
            // come on top. The overlay has no parent and stands outside the screen.
            GameObject? panel = cover switch
            {
                Cover.Nothing or Cover.NonInteractableGroupAboveButton or Cover.ButtonNotInteractable or Cover.ButtonInactive => null,
                Cover.PersistentOverlay => new GameObject("Overlay"),
                _ => new GameObject("Panel", screen),
            };
            if (panel is null)
            {
                return;
            }

            panel.Rect.Stretch();
            if (cover != Cover.PanelWithoutGraphic)
            {
                // The fill is half transparent, yet the panel still stops taps: what counts is
                // that a graphic is there, not how opaque it is.
                panel.AddComponent<Shape>().Fill = new Color(0, 0, 0, 0.5f);
            }

            // The other values that get this far need no further change: their panel stays in
            // front, with or without a graphic.
            switch (cover)
            {
                case Cover.InactivePanel:
                    panel.SetActive(false);
                    break;
                case Cover.PanelLettingTapsThrough:
                    panel.AddComponent<FadeGroup>().BlocksRaycasts = false;
                    break;
                case Cover.PanelBehindTheButton:
                    // Moving the panel to the first place puts it behind the button, so the button
                    // is hit first again.
                    panel.SetAsFirstSibling();
                    break;
                case Cover.PersistentOverlay:
                    panel.DontDestroyOnLoad();
                    break;
            }
        });

        // The tap aims at the label on the button, so a hit on a child has to find its way up to
        // the Button.
        Assert.Equal(reacts, host.Tap("Screen/Button/Label"));
        Assert.Equal(reacts ? 1 : 0, clicks);
    }

    [Fact]
    public void TapOutsideAMaskDoesNotReachWhatTheMaskHides()
    {
        using var host = Hosts.Bare();
        var clicks = 0;
        host.BuildScene("Main", scene =>
        {
            var viewport = scene.Create("Viewport");
            viewport.Rect.Place(Vector2.Zero, new Vector2(0, 0), new Vector2(400, 400));
            viewport.AddComponent<RectMask>();
            var button = new GameObject("Button", viewport);
            // The mask shows y 0 to 400 and the button spans 500 to 600, fully outside. Moving it
            // to y = 100 brings it inside.
            button.Rect.Place(Vector2.Zero, new Vector2(0, 500), new Vector2(200, 100));
            button.AddComponent<Shape>();
            button.AddComponent<Button>().Clicked.AddListener(() => clicks++);
        });

        Assert.False(host.Tap("Viewport/Button"));
        host.Get("Viewport/Button").Rect.AnchoredPosition = new Vector2(0, 100);
        Assert.True(host.Tap("Viewport/Button"));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void ReleasingAwayFromThePressedControlIsNoTap()
    {
        using var host = Hosts.Bare();
        var clicks = 0;
        host.BuildScene("Main", scene =>
        {
            var button = scene.Create("Button");
            button.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(100, 100));
            button.AddComponent<Shape>();
            button.AddComponent<Button>().Clicked.AddListener(() => clicks++);
        });

        // The press lands on the button and the release far outside it, so no click may follow.
        host.Engine.Input.PointerDown(new Vector2(50, 50));
        host.Engine.Input.PointerUp(new Vector2(500, 500));
        host.Step();
        Assert.Equal(0, clicks);
        // The hit test returns the Shape that was touched, not the Button beside it. The points
        // (99, 99) and (101, 50) lie just inside and just outside the 100-unit square.
        Assert.Same(host.Get("Button").GetComponent<Shape>(), HitTester.HitTest(host.Engine, new Vector2(99, 99)));
        Assert.Null(HitTester.HitTest(host.Engine, new Vector2(101, 50)));
    }

    [Fact]
    public void CanvasFitsAnyWindowWithLetterboxing()
    {
        using var host = Hosts.Bare();
        var canvas = host.Engine.Canvas;
        // The canvas is 1080 x 1920, so the height decides the scale: 960 / 1920 = 0.5. The
        // picture is then 540 wide and leaves (1080 - 540) / 2 = 270 on each side.
        canvas.TargetSize = new Vector2(1080, 960);
        Assert.Equal(0.5f, canvas.Scale);
        Assert.Equal(new Vector2(270, 0), canvas.Offset);
        // The offset comes off before the division by the scale: (810 - 270) / 0.5 = 1080 and 960
        // / 0.5 = 1920, the far corner of the canvas.
        Assert.Equal(new Vector2(1080, 1920), canvas.TargetToCanvas(new Vector2(810, 960)));
        Assert.Equal(new Vector2(270, 0), canvas.CanvasToTarget(Vector2.Zero));
    }
}
