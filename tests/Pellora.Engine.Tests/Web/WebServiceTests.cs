/*
 * Checks the web service on its own, without an engine, using real transfers to a local server.
 * FrameDriver ticks the service on the test's thread, and results become visible only through
 * those ticks, so a test starts a request, steps until it is done and then inspects it. Handle
 * scripts the server's side by path, and the release semaphore lets a test decide when a slow
 * answer may finish.
 */
using System.Net;

namespace Pellora.Engine.Tests.Web;

public sealed class WebServiceTests : IDisposable
{
    private static readonly HttpClient Client = new();
    private readonly WebService web = new(Client);
    private readonly FrameDriver frames;
    private readonly SemaphoreSlim release = new(0);
    private readonly LocalHttpServer server;

    public WebServiceTests()
    {
        frames = new FrameDriver(web);
        server = new LocalHttpServer(Handle);
    }

    /// <summary>
    /// The permits come first so that handlers still waiting in "/slow" can finish rather than sit
    /// out their timeout while the server closes.
    /// </summary>
    public void Dispose()
    {
        release.Release(10);
        server.Dispose();
    }

    [Fact]
    public void ResultArrivesOnTheMainThreadInALaterFrameAndNeverBetweenFrames()
    {
        frames.Step();
        var startFrame = frames.Frame;
        var mainThread = Environment.CurrentManagedThreadId;
        (long Frame, int Thread)? delivered = null;

        var request = web.Get(server.BaseUrl + "hello");
        request.Completed += r => delivered = (frames.Frame, Environment.CurrentManagedThreadId);
        // Waits until the server has the request, then leaves time for the answer to travel back.
        // No frame is stepped meanwhile, so whatever showed now would have come from outside a
        // frame.
        SpinWait.SpinUntil(() => !server.Requests.IsEmpty, TimeSpan.FromSeconds(5));
        Thread.Sleep(200);

        // The answer is long back, but nothing of it shows until a frame starts.
        Assert.False(request.IsDone);
        Assert.Equal(string.Empty, request.Text);
        Assert.Null(delivered);

        frames.StepUntil(() => request.IsDone);

        Assert.True(delivered!.Value.Frame > startFrame);
        Assert.Equal(mainThread, delivered.Value.Thread);
        Assert.True(request.IsSuccess);
        Assert.Equal(200, request.StatusCode);
        Assert.Equal("hello there", request.Text);
        Assert.Equal("hello there"u8.ToArray(), request.Bytes);
        Assert.Equal("yes", request.ResponseHeaders["x-greeting"]);
        Assert.Equal(1f, request.Progress);
    }

    /// <summary>
    /// Going offline makes the second request fail without any transfer, the case most likely to
    /// complete inside the call or in the same frame. Its result must still wait for exactly the
    /// next frame, so that a caller has time to attach Completed.
    /// </summary>
    [Fact]
    public void RequestStartedFromACallbackIsAnsweredInTheNextFrameEvenWhenItFailsAtOnce()
    {
        var first = web.Get(server.BaseUrl + "hello");
        WebRequest? second = null;
        long secondStarted = 0;
        long? secondDone = null;
        first.Completed += _ =>
        {
            web.Offline = true;
            secondStarted = frames.Frame;
            second = web.Get(server.BaseUrl + "hello");
            second.Completed += _ => secondDone = frames.Frame;
        };

        frames.StepUntil(() => secondDone is not null);

        Assert.Equal(secondStarted + 1, secondDone);
        Assert.Equal("Network is not reachable", second!.Error);
    }

