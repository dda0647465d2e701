/*
 * Wraps a quiz client together with one player's login token and id, so that tests can write moves
 * as short calls. SignUpAsync makes a new player, while the constructor also accepts a known
 * token, as after a restart, or a bad one. The plain calls return the raw reply, refused or not,
 * for the test to judge; InfoAsync demands success, and the two waiting methods poll through it.
 */
using System.Globalization;
using System.Text.Json;
using Pellora.Backend.Tests.Support;

namespace Pellora.Backend.Tests.Matched;

/// <summary>One signed-up player making the calls of a server-matched game.</summary>
public sealed class MatchedPlayer(QuizClient client, string token, string id)
{
    public QuizClient Client { get; } = client;

    public string Token { get; } = token;

    public string Id { get; } = id;

    public static async Task<MatchedPlayer> SignUpAsync(QuizClient client)
    {
        var (token, id) = await client.SignUpAsync();
        return new MatchedPlayer(client, token, id);
    }

    /// <summary>
    /// The topic serves both to open a search and to ask again whether an opponent has joined.
    /// </summary>
    public Task<QuizReply> FindAsync(int topic) => Client.PostAsync("find-game", ("token", Token), ("topic", Text(topic)));

    public Task<QuizReply> ReadyAsync(string game) => Client.PostAsync("wait-for-another-player", ("token", Token), ("game_id", game));

    public Task<QuizReply> AnswerAsync(string game, int question, int answer) =>
        Client.PostAsync("answer", ("token", Token), ("game_id", game), ("question_id", Text(question)), ("answer_id", Text(answer)));

    public Task<QuizReply> SkipAsync(string game, int question) =>
        Client.PostAsync("skip-question", ("token", Token), ("game_id", game), ("question_id", Text(question)));

    public Task<QuizReply> ConnectionAsync(string game, int question) =>
        Client.PostAsync("connection-update", ("token", Token), ("game_id", game), ("question_id", Text(question)));

    /// <summary>
    /// The timer status is a parameter so that a test can send a value the server refuses.
    /// </summary>
    public Task<QuizReply> WaitBothAsync(string game, string timer = "ok") =>
        Client.PostAsync("wait-both-players", ("token", Token), ("game_id", game), ("timer_status", timer));

    /// <summary>The "info" of "wait-both-players".</summary>
    public async Task<JsonElement> InfoAsync(string game)
    {
        var reply = await WaitBothAsync(game);
        Assert.True(reply.Succeeded, reply.ToString());
        return reply.Root.GetProperty("info");
    }

    /// <summary>Asks "wait-both-players" until the question is refereed (or the time is up).</summary>
    public async Task<JsonElement> WaitRefereedAsync(string game, double seconds = 10)
    {
        // When the time is up the last reply is returned instead of an exception, so callers must
        // check the content themselves.
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            var info = await InfoAsync(game);
            if (info.GetProperty("readyString").GetString() == "true" || DateTime.UtcNow > until)
            {
                return info;
            }

            await Task.Delay(100);
        }
    }

    /// <summary>Asks "wait-both-players" until this player's view holds that many refereed questions.</summary>
    public async Task<JsonElement> WaitAnsweredAsync(string game, int count, double seconds = 10)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            var info = await InfoAsync(game);
            // Counts refereed questions, skips and time-outs included. Use this to wait for a
            // given question, since "readyString" may still be "true" from the one before.
            if (info.GetProperty("me").GetProperty("gameInfo").GetProperty("answers").GetArrayLength() >= count || DateTime.UtcNow > until)
            {
                return info;
            }

            await Task.Delay(100);
        }
    }

    /// <summary>
    /// The invariant culture keeps numbers in the form the server reads, whatever the machine's
    /// language.
    /// </summary>
    public static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
