/*
 * Runs web requests and the other installed services inside a complete headless engine, against a
 * local server that answers every path with "pong". Tests start work on their own thread, then
 * step the host until a condition holds, because results are handed out only while frames run.
 * Caller records the frames and the thread at which its routine and callback ran, for the test to
 * compare.
 */
using System.Collections;
using System.Net;

namespace Pellora.Engine.Tests.Web;

public sealed class WebInEngineTests : IDisposable
{
    private readonly LocalHttpServer server = new(context => LocalHttpServer.Reply(context, 200, "pong"));

    public void Dispose() => server.Dispose();

    [Fact]
    public void RoutineWaitingOnARequestResumesInALaterFrameOnTheEngineThread()
    {
        using var host = new HeadlessHost();
        var caller = host.Scene.Create("caller").AddComponent<Caller>();
        // The test thread steps the host, so it is the thread on which callbacks are expected.
        var thread = Environment.CurrentManagedThreadId;
        host.Step();

        caller.StartRoutine(caller.Fetch(host.Engine.GetService<WebService>(), server.BaseUrl + "ping"));
        StepUntil(host, () => caller.ResumedFrame is not null);

        Assert.True(caller.ResumedFrame > caller.StartFrame);
        // Equal frame numbers show that the routine resumes in the very frame that delivers the
        // result, not one later.
        Assert.Equal(caller.CallbackFrame, caller.ResumedFrame);
        Assert.Equal(thread, caller.CallbackThread);
        Assert.Equal("pong", caller.Text);
    }

    [Fact]
    public void InstalledServicesKeepTheirFilesInTheDataFolder()
    {
        using var host = new HeadlessHost();

        Settings.Current.SetInt("SoundSetting", 0);
        var archives = host.Engine.GetService<ArchiveCache>();

        Assert.Same(host.Engine.GetService<SettingsStore>(), Settings.Current);
        // A second store opened on the same file sees the 0 without any explicit save. The
        // fallback of 1 differs from the stored value, so a missing entry would fail the test.
        Assert.Equal(0, new SettingsStore(Path.Combine(host.DataFolder!, "settings.json")).GetInt("SoundSetting", 1));
        Assert.StartsWith(host.DataFolder!, archives.Folder);
        Assert.Equal(Path.GetFullPath(host.DataFolder!), host.Engine.GetService<StorageFolders>().DataFolder);
        Assert.IsType<HeadlessAudioOutput>(host.Engine.GetService<IAudioOutput>());
    }

    [Fact]
    public void FailingResultHandlerIsReportedAfterEveryResultWasHandedOut()
    {
        // With rethrowing off, the test can go on stepping after a handler throws and look for the
        // errors in the log.
        using var host = new HeadlessHost(new HeadlessHostOptions { RethrowErrors = false });
        var web = host.Engine.GetService<WebService>();
        var first = web.Get(server.BaseUrl + "a");
        var second = web.Get(server.BaseUrl + "b");
        first.Completed += _ => throw new InvalidOperationException("handler broke");
        second.Completed += _ => throw new InvalidOperationException("handler broke too");
        using var log = Log.Capture();

        StepUntil(host, () => first.IsDone && second.IsDone);

        // "handler broke" is also contained in the second message, so one filter finds both. Two
        // lines prove that the first exception did not keep the second result from being handed
        // out.
        Assert.Equal(2, log.Lines.Count(l => l.Level == LogLevel.Error && l.Text.Contains("handler broke")));
        Assert.True(host.Engine.ErrorCount >= 1);
    }

    /// <summary>
    /// Transfers take real time, so each frame is preceded by a short sleep; after ten seconds the
    /// test fails instead of hanging.
    /// </summary>
    private static void StepUntil(HeadlessHost host, Func<bool> done)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out");
            Thread.Sleep(2);
            host.Step();
        }
    }

    private sealed class Caller : Component
    {
        public long StartFrame { get; private set; }

        public long? CallbackFrame { get; private set; }

        public int CallbackThread { get; private set; }

        /// <summary>
        /// Null until the routine gets past its yield, which is the condition the test steps on.
        /// </summary>
        public long? ResumedFrame { get; private set; }

        public string? Text { get; private set; }

        /// <summary>
        /// An iterator body does not run until it is first advanced, so StartFrame is taken when
        /// the routine begins, not when Fetch is called. The callback is attached before the yield,
        /// so it is in place before the wait begins.
        /// </summary>
        public IEnumerator Fetch(WebService web, string url)
        {
            StartFrame = Time.FrameCount;
            var request = web.Get(url);
            request.Completed += r =>
            {
                CallbackFrame = Time.FrameCount;
                CallbackThread = Environment.CurrentManagedThreadId;
            };
            yield return request;
            ResumedFrame = Time.FrameCount;
            Text = request.Text;
        }
    }
}