    /// <summary>
    /// Form encoding turns the space into "+" and "&amp;" into "%26", so a value cannot be split
    /// into two fields. The date is not in the usual HTTP form and must still reach the server
    /// unchanged.
    /// </summary>
    [Fact]
    public void FormPostSendsTheFieldsInOrderWithTheGivenHeadersVerbatim()
    {
        var request = web.PostForm(
            server.BaseUrl + "signin",
            [new("username", "dara k"), new("password_hash", "ab&c"), new("hash", "f00")],
            [new("date", "12/24/2025 7:05:09 PM"), new("order", "username,password_hash")]);

        frames.StepUntil(() => request.IsDone);

        var received = Assert.Single(server.Requests);
        Assert.Equal("POST", received.Method);
        Assert.Equal("/signin", received.Path);
        Assert.Equal("username=dara+k&password_hash=ab%26c&hash=f00", received.BodyText);
        Assert.Equal("application/x-www-form-urlencoded", received.Headers["Content-Type"]);
        Assert.Equal("12/24/2025 7:05:09 PM", received.Headers["date"]);
        Assert.Equal("username,password_hash", received.Headers["order"]);
        Assert.Equal("{\"error\":{\"id\":0}}", request.Text);
    }

    [Fact]
    public void PutSendsUtf8JsonWithExtraHeaders()
    {
        // The title is not ASCII, so comparing the body after decoding it as UTF-8 would expose a
        // wrong encoding.
        var request = web.PutJson(server.BaseUrl + "questions/4", "{\"title\":\"ចម្រៀង\"}", [new("Cookie", "Nqf pqxhxcg qlmutj")]);

        frames.StepUntil(() => request.IsDone);

        var received = Assert.Single(server.Requests);
        Assert.Equal("PUT", received.Method);
        Assert.Equal("application/json", received.Headers["Content-Type"]);
        Assert.Equal("Nqf pqxhxcg qlmutj", received.Headers["Cookie"]);
        Assert.Equal("{\"title\":\"ចម្រៀង\"}", received.BodyText);
    }

    /// <summary>
    /// A 404 is a completed transfer: the request counts as failed, yet its status and body stay
    /// readable, unlike a failure in which no full answer arrived.
    /// </summary>
    [Fact]
    public void HttpErrorStatusKeepsItsBodyAndNamesTheStatus()
    {
        var request = web.Get(server.BaseUrl + "missing");

        frames.StepUntil(() => request.IsDone);

        Assert.False(request.IsSuccess);
        Assert.Equal(404, request.StatusCode);
        Assert.Equal("HTTP/1.1 404 Not Found", request.Error);
        Assert.Equal("{\"error\":{\"id\":3}}", request.Text);
    }

    [Theory]
    [InlineData("refused")]
    [InlineData("cut")]
    [InlineData("bad url")]
    public void TransferFailuresComeBackAsErrorText(string kind)
    {
        // Three points of failure: a port nobody listens on, a body that breaks off after it has
        // begun, and an address that cannot be parsed.
        var url = kind switch
        {
            "refused" => $"http://127.0.0.1:{LocalHttpServer.FreePort()}/nothing-listens",
            "cut" => server.BaseUrl + "cut",
            _ => "not a url",
        };

        var request = web.Get(url);
        frames.StepUntil(() => request.IsDone);

        Assert.False(request.IsSuccess);
        Assert.False(string.IsNullOrEmpty(request.Error));
        // For "cut" this also means that the 100 bytes already received are not exposed as a
        // result.
        Assert.Empty(request.Bytes);
    }

    [Fact]
    public void ProgressFollowsTheBodyAsItArrives()
    {
        var request = web.Get(server.BaseUrl + "slow");

        // The server holds back the second half until released, so progress stops at 1000 of 2000
        // bytes, exactly 0.5. Releasing any earlier could let it jump straight to 1.
        frames.StepUntil(() => request.Progress > 0);
        var halfway = request.Progress;
        release.Release();
        frames.StepUntil(() => request.IsDone);

        Assert.Equal(0.5f, halfway);
        Assert.Equal(1f, request.Progress);
        Assert.Equal(2000, request.Bytes.Length);
    }

    [Fact]
    public void OfflineDeviceSendsNothing()
    {
        web.Offline = true;

        var request = web.Get(server.BaseUrl + "hello");
        frames.StepUntil(() => request.IsDone);

        Assert.Equal(NetworkReachability.NotReachable, web.Reachability);
        // Failing is not enough; the server's empty queue shows that no request left the device.
        Assert.Empty(server.Requests);
        Assert.False(request.IsSuccess);

        web.Offline = false;
        Assert.NotEqual(NetworkReachability.NotReachable, web.Reachability);
    }

