/*
 * Checks when routines resume, frame by frame, and what ends them. Setup puts one Runner in a
 * scene; the tests start local iterators on it, step the host and compare counters or a journal
 * that the iterators write. Two rules explain most of the numbers: StartRoutine runs the body at
 * once up to its first yield, and the host's clock advances 60 frames per second.
 */
using System.Collections;
using Pellora.Engine;
using Pellora.Engine.Tests.TestSupport;

namespace Pellora.Engine.Tests.Routines;

public class RoutineTests
{
    /// <summary>
    /// Frames are seconds * 60, except that a zero wait still costs one frame and does not resume
    /// where it was started.
    /// </summary>
    [Theory]
    [InlineData(1.0, 60)]
    [InlineData(0.5, 30)]
    [InlineData(2.5, 150)]
    [InlineData(0.0, 1)]
    public void GameTimeWaitsResumeOnTheExactFrameUnderTheSteppedClock(double seconds, long expectedFrames)
    {
        using var host = Hosts.Bare();
        var runner = Setup(host);
        long? resumedAt = null;

        IEnumerator Body()
        {
            yield return new WaitForSeconds(seconds);
            resumedAt = runner.Time.FrameCount;
        }

        // Frame 1 passes before the start, so the resume frame is 1 + expectedFrames. A wait of
        // 0.5 seconds is still pending after frame 30 and ends in frame 31.
        host.Step();
        runner.StartRoutine(Body());
        host.Step((int)expectedFrames - 1);
        Assert.Null(resumedAt);
        host.Step();
        Assert.Equal(1 + expectedFrames, resumedAt);
    }

    [Fact]
    public void ScaledTimeSlowsGameWaitsButNotRealtimeWaits()
    {
        using var host = Hosts.Bare();
        var runner = Setup(host);
        host.Engine.Time.TimeScale = 0.5;
        double? gameDone = null;
        double? realDone = null;

        IEnumerator Game()
        {
            yield return new WaitForSeconds(1);
            gameDone = host.Engine.Time.UnscaledTime;
        }

        IEnumerator Real()
        {
            yield return new WaitForSecondsRealtime(1);
            realDone = host.Engine.Time.UnscaledTime;
        }

        runner.StartRoutine(Game());
        runner.StartRoutine(Real());
        host.RunSeconds(3);
        // Both routines are timed on the unscaled clock. At half speed one game second lasts two
        // real ones, while the realtime wait ignores the scale.
        Assert.Equal(1.0, realDone!.Value, 6);
        Assert.Equal(2.0, gameDone!.Value, 6);
    }

    [Fact]
    public void EveryKindOfYieldResumesWhereItShould()
    {
        using var host = Hosts.Bare();
        var runner = Setup(host);
        var journal = new List<string>();
        var gate = false;
        // The recorder writes its hooks into the same journal as the routine, which makes their
        // order within a frame visible.
        runner.GameObject.AddComponent<HookRecorder>(r => r.Journal = journal);

        IEnumerator Nested()
        {
            journal.Add("nested start");
            yield return null;
            journal.Add("nested end");
        }

        IEnumerator Other()
        {
            yield return new WaitForSeconds(0.1);
        }

        IEnumerator Body()
        {
            journal.Add("started");
            yield return null;
            journal.Add("next frame");
            yield return WaitForEndOfFrame.Instance;
            journal.Add("end of frame");
            yield return Nested();
            journal.Add("after nested");
            yield return new WaitUntil(() => gate);
            journal.Add("gate open");
            yield return runner.StartRoutine(Other());
            journal.Add("other routine done");
        }

        host.Step();
        journal.Clear();
        runner.StartRoutine(Body());
        // No frame has run since the start, so the body reached its first yield inside
        // StartRoutine.
        Assert.Equal(["started"], journal);

        journal.Clear();
        host.Step();
        // A plain yield resumes between Update and LateUpdate, and an end-of-frame wait after
        // LateUpdate. A nested iterator begins in the very frame that yields it.
        Assert.Equal(["c:Update", "next frame", "c:LateUpdate", "end of frame", "nested start"], journal);

        journal.Clear();
        host.Step(3);
        // The outer body goes on in the frame where the nested one ends. The closed gate then
        // holds it for the other two frames.
        Assert.Equal(["c:Update", "nested end", "after nested", "c:LateUpdate", "c:Update", "c:LateUpdate", "c:Update", "c:LateUpdate"], journal);

        gate = true;
        host.Step();
        Assert.Contains("gate open", journal);
        // The gate opened in this frame and Other started with it, but its 0.1 seconds, or 6
        // frames, have yet to pass.
        Assert.DoesNotContain("other routine done", journal);
        host.RunSeconds(0.2);
        Assert.Contains("other routine done", journal);
    }

