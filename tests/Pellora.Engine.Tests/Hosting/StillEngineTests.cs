/*
 * Checks IsAnimating, SecondsUntilNextRoutine and WakeRequested, from which a host can tell
 * whether to keep drawing, how long it may sleep and when to wake early. Most tests start from
 * Build, which shows a single Target, then attach a tween, an animator or routines to it and read
 * the answers between frames. The web test needs a host with services and a local server instead,
 * because its wake-up comes from outside the frame loop.
 */
using System.Collections;
using System.Numerics;
using Pellora.Engine;
using Pellora.Engine.Animation;
using Pellora.Engine.Tests.TestSupport;
using Pellora.Engine.Tests.Web;
using Pellora.Engine.UI;

namespace Pellora.Engine.Tests.Hosting;

/// <summary>What a host that sleeps over a still screen asks the engine: does anything move, when is a routine due, was work queued.</summary>
public sealed class StillEngineTests
{
    /// <summary>
    /// The names must match the switch labels in the test below. "nothing" has no label there, so
    /// it leaves the scene still and serves as the baseline.
    /// </summary>
    public static TheoryData<string, bool> Movers => new()
    {
        { "nothing", false },
        { "an endless tween on a shown object", true },
        { "an endless tween on a hidden object", false },
        { "a game-time tween while game time stands still", false },
        { "an unscaled tween while game time stands still", true },
        { "a playing animator", true },
        { "an animator that has stopped", false },
        { "a scene load asked for", true },
    };

    [Theory]
    [MemberData(nameof(Movers))]
    public void OnlyWhatMovesByItselfKeepsTheEngineAnimating(string mover, bool animating)
    {
        using var host = Hosts.Bare();
        // Registered so that the scene load case has something to ask for. No frame runs after the
        // request, so the load is still pending when IsAnimating is read.
        host.Register("Next", scene => scene.Create("Other"));
        var target = Build(host);
        using (host.Engine.MakeCurrent())
        {
            switch (mover)
            {
                case "an endless tween on a shown object":
                    // A ping-pong count of -1 never runs out, so the answer depends on whether the
                    // target is shown and which clock the tween follows, not on the tween ending.
                    Tweens.Scale(target, 1.2f, 1f).SetPingPong(-1);
                    break;
                case "an endless tween on a hidden object":
                    Tweens.Scale(target, 1.2f, 1f).SetPingPong(-1);
                    target.SetActive(false);
                    break;
                case "a game-time tween while game time stands still":
                    Tweens.Scale(target, 1.2f, 1f).SetPingPong(-1);
                    // The tween is still alive here, but with its clock at scale 0 it can change
                    // nothing on screen, so it must not keep the host awake.
                    host.Engine.Time.TimeScale = 0;
                    break;
                case "an unscaled tween while game time stands still":
                    Tweens.Scale(target, 1.2f, 1f).SetPingPong(-1).SetUnscaledTime();
                    host.Engine.Time.TimeScale = 0;
                    break;
                case "a playing animator":
                case "an animator that has stopped":
                    var animator = target.AddComponent<Animator>();
                    // The clip loops, so it does not end by itself. Only the Stop call below
                    // separates the two animator cases.
                    animator.AddClip(new AnimationClip("Pulse", loop: true).Scale("", (0f, Vector2.One), (1f, new Vector2(2f))));
                    animator.Play("Pulse");
                    if (mover == "an animator that has stopped")
                    {
                        // One frame lets the animator really play before it is stopped. No frame
                        // follows Stop, so the stop has to count at once.
                        host.Step();
                        animator.Stop();
                    }

                    break;
                case "a scene load asked for":
                    host.Engine.Scenes.LoadScene("Next");
                    break;
            }
        }

        Assert.Equal(animating, host.Engine.IsAnimating);
    }

