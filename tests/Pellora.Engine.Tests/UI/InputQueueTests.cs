/*
 * Feeds pointer and key events to a headless engine between frames and checks how many frames it
 * takes to work through them. Each test builds a small scene, steps once, queues or taps, steps
 * again, and then compares counters raised by callbacks with what the test expects. The pointer
 * tests also read the number of events still pending, which shows what a frame left for the next
 * one.
 */
using System.Numerics;
using Pellora.Engine;
using Pellora.Engine.Tests.TestSupport;
using Pellora.Engine.UI;

namespace Pellora.Engine.Tests.UI;

/// <summary>
/// Presses and releases that reach the engine between two frames (a quick tap, a touchpad tap, a
/// double tap, a key pressed twice) each count, in the order they came.
/// </summary>
public class InputQueueTests
{
    [Fact]
    public void ATapWhosePressAndReleaseCameTogetherCountsInThatFrame()
    {
        using var host = Hosts.Bare();
        var clicks = 0;
        host.BuildScene("Main", scene => AddButton(scene.Create("Screen"), "Button", () => clicks++));
        host.Step();

        Assert.True(host.Tap("Screen/Button"));
        Assert.Equal(1, clicks);
        Assert.Equal(0, host.Engine.Input.PendingEvents);
    }

    /// <summary>
    /// With all four events handled against the old screen, "Open" would be clicked twice and the
    /// popup's button not at all, giving (2, 0) instead of (1, 1).
    /// </summary>
    [Fact]
    public void ASecondTapInTheSameFrameMeetsThePopupTheFirstOneOpened()
    {
        using var host = Hosts.Bare();
        var opened = 0;
        var confirmed = 0;
        GameObject screen = null!;
        host.BuildScene("Main", scene =>
        {
            screen = scene.Create("Screen");
            screen.Rect.Stretch();
            AddButton(screen, "Open", () =>
            {
                opened++;

                // The popup covers the whole screen; its own button sits where "Open" was.
                var popup = new GameObject("Popup", screen);
                popup.Rect.Stretch();
                popup.AddComponent<Shape>();
                AddButton(popup, "Ok", () => confirmed++);
            });
        });
        host.Step();
        // Read once after the first step and reused for all four events, so the second tap lands
        // on the same spot although the popup now covers it.
        var point = host.Get("Screen/Open").Rect.CanvasCenter;

        // Two taps between frames, as a fast double tap delivers them.
        host.Engine.Input.PointerDown(point);
        host.Engine.Input.PointerUp(point);
        host.Engine.Input.PointerDown(point);
        host.Engine.Input.PointerUp(point);
        host.Step();
        // Of the four queued events the first press and release are used up and two remain, so the
        // popup exists before the second press looks for its target.
        Assert.Equal((1, 0), (opened, confirmed));
        Assert.Equal(2, host.Engine.Input.PendingEvents);

        host.Step();
        Assert.Equal((1, 1), (opened, confirmed));
        Assert.Equal(0, host.Engine.Input.PendingEvents);
    }

    [Fact]
    public void EveryPressOfAKeyIsSeenInAFrameOfItsOwn()
    {
        using var host = Hosts.Bare();
        var presses = new List<long>();
        var releases = 0;
        host.BuildScene("Main", scene => scene.Create("Poller").AddComponent<KeyPoller>(p =>
        {
            p.Pressed = () => presses.Add(host.Engine.Time.FrameCount);
            p.Released = () => releases++;
        }));
        host.Step();

        // Escape tapped three times and Return once, all before the next frame.
        foreach (var key in new[] { Key.Escape, Key.Escape, Key.Escape })
        {
            host.Engine.Input.KeyDown(key);
            host.Engine.Input.KeyUp(key);
        }

        host.Engine.Input.KeyDown(Key.Return);
        // Four presses at one per frame need at least four steps; the fifth is slack.
        for (var i = 0; i < 5; i++)
        {
            host.Step();
        }

        Assert.Equal(3, presses.Count);
        // Equal total and distinct counts prove that no two presses shared a frame number.
        Assert.Equal(3, presses.Distinct().Count());
        Assert.Equal(3, releases);
        // Return got no KeyUp, so it must still be held.
        Assert.True(host.Engine.Input.GetKey(Key.Return));
    }

    /// <summary>
    /// The placement is the same for every caller, which is what puts "Ok" over "Open" when both
    /// parents stretch.
    /// </summary>
    private static void AddButton(GameObject parent, string name, Action clicked)
    {
        var button = new GameObject(name, parent);
        button.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 120));
        button.AddComponent<Shape>();
        button.AddComponent<Button>().Clicked.AddListener(() => clicked());
    }

    private sealed class KeyPoller : Component
    {
        public Action? Pressed { get; set; }

        public Action? Released { get; set; }

        protected override void OnUpdate()
        {
            if (Engine.Input.GetKeyDown(Key.Escape))
            {
                Pressed?.Invoke();
            }

            if (Engine.Input.GetKeyUp(Key.Escape))
            {
                Released?.Invoke();
            }
        }
    }
}
