/*
 * Runs one or two complete game clients against a shared backend and follows database values from
 * one player's write to the other's listener. The clients advance only when a test runs their
 * frames, so the helpers alternate between making an engine current for a call (On) and running
 * frames until a result arrives (RunUntil, Run). A second test covers the start-up check, which
 * sets RealtimeApp.DefaultInstance when the backend answers and logs an error when it does not.
 */
using Pellora.Engine;
using Pellora.Game.Tests.Server;

namespace Pellora.Game.Tests.RealtimeDb;

/// <summary>The game's realtime database client and its start-up check, against the real backend.</summary>
public sealed class RealtimeDatabaseClientTests : IClassFixture<QuizBackend>, IDisposable
{
    private readonly QuizBackend backend;
    /// <summary>
    /// One data folder per client, so two clients in a test do not share local files.
    /// </summary>
    private readonly TempFolder folderA = new();
    private readonly TempFolder folderB = new();

    public RealtimeDatabaseClientTests(QuizBackend backend)
    {
        this.backend = backend;
    }

    public void Dispose()
    {
        folderA.Dispose();
        folderB.Dispose();
    }

    /// <summary>
    /// Registers a new player and returns the id. SignUp returning true is not yet the account: the
    /// profile arrives through the event while frames run. The unique name matters because the
    /// backend, and so its accounts, is shared by the tests of this class.
    /// </summary>
    private static string SignUp(ClientHost client)
    {
        UserProfile? profile = null;
        using (client.Engine.MakeCurrent())
        {
            global::Pellora.Auth.AuthManager.onAuthSuccessful += p => profile = p;
            Assert.True(client.Auth.SignUp(QuizBackend.UniqueName("chat"), "pa55word"));
        }

        Assert.True(client.RunUntil(() => profile is not null));
        return profile!.id;
    }

    private static T On<T>(ClientHost client, Func<T> action)
    {
        using (client.Engine.MakeCurrent())
        {
            return action();
        }
    }

    [Fact]
    public void A_value_written_by_one_player_reaches_the_others_listener_on_its_main_thread_in_a_later_frame()
    {
        using var a = new ClientHost(backend.BaseAddress, folderA.Path);
        using var b = new ClientHost(backend.BaseAddress, folderB.Path);
        var idA = SignUp(a);
        var idB = SignUp(b);
        // The larger id by ordinal order goes first, so both players arrive at the same name: "b7"
        // and "a9" give "b7-and-a9" from either side.
        var chat = string.CompareOrdinal(idA, idB) >= 0 ? idA + "-and-" + idB : idB + "-and-" + idA;
        var url = backend.BaseAddress.AbsoluteUri + "hubs/db";
        // The test's own thread runs the frames, so it stands as the main thread for both clients.
        var mainThread = Environment.CurrentManagedThreadId;
        var seen = new List<(string? Value, long Frame, int Thread)>();
        var listenFrame = 0L;

        On(a, () =>
        {
            RealtimeDatabase.GetInstance(url).GetReference($"Chat/{chat}/{idA}").ValueChanged += (_, e) =>
            {
                Assert.Null(e.DatabaseError);
                seen.Add((e.Snapshot.RawJson, a.Engine.Time.FrameCount, Environment.CurrentManagedThreadId));
            };
            listenFrame = a.Engine.Time.FrameCount;
            return 0;
        });
        // Listening alone brings one first event with the current value, null here as nothing has
        // been written, and it must come in a later frame than the subscription.
        Assert.True(a.RunUntil(() => seen.Count == 1));
        Assert.Null(seen[0].Value);
        Assert.True(seen[0].Frame > listenFrame);

        foreach (var message in new[] { 105, 12, 1000 })
        {
            On(b, () =>
            {
                RealtimeDatabase.GetInstance(url).GetReference($"Chat/{chat}/{idA}").SetValue(message);
                return 0;
            });
            // Counting after the write misses nothing, because a's listener is called only while
            // a's frames run, and those start in Run.
            var before = seen.Count;
            Assert.True(Run(a, b, () => seen.Count > before), "message " + message);
            Assert.Equal(message.ToString(System.Globalization.CultureInfo.InvariantCulture), seen[^1].Value);
        }

        Assert.All(seen, s => Assert.Equal(mainThread, s.Thread));

        // The other player's node is not A's to read: the listener gets an error, not a value.
        DatabaseError? refused = null;
        On(a, () =>
        {
            RealtimeDatabase.GetInstance(url).GetReference($"Chat/{chat}/{idB}").ValueChanged += (_, e) => refused = e.DatabaseError;
            return 0;
        });
        Assert.True(a.RunUntil(() => refused is not null));
        Assert.Contains("not yours", refused!.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_start_up_check_finds_the_database_only_when_it_answers()
    {
        using var up = new ClientHost(backend.BaseAddress, folderA.Path);
        On(up, () => new GameObject(up.Engine, "check", up.Engine.PersistentRoot).AddComponent<ZUN_FirebaseCheckAndInit>());
        Assert.True(up.RunUntil(() => On(up, () => RealtimeApp.DefaultInstance) is not null));
        Assert.Equal(LogLevel.Debug, On(up, () => RealtimeApp.DefaultInstance!.LogLevel));

        // A port that nothing listens on.
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        // Binding to port 0 lets the system pick a free port. It is read while the listener is
        // still bound, then released so that connections to it are refused.
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        // Capturing starts before the client exists, so its error line cannot slip past.
        using var capture = Log.Capture();
        using var down = new ClientHost(new Uri($"http://127.0.0.1:{port}/"), folderB.Path);
        On(down, () => new GameObject(down.Engine, "check", down.Engine.PersistentRoot).AddComponent<ZUN_FirebaseCheckAndInit>());
        Assert.True(down.RunUntil(() => capture.Lines.Any(l => l.Text.Contains("realtime dependencies", StringComparison.Ordinal))));
        Assert.Contains(capture.Lines, l => l.Level == LogLevel.Error && l.Text == "Could not resolve all realtime dependencies: UnavailableOther");
        Assert.Null(On(down, () => RealtimeApp.DefaultInstance));
    }

    /// <summary>
    /// Steps both clients in turn, since b has to send before a can receive. It gives up after 20
    /// seconds of real time, with a last look at the condition for a result that came in the final
    /// pass.
    /// </summary>
    private static bool Run(ClientHost a, ClientHost b, Func<bool> condition)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(20))
        {
            if (condition())
            {
                return true;
            }

            a.RunSeconds(1 / 60.0);
            b.RunSeconds(1 / 60.0);
        }

        return condition();
    }
}
