/*
 * Runs the realtime database hub end to end over real connections: delivery of writes to
 * listeners, access rules, refusal of bad input, rate limiting and survival of a restart. The
 * abstract class holds the tests, and a sealed subclass for each database supplies Kind. Most
 * tests start from TwoPlayersAsync, act through DatabaseClient connections, and then check the
 * stored state with ReadAsync, which looks into the server's tree directly. In a chat, the node
 * named by a player's id is read by that player and written by the other one.
 */
using Pellora.Backend.RealtimeDb;
using Pellora.Backend.Tests.Support;

namespace Pellora.Backend.Tests.RealtimeDb;

public abstract class RealtimeDatabaseTests(QuizBackends backends)
{
    protected abstract DatabaseKind Kind { get; }

    private sealed record Player(string Token, string Id);

    /// <summary>
    /// Signs up two new accounts per call, so the chat path is new too. The tests that expect
    /// nothing stored under the chat rely on this, because they share the fixture's backends.
    /// </summary>
    private async Task<(TestBackend Backend, Player A, Player B, string Chat)> TwoPlayersAsync()
    {
        var backend = await backends.GetAsync(Kind);
        var quiz = new QuizClient(backend.Client);
        var (tokenA, idA) = await quiz.SignUpAsync();
        var (tokenB, idB) = await quiz.SignUpAsync();
        return (backend, new Player(tokenA, idA), new Player(tokenB, idB), ChatAccessRules.ChatId(idA, idB));
    }

    /// <summary>
    /// Goes to the server's own tree and not through the hub, so no access rule or rate limit
    /// applies and a test can look at nodes that no client may read. The path must parse, as the
    /// result is used without a null check; null comes back when nothing is stored there.
    /// </summary>
    private static Task<string?> ReadAsync(TestBackend backend, string path) =>
        backend.Backend.Services.GetRequiredService<RealtimeTree>().ReadAsync(RealtimePath.TryParse(path, out _)!, CancellationToken.None);

    [SkippableFact]
    public async Task A_listener_gets_the_current_value_first_then_every_write_of_the_other_player_and_null_deletes()
    {
        var (backend, a, b, chat) = await TwoPlayersAsync();
        await using var clientA = await DatabaseClient.ConnectAsync(backend.Backend.BaseAddress, a.Token);
        await using var clientB = await DatabaseClient.ConnectAsync(backend.Backend.BaseAddress, b.Token);
        var nodeA = $"Chat/{chat}/{a.Id}";

        // B writes before A listens, so the first event can only be the stored value and not the
        // echo of a later write.
        Assert.True((await clientB.SetAsync(nodeA, "12")).Ok);
        Assert.True((await clientA.ListenAsync(7, nodeA)).Ok);
        // The key is empty because the event concerns the listened node itself. Record equality
        // compares all four fields at once.
        Assert.Equal(new DatabaseClient.Event(7, "value", "", "12"), await clientA.NextAsync());

        foreach (var id in new[] { "105", "1000", "33" })
        {
            // The event is awaited before the next write, so a lost, doubled or reordered event
            // shows up at the value where it happens.
            Assert.True((await clientB.SetAsync(nodeA, id)).Ok);
            Assert.Equal(id, (await clientA.NextAsync()).Value);
        }

        // A null value deletes the node: the listener hears a "value" event carrying null, and the
        // tree then holds nothing there.
        Assert.True((await clientB.SetAsync(nodeA, null)).Ok);
        Assert.Equal(new DatabaseClient.Event(7, "value", "", null), await clientA.NextAsync());
        Assert.Null(await ReadAsync(backend, nodeA));
    }