    [Fact]
    public void AComponentAskingForFramesKeepsTheEngineAnimatingThroughTheNextFrameOnly()
    {
        using var host = Hosts.Bare();
        var target = Build(host);
        var asker = target.AddComponent<Runner>();
        // Shows that a Runner alone leaves the engine still, so the true values below can come
        // only from the request.
        host.Step();
        Assert.False(host.Engine.IsAnimating);

        // Asked for between frames 1 and 2, the request counts immediately, still holds after
        // frame 2 and has lapsed after frame 3.
        asker.Engine.RequestFrames();
        Assert.True(host.Engine.IsAnimating);
        host.Step();
        Assert.True(host.Engine.IsAnimating);
        host.Step();
        Assert.False(host.Engine.IsAnimating);
    }

    [Fact]
    public void TheNextRoutineDueIsTheEarliestTimedWaitInRealSeconds()
    {
        using var host = Hosts.Bare();
        var runner = Build(host).AddComponent<Runner>();
        host.Step();
        Assert.Null(host.Engine.SecondsUntilNextRoutine());

        IEnumerator EveryFrame()
        {
            while (true)
            {
                yield return null;
            }
        }

        IEnumerator Wait(object wait)
        {
            yield return wait;
        }

        // A routine looking at every frame has no time to wake for: the host's tick covers it.
        runner.StartRoutine(EveryFrame());
        Assert.Null(host.Engine.SecondsUntilNextRoutine());

        runner.StartRoutine(Wait(new WaitForSeconds(2)));
        runner.StartRoutine(Wait(new WaitForSecondsRealtime(3)));
        // Waits of 2 and 3 seconds are pending and the nearer one wins, with the every-frame
        // routine ignored.
        Assert.Equal(2.0, host.Engine.SecondsUntilNextRoutine()!.Value, 6);
        host.RunSeconds(0.5);
        Assert.Equal(1.5, host.Engine.SecondsUntilNextRoutine()!.Value, 6);

        // Half-speed game time: the game wait is due later in real time than the real one.
        host.Engine.Time.TimeScale = 0.25;
        // At scale 0.25 the 1.5 game seconds left take 1.5 / 0.25 = 6 real seconds. The realtime
        // wait has 3 - 0.5 = 2.5 left and becomes the earliest.
        Assert.Equal(2.5, host.Engine.SecondsUntilNextRoutine()!.Value, 6);
        host.Engine.Time.TimeScale = 0;
        // At scale 0 the game wait never comes due and must drop out of the comparison. No frame
        // ran in between, so the realtime wait still has 2.5 seconds.
        Assert.Equal(2.5, host.Engine.SecondsUntilNextRoutine()!.Value, 6);
    }

    [Fact]
    public void AWebResultWakesTheEngineFromTheWorkerBeforeAFrameHandsItOut()
    {
        using var server = new LocalHttpServer(context => LocalHttpServer.Reply(context, 200, "pong"));
        using var host = new HeadlessHost();
        using var woken = new ManualResetEventSlim();
        // Subscribed before the request is sent, since a quick reply could otherwise raise the
        // event with nobody listening.
        host.Engine.WakeRequested += woken.Set;
        var request = host.Engine.GetService<WebService>().Get(server.BaseUrl + "ping");

        // No frame runs while waiting: the wake-up comes from the transfer's own thread.
        Assert.True(woken.Wait(TimeSpan.FromSeconds(20)), "no wake-up for a finished request");
        // The transfer has finished, yet the request does not say so until a frame hands the
        // result over. Game code therefore sees it change inside a frame.
        Assert.False(request.IsDone);
        host.Step();
        Assert.True(request.IsDone);
    }

    /// <summary>
    /// Runs no frame, so callers decide whether the first one passes before they measure.
    /// </summary>
    private static GameObject Build(HeadlessHost host)
    {
        host.BuildScene("Main", scene =>
        {
            var target = scene.Create("Target");
            target.Rect.Place(Vector2.Zero, new Vector2(100, 100), new Vector2(200, 200));
            target.AddComponent<FadeGroup>();
        });
        return host.Get("Target");
    }
}