    [Fact]
    public void RoutineEndsWithItsObjectAndOnDeactivation()
    {
        using var host = Hosts.Bare();
        var runner = Setup(host);
        var ticks = 0;

        IEnumerator Forever()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }

        var routine = runner.StartRoutine(Forever());
        host.Step(2);
        // One tick from StartRoutine itself plus one for each of the two frames.
        Assert.Equal(3, ticks);

        // Deactivating ends it for good, even when reactivated at once.
        runner.GameObject.SetActive(false);
        runner.GameObject.SetActive(true);
        Assert.False(routine.IsRunning);
        host.Step(2);
        Assert.Equal(3, ticks);

        // Disabling only the component does not.
        ticks = 0;
        routine = runner.StartRoutine(Forever());
        runner.Enabled = false;
        host.Step();
        // Again one tick at the start and one in the frame, even though the component is disabled.
        Assert.Equal(2, ticks);

        // Destroy: it still runs in the destroying frame, then ends with the object.
        runner.GameObject.Destroy();
        host.Step();
        Assert.False(routine.IsRunning);
        host.Step();
        Assert.Equal(3, ticks);
    }

    [Fact]
    public void RoutinesCanBeStoppedOneOrAll()
    {
        using var host = Hosts.Bare();
        var runner = Setup(host);
        var counts = new int[3];

        IEnumerator Count(int index)
        {
            while (true)
            {
                // Yields before counting, so the start itself adds nothing and the counts equal
                // the frames in which the routine resumed.
                yield return null;
                counts[index]++;
            }
        }

        var first = runner.StartRoutine(Count(0));
        var second = runner.StartRoutine(Count(1));
        host.Step();
        runner.StopRoutine(first);
        host.Step();
        // Both counted in the first frame. The first was then stopped, so only the second reached
        // 2.
        Assert.Equal([1, 2, 0], counts);

        runner.StartRoutine(Count(2));
        // Also ends the routine started just above, before it ever resumes, so its count stays 0.
        runner.StopAllRoutines();
        host.Step();
        Assert.False(second.IsRunning);
        Assert.Equal([1, 2, 0], counts);
    }

    [Fact]
    public void RoutineOnAnInactiveObjectDoesNotStart()
    {
        using var host = Hosts.Bare();
        var runner = Setup(host);
        runner.GameObject.SetActive(false);
        using var log = Log.Capture();
        // The caller still gets a routine object back, one that is not running, and the refusal
        // goes to the log instead of being thrown.
        var routine = runner.StartRoutine(Empty());
        Assert.False(routine.IsRunning);
        Assert.Contains(log.Texts, t => t.StartsWith("Routine not started", StringComparison.Ordinal));

        static IEnumerator Empty()
        {
            yield break;
        }
    }

    [Fact]
    public void RunningSecondsIsFastAndRepeatable()
    {
        // Builds a fresh host per call, so the two runs compared below share no state.
        static (long Frames, double Time, int Ticks) Run()
        {
            using var host = Hosts.Bare();
            var runner = Setup(host);
            var ticks = 0;

            IEnumerator Tick()
            {
                while (true)
                {
                    yield return new WaitForSeconds(0.25);
                    ticks++;
                }
            }

            runner.StartRoutine(Tick());
            host.RunSeconds(25);
            return (host.Engine.Time.FrameCount, host.Engine.Time.Time, ticks);
        }

        var first = Run();
        Assert.Equal(1500, first.Frames);
        Assert.Equal(25.0, first.Time, 6);
        // A wait of 0.25 seconds is 15 frames, and 1500 / 15 = 100. The count comes out exact only
        // if the next wait begins in the frame where the last one ended and the final tick falls
        // in frame 1500.
        Assert.Equal(100, first.Ticks);
        // Compares the time as an exact double too, so even a rounding difference between the runs
        // would fail.
        Assert.Equal(first, Run());
    }

    /// <summary>
    /// Runs no frame, so tests begin at frame 0 and count from there.
    /// </summary>
    private static Runner Setup(HeadlessHost host)
    {
        host.BuildScene("Main", scene => scene.Create("Runner").AddComponent<Runner>());
        return host.Get("Runner").GetComponent<Runner>()!;
    }
}
