namespace Pellora.Engine.Tests.Web;

/// <summary>Steps frame systems the way the engine does, on the test's own thread, one frame at a time.</summary>
internal sealed class FrameDriver(params IFrameSystem[] systems)
{
    public long Frame { get; private set; }

    public void Step()
    {
        Frame++;
        foreach (var system in systems)
        {
            system.Tick(1 / 60.0, 1 / 60.0, Frame);
        }
    }

    /// <summary>Steps frames until <paramref name="done"/> holds; real transfers take real time, so frames are spaced out.</summary>
    public void StepUntil(Func<bool> done, double timeoutSeconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(timeoutSeconds);
        while (!done())
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException($"Still waiting after frame {Frame}.");
            }

            Thread.Sleep(2);
            Step();
        }
    }
}
