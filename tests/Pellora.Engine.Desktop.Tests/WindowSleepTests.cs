using System.Numerics;
using Pellora.Engine.Animation;
using Pellora.Engine.Desktop.Platform;

namespace Pellora.Engine.Desktop.Tests;

[Collection(SharedDisplay.Name)]
public class WindowSleepTests
{
    [SkippableFact]
    public void AStillWindowSleepsUntilWorkQueuedOnAnotherThreadWakesIt()
    {
        SharedDisplay.SkipWithoutDisplay();
        using var scene = new OffscreenScene(s =>
        {
            var back = s.Create("Background");
            back.Rect.Stretch();
            back.AddComponent<Pellora.Engine.UI.Shape>(x => x.Fill = new Color(0.2f, 0.3f, 0.8f));
            OffscreenScene.Box(s.Root, "Box", new Color(1, 0, 0), new Vector2(540, 960), new Vector2(300, 300));
        });
        var engine = scene.Host.Engine;
        var worker = scene.Host.Get("Box").AddComponent<QueuedWork>();

        // A long tick: woken, the work runs at once; not woken, only when the tick ends the sleep.
        var tick = TimeSpan.FromSeconds(20);
        using var host = new DesktopHost(engine, new DesktopHostOptions { Title = "Sleep test", WindowSize = (270, 480), IdleTick = tick }, scene.Graphics);
        worker.Done = host.Quit;
        var handedOut = false;
        using var watchdog = new Timer(_ => host.Quit(), null, TimeSpan.FromSeconds(60), Timeout.InfiniteTimeSpan);
        long seen = -1;
        var unchanged = 0;
        using var poster = new Timer(_ =>
        {
            // Asleep: the frame count has not moved for a few looks in a row (awake, it moves 60 times a second).
            var frame = Interlocked.Read(ref worker.Frame);
            unchanged = frame == seen ? unchanged + 1 : 0;
            seen = frame;
            if (unchanged == 3 && !handedOut)
            {
                handedOut = true;
                worker.Post();
            }
        }, null, TimeSpan.FromMilliseconds(100), TimeSpan.FromMilliseconds(100));

        host.Run();

        Assert.True(handedOut, "the still window never slept");
        Assert.True(worker.Ran, "the queued work never ran");
        Assert.True(worker.Waited < tick / 2, $"the queued work waited {worker.Waited.TotalSeconds:0.0} s: the sleep was not woken");
    }

    [Fact]
    public void TheLoopSleepsOnlyAfterStillFramesWithNothingMovingAndNoLongerThanTheNextRoutine()
    {
        using var offscreen = new OffscreenScene(s => OffscreenScene.Box(s.Root, "Box", new Color(1, 0, 0), new Vector2(540, 960), new Vector2(300, 300)));
        var engine = offscreen.Host.Engine;
        var rule = new StillScreenRule(3, TimeSpan.FromMilliseconds(100));
        for (var i = 0; i < 2; i++)
        {
            rule.Stepped(shown: false);
        }

        Assert.Null(rule.SleepFor(engine));
        rule.Stepped(shown: false);
        Assert.Equal(TimeSpan.FromMilliseconds(100), rule.SleepFor(engine));

        // A frame that changed the screen starts the count again.
        rule.Stepped(shown: true);
        Assert.Null(rule.SleepFor(engine));
        for (var i = 0; i < 3; i++)
        {
            rule.Stepped(shown: false);
        }

        // A routine due within the tick ends the sleep; one due very soon is a poll, looked at after half a tick.
        var box = offscreen.Host.Get("Box");
        var runner = box.AddComponent<QueuedWork>();
        runner.StartRoutine(Wait(0.07));
        Assert.Equal(0.07, rule.SleepFor(engine)!.Value.TotalSeconds, 6);
        runner.StartRoutine(Wait(0.01));
        Assert.Equal(0.05, rule.SleepFor(engine)!.Value.TotalSeconds, 6);

        using (engine.MakeCurrent())
        {
            Tweens.Scale(box, 1.1f, 1f).SetPingPong(-1);
        }

        Assert.Null(rule.SleepFor(engine));

        static System.Collections.IEnumerator Wait(double seconds)
        {
            yield return new WaitForSeconds(seconds);
        }
    }

    /// <summary>Work handed to the main thread the way network results are: queued, then the engine woken.</summary>
    private sealed class QueuedWork : Component
    {
        public long Frame;
        private readonly System.Diagnostics.Stopwatch sincePost = new();
        private volatile bool posted;

        public Action? Done { get; set; }

        public bool Ran { get; private set; }

        public TimeSpan Waited { get; private set; }

        public void Post()
        {
            sincePost.Start();
            posted = true;
            Engine.Wake();
        }

        protected override void OnUpdate()
        {
            Interlocked.Exchange(ref Frame, Time.FrameCount);
            if (posted && !Ran)
            {
                Ran = true;
                Waited = sincePost.Elapsed;
                Done?.Invoke();
            }
        }
    }
}