    [SkippableFact]
    public async Task Pushed_children_arrive_in_order_as_added_and_leave_as_removed()
    {
        var (backend, a, b, chat) = await TwoPlayersAsync();
        await using var clientA = await DatabaseClient.ConnectAsync(backend.Backend.BaseAddress, a.Token);
        await using var clientB = await DatabaseClient.ConnectAsync(backend.Backend.BaseAddress, b.Token);
        var nodeA = $"Chat/{chat}/{a.Id}";

        // With children set, events are told per child. The node is still empty here, so the first
        // event to arrive is the first push.
        Assert.True((await clientA.ListenAsync(1, nodeA, children: true)).Ok);
        var first = await clientB.PushAsync(nodeA, """{"id":10,"text":"hi, there"}""");
        var second = await clientB.PushAsync(nodeA, "11");
        Assert.True(first.Ok && second.Ok);
        // Keys are compared by ordinal, byte-like order, not by culture. Clients that sort
        // children by key therefore get them in push order.
        Assert.True(string.CompareOrdinal(first.Key, second.Key) < 0, "push keys sort in push order");

        // The object has to come back as exactly the text that was pushed, including the comma
        // inside the string.
        Assert.Equal(new DatabaseClient.Event(1, "added", first.Key, """{"id":10,"text":"hi, there"}"""), await clientA.NextAsync());
        Assert.Equal(new DatabaseClient.Event(1, "added", second.Key, "11"), await clientA.NextAsync());
        Assert.True((await clientB.RemoveAsync($"{nodeA}/{first.Key}")).Ok);
        Assert.Equal(new DatabaseClient.Event(1, "removed", first.Key, null), await clientA.NextAsync());
        // Only the second child is left. With a second key of K, the expected text is {"K":11}.
        Assert.Equal($$"""{"{{second.Key}}":11}""", await ReadAsync(backend, nodeA));
    }

    [SkippableFact]
    public async Task Only_the_two_players_of_a_chat_reach_it_each_reading_its_own_node_and_writing_the_others()
    {
        var (backend, a, b, chat) = await TwoPlayersAsync();
        // C is a signed-up player with a valid token, so its refusals come from the access rules
        // and not from a failed login.
        var (tokenC, idC) = await new QuizClient(backend.Client).SignUpAsync();
        await using var clientA = await DatabaseClient.ConnectAsync(backend.Backend.BaseAddress, a.Token);
        await using var clientC = await DatabaseClient.ConnectAsync(backend.Backend.BaseAddress, tokenC);
        var (nodeA, nodeB) = ($"Chat/{chat}/{a.Id}", $"Chat/{chat}/{b.Id}");
        // Puts the lower id first in both branches: for ids p1 and p2 it gives p1-and-p2,
        // whichever of them A holds. The case below counts on ChatId not producing this form, so a
        // change of the order there must be followed here.
        var reversed = string.CompareOrdinal(a.Id, b.Id) >= 0 ? $"{b.Id}-and-{a.Id}" : $"{a.Id}-and-{b.Id}";

        (string Who, Func<Task<DatabaseClient.Reply>> Call)[] refused =
        [
            ("a stranger listens to A's node", () => clientC.ListenAsync(1, nodeA)),
            ("a stranger listens to B's node", () => clientC.ListenAsync(2, nodeB)),
            ("a stranger writes into A's node", () => clientC.SetAsync(nodeA, "105")),
            ("a stranger writes into B's node", () => clientC.SetAsync(nodeB, "105")),
            ("a stranger removes A's node", () => clientC.RemoveAsync(nodeA)),
            ("a stranger listens to the whole chat", () => clientC.ListenAsync(3, $"Chat/{chat}")),
            ("a stranger names itself in another chat id form", () => clientC.ListenAsync(4, $"Chat/{chat}-and-{idC}/{idC}")),
            ("A listens to B's node", () => clientA.ListenAsync(5, nodeB)),
            ("A writes into its own node", () => clientA.SetAsync(nodeA, "105")),
            ("A listens to the whole chat", () => clientA.ListenAsync(6, $"Chat/{chat}")),
            ("A listens to everything", () => clientA.ListenAsync(7, "Chat")),
            ("A uses the pair in the other order", () => clientA.ListenAsync(8, $"Chat/{reversed}/{a.Id}")),
            ("A chats with itself", () => clientA.ListenAsync(9, $"Chat/{a.Id}-and-{a.Id}/{a.Id}")),
            ("A writes outside the chat", () => clientA.SetAsync($"Other/{chat}/{b.Id}", "1")),
        ];
        // The calls are delegates and start only here, one at a time, so a failure message names
        // the very call that was let through.
        foreach (var (who, call) in refused)
        {
            var reply = await call();
            Assert.False(reply.Ok, who);
            Assert.NotEmpty(reply.Error);
        }

        // Reading the whole chat covers both players' nodes, so a write that was refused but still
        // stored would be seen.
        Assert.Null(await ReadAsync(backend, $"Chat/{chat}"));
        // A refused listen must not leave a listener behind that still sends the current value or
        // later changes.
        Assert.Null(await clientC.MaybeNextAsync(TimeSpan.FromMilliseconds(200)));
        // The counterpart to the refusals: the same connection succeeds on the nodes A may write,
        // so the refusals above were about the paths and not about a connection that had stopped
        // working.
        Assert.True((await clientA.SetAsync(nodeB, "105")).Ok, "A may write into B's node");
        Assert.True((await clientA.SetAsync($"Chat/{ChatAccessRules.ChatId(a.Id, "bot")}/bot", "7")).Ok, "A may write to the computer opponent's node");
    }