    [Fact]
    public void AbortedRequestEndsWithAnErrorAndADisposedOneIsNeverDelivered()
    {
        var aborted = web.Get(server.BaseUrl + "slow");
        var disposed = web.Get(server.BaseUrl + "slow");
        var disposedCalls = 0;
        disposed.Completed += _ => disposedCalls++;
        // Both transfers must be under way, with half of the body received, so that the test
        // covers ending a running request rather than one not yet begun.
        frames.StepUntil(() => aborted.Progress > 0 && disposed.Progress > 0);

        aborted.Abort();
        disposed.Dispose();
        // Waiting for PendingCount to reach 0 as well ensures the service has let go of the
        // disposed request, so zero calls does not just mean that the test looked too early.
        frames.StepUntil(() => aborted.IsDone && web.PendingCount == 0);

        Assert.Equal("Request aborted", aborted.Error);
        Assert.Equal(0, disposedCalls);
        Assert.False(disposed.IsDone);
    }

    [Fact]
    public void DownloadToFileStreamsTheBodyToDiskAndRemovesItOnFailure()
    {
        // A new GUID gives each run its own folder, so files left by another run cannot satisfy
        // the checks.
        var folder = Path.Combine(Path.GetTempPath(), "pellora-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var good = web.DownloadToFile(server.BaseUrl + "hello", Path.Combine(folder, "good.bin"));
            var cut = web.DownloadToFile(server.BaseUrl + "cut", Path.Combine(folder, "cut.bin"));
            frames.StepUntil(() => good.IsDone && cut.IsDone);

            Assert.True(good.IsSuccess);
            // The body went to disk, so it is not kept in memory as well.
            Assert.Empty(good.Bytes);
            Assert.Equal("hello there", File.ReadAllText(Path.Combine(folder, "good.bin")));
            Assert.False(cut.IsSuccess);
            // The connection breaks after 100 of 5000 bytes; no partial file may remain that could
            // pass for a complete download.
            Assert.False(File.Exists(Path.Combine(folder, "cut.bin")));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Runs on the server's tasks, not on the test's thread. Paths without a case of their own,
    /// such as "/missing", get the 404 at the end.
    /// </summary>
    private async Task Handle(HttpListenerContext context)
    {
        switch (context.Request.Url!.AbsolutePath)
        {
            case "/hello":
                // Has to be set before Reply, which sends the headers with the body and closes the
                // response.
                context.Response.Headers["X-Greeting"] = "yes";
                await LocalHttpServer.Reply(context, 200, "hello there");
                break;
            case "/signin":
            case "/questions/4":
                await LocalHttpServer.Reply(context, 200, "{\"error\":{\"id\":0}}", "application/json");
                break;
            case "/slow":
                context.Response.ContentLength64 = 2000;
                await context.Response.OutputStream.WriteAsync(new byte[1000]);
                // Pushes the first half out now; left in a buffer it would give the client no
                // progress to see.
                await context.Response.OutputStream.FlushAsync();
                // Each permit lets one waiting response go on. The time limit keeps a handler from
                // waiting forever when a test never releases it.
                await release.WaitAsync(TimeSpan.FromSeconds(10));
                await context.Response.OutputStream.WriteAsync(new byte[1000]);
                context.Response.Close();
                break;
            case "/cut":
                // Promises 5000 bytes but sends 100 before aborting, so the client can tell that
                // the body is incomplete.
                context.Response.ContentLength64 = 5000;
                await context.Response.OutputStream.WriteAsync(new byte[100]);
                await context.Response.OutputStream.FlushAsync();
                context.Response.Abort();
                break;
            default:
                await LocalHttpServer.Reply(context, 404, "{\"error\":{\"id\":3}}", "application/json");
                break;
        }
    }
}