    [SkippableFact]
    public async Task Bad_paths_and_values_are_refused_and_write_nothing()
    {
        var (backend, a, b, chat) = await TwoPlayersAsync();
        // B is the player allowed to write into A's node, so the cases that use nodeA unchanged
        // can fail only because of their value.
        await using var clientB = await DatabaseClient.ConnectAsync(backend.Backend.BaseAddress, b.Token);
        var nodeA = $"Chat/{chat}/{a.Id}";

        (string Path, string? Value, string Why)[] cases =
        [
            ($"Chat/{chat}/../{b.Id}", "1", "a path that climbs"),
            ($"Chat/{chat}/{a.Id}/..", "1", "a path that ends climbing"),
            ($"Chat//{chat}/{a.Id}", "1", "an empty segment"),
            ($"{nodeA}/", "1", "a trailing slash"),
            ("", "1", "an empty path"),
            ($"{nodeA}/{new string('x', 129)}", "1", "an overlong segment"),
            ($"{nodeA}/a\u0001b", "1", "a control character"),
            ($"{nodeA}/a#b", "1", "a reserved character"),
            (nodeA, "10,", "a value that is not JSON"),
            (nodeA, "'105'", "a value in single quotes"),
            (nodeA, "{\"a\":", "a cut-off object"),
            (nodeA, "\"" + new string('x', 5000) + "\"", "a value over the size cap"),
            (nodeA, "{\"a.b\":1}", "a key that cannot be a segment"),
            (nodeA, "{\"\":1}", "an empty key"),
            (nodeA, string.Concat(Enumerable.Repeat("[", 20)) + string.Concat(Enumerable.Repeat("]", 20)), "a value too deep"),
        ];
        // The cases run over one connection, so a bad value that broke it would also make the
        // later accepted writes fail.
        foreach (var (path, value, why) in cases)
        {
            var reply = await clientB.SetAsync(path, value);
            Assert.False(reply.Ok, why);
        }

        // Nothing may be left even in part, for example a parent node created before its child was
        // refused.
        Assert.Null(await ReadAsync(backend, $"Chat/{chat}"));

        // Many small children fill a node up to its cap, and the node refuses more.
        var settings = backend.Options.RealtimeDatabase;
        var accepted = 0;
        // Tries five more children than the cap allows. With a cap of 100, k0 to k99 are accepted
        // and k100 to k104 refused.
        for (var i = 0; i < settings.MaxNodeLeaves + 5; i++)
        {
            // Keeps the writes just under the rate limit, so that the refusals counted below come
            // from the node cap alone. At 20 operations a second the pause is 1000 / 20 + 5 = 55
            // ms. The rate must be at least 1, since the cast drops fractions and a zero would
            // make the division throw.
            await Task.Delay(1000 / (int)settings.OperationsPerSecond + 5);
            if ((await clientB.SetAsync($"{nodeA}/k{i}", "1")).Ok)
            {
                accepted++;
            }
        }

        // An exact count catches both errors: a cap that lets too much in and a write refused
        // before the cap was reached.
        Assert.Equal(settings.MaxNodeLeaves, accepted);
        // Writing a plain value over the full node drops all its children, so the write must not
        // be counted on top of them.
        Assert.True((await clientB.SetAsync(nodeA, "105")).Ok, "the connection still serves, and a write over the node replaces it");
        Assert.Equal("105", await ReadAsync(backend, nodeA));
    }

    [SkippableFact]
    public async Task A_connection_without_a_valid_token_is_closed_and_a_flood_is_refused()
    {
        var (backend, a, b, chat) = await TwoPlayersAsync();
        // The rejection may surface while connecting or only at the first call, depending on when
        // the server closes the connection. Both steps are therefore inside the delegate, and any
        // exception type is accepted.
        await Assert.ThrowsAnyAsync<Exception>(async () =>
        {
            await using var anonymous = await DatabaseClient.ConnectAsync(backend.Backend.BaseAddress, "not-a-token");
            await anonymous.SetAsync($"Chat/{chat}/{a.Id}", "1");
        });

        // Listening again under one number costs the store nothing, so the flood outruns the budget on any store.
        await using var clientA = await DatabaseClient.ConnectAsync(backend.Backend.BaseAddress, a.Token);
        var node = $"Chat/{chat}/{a.Id}";
        // The 150 calls are started without waiting for one another, so they reach the server as a
        // burst. Awaiting them in turn could be slow enough for the budget to refill in between.
        var replies = await Task.WhenAll(Enumerable.Range(0, 150).Select(_ => clientA.ListenAsync(1, node)));
        Assert.Contains(replies, r => !r.Ok && r.Error.Contains("Too many", StringComparison.Ordinal));
        // Some calls must still pass, otherwise a connection that refuses everything would satisfy
        // the check above.
        Assert.Contains(replies, r => r.Ok);

        // The budget fills again: the connection was slowed, not closed.
        await Task.Delay(TimeSpan.FromSeconds(2));
        await using var clientB = await DatabaseClient.ConnectAsync(backend.Backend.BaseAddress, b.Token);
        // Uses the flooding connection itself, not a new one, to show that it works again after
        // the pause.
        Assert.True((await clientA.ListenAsync(2, node)).Ok);
        Assert.True((await clientB.SetAsync(node, "105")).Ok);
        Assert.Equal("105", await ReadAsync(backend, node));
    }

    [SkippableFact]
    public async Task A_restart_keeps_what_was_written()
    {
        // Starts a host of its own instead of taking one from the fixture, because the test stops
        // it and the other tests share the fixture's hosts.
        var first = await TestBackend.StartAsync(Kind, configure: QuizBackends.Quick);
        var database = first.Database;
        try
        {
            var quiz = new QuizClient(first.Client);
            var (tokenA, idA) = await quiz.SignUpAsync();
            var (tokenB, idB) = await quiz.SignUpAsync();
            var chat = ChatAccessRules.ChatId(idA, idB);
            // The block closes the client before the host is stopped, so no open connection is
            // left during the shutdown.
            await using (var clientB = await DatabaseClient.ConnectAsync(first.Backend.BaseAddress, tokenB))
            {
                Assert.True((await clientB.SetAsync($"Chat/{chat}/{idA}", "105")).Ok);
                // Writes a child under a node that holds the plain value 105. The node turns into
                // an object and the 105 is gone, which the expected value after the restart
                // confirms.
                Assert.True((await clientB.SetAsync($"Chat/{chat}/{idA}/x", """{"note":"a, b\nc"}""")).Ok);
            }

            await first.Backend.StopAsync();
            // The second host runs on the same database, and the token issued by the first one
            // must still be accepted by it.
            await using var second = await TestBackend.RestartOnAsync(database);
            await using var clientA = await DatabaseClient.ConnectAsync(second.Backend.BaseAddress, tokenA);
            Assert.True((await clientA.ListenAsync(1, $"Chat/{chat}/{idA}")).Ok);
            // In a raw string the \n stays a backslash and an n, so the JSON escape itself has to
            // survive storage and reload.
            Assert.Equal("""{"x":{"note":"a, b\nc"}}""", (await clientA.NextAsync()).Value);
        }
        finally
        {
            // Runs after the client and the second host are disposed, since those end with the try
            // block.
            await first.DisposeAsync();
        }
    }
}

/// <summary>
/// xUnit runs the inherited tests once for each concrete class and creates a separate fixture for
/// each, so the two databases share no hosts.
/// </summary>
public sealed class SqliteRealtimeDatabaseTests(QuizBackends backends) : RealtimeDatabaseTests(backends), IClassFixture<QuizBackends>
{
    protected override DatabaseKind Kind => DatabaseKind.Sqlite;
}

public sealed class PostgresRealtimeDatabaseTests(QuizBackends backends) : RealtimeDatabaseTests(backends), IClassFixture<QuizBackends>
{
    protected override DatabaseKind Kind => DatabaseKind.Postgres;
}
