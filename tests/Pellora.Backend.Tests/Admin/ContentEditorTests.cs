/*
 * Drives the content editor's actions over HTTP and checks what the game then reads, for edits
 * that succeed and for edits that are refused. StartAsync gives each test a host and a signed-in
 * administrator; the tests send signed forms through EditorClient and read back through the
 * player's question list, the topics or the settings. Refusal tests compare ContentAsync snapshots
 * taken before and after. The abstract base holds the tests, and the derived classes choose the
 * database and bring the AdminBackends fixture.
 */
using System.Net;
using System.Text.Json;
using Pellora.Backend.Tests.Support;

namespace Pellora.Backend.Tests.Admin;

public abstract class ContentEditorTests(AdminBackends backends)
{
    protected abstract DatabaseKind Kind { get; }

    /// <summary>
    /// The fixture is shared by the tests of a class, so edits made by one test may still be there
    /// in the next. Tests therefore look up their own items by id or name, and don't count on
    /// totals.
    /// </summary>
    private async Task<(TestBackend Backend, EditorClient Editor)> StartAsync()
    {
        var backend = await backends.GetAsync(Kind);
        return (backend, await EditorClient.AdministratorAsync(backend));
    }

    /// <summary>
    /// The picture of the first demo topic, a name that the edits expected to succeed can send as
    /// imageUrl.
    /// </summary>
    private static string Picture(TestBackend backend) => TestContent.Demo.Topics[0].ImageUrl;

    /// <summary>What a refused edit must leave alone: every question (with its answers) and every topic.</summary>
    private static async Task<string> ContentAsync(EditorClient editor)
    {
        var questions = await editor.PostAsync("get-questions-list");
        Assert.True(questions.Succeeded, questions.ToString());
        var topics = await EditorClient.TopicsAsync(editor.Quiz);
        // Joins the raw JSON of both lists, so a snapshot comparison also notices a changed order,
        // answer or picture. The assert above keeps two failed reads from passing as equal
        // content.
        return questions.Root.GetProperty("questions").GetRawText() + JsonSerializer.Serialize(topics);
    }

    [SkippableFact]
    public async Task Edits_are_in_the_next_question_list_the_game_reads()
    {
        var (backend, editor) = await StartAsync();
        var picture = Picture(backend);
        Assert.NotEmpty(await EditorClient.PlayableQuestionsAsync(backend)); // the cached document exists before the edits

        var topic = await editor.PostAsync("add-topic", ("title", "Wedding songs"), ("imageUrl", picture));
        // The new id is looked up by name in the topic list, and Single fails if the topic is
        // missing or was stored twice.
        var topicId = (await EditorClient.TopicsAsync(editor.Quiz)).Single(t => t.GetProperty("name").GetString() == "Wedding songs").GetProperty("id").GetInt32();
        // The answer fields are lists joined by commas: four texts go with ",,,", whose three
        // commas make four empty picture names. The '@' in the third text must come back
        // untouched.
        var added = await editor.PostAsync("add-question", ("topicId", topicId.ToString()), ("body", "Who sings this?"), ("imageUrl", ""),
            ("correctAnswer", "2"), ("answersTexts", "One,Two,Three@ four,Five"), ("answersImages", ",,,"));
        var question = (await EditorClient.PlayableQuestionsAsync(backend)).Single(q => q.GetProperty("topicId").GetInt32() == topicId);
        var questionId = question.GetProperty("id").GetInt32();

        // The edit cuts four answers down to two. picture + "," splits into the picture for "Six"
        // and an empty name for "Seven", and the correct answer moves from 2 to 0 to stay within
        // the shorter list.
        var edited = await editor.PostAsync("edit-question", ("questionId", questionId.ToString()), ("topicId", topicId.ToString()),
            ("body", "Who sang this first?"), ("imageUrl", picture), ("correctAnswer", "0"), ("answersTexts", "Six,Seven"), ("answersImages", picture + ","));
        var afterEdit = (await EditorClient.PlayableQuestionsAsync(backend)).Single(q => q.GetProperty("id").GetInt32() == questionId);
        var renamed = await editor.PostAsync("edit-topic", ("topicId", topicId.ToString()), ("name", "Wedding songs, old"), ("imageUrl", picture));
        var removed = await editor.PostAsync("remove-question", ("questionId", questionId.ToString()));
        var afterRemoval = await EditorClient.PlayableQuestionsAsync(backend);
        // The question has already been removed, so the topic is empty when it goes.
        var topicRemoved = await editor.PostAsync("remove-topic", ("topicId", topicId.ToString()));

        Assert.True(topic.Succeeded && added.Succeeded && edited.Succeeded && renamed.Succeeded, $"{topic} {added} {edited} {renamed}");
        // The flag is a JSON string, not a boolean: GetString would throw on a real true.
        Assert.Equal("true", topic.Root.GetProperty("successStr").GetString());
        Assert.Equal("Who sings this?", question.GetProperty("body").GetString());
        Assert.Equal(["One", "Two", "Three@ four", "Five"], question.GetProperty("answers").EnumerateArray().Select(a => a.GetProperty("body").GetString()));
        // Answer ids are positions counted from 0, which is what correctAnswer refers to.
        Assert.Equal([0, 1, 2, 3], question.GetProperty("answers").EnumerateArray().Select(a => a.GetProperty("id").GetInt32()));
        Assert.Equal(2, question.GetProperty("correctAnswer").GetInt32());
        Assert.Equal("Who sang this first?", afterEdit.GetProperty("body").GetString());
        Assert.Equal(picture, afterEdit.GetProperty("imageUrl").GetString());
        Assert.Equal([("Six", picture), ("Seven", "")],
            afterEdit.GetProperty("answers").EnumerateArray().Select(a => (a.GetProperty("body").GetString(), a.GetProperty("imageUrl").GetString())));
        Assert.Equal(0, afterEdit.GetProperty("correctAnswer").GetInt32());
        Assert.True(removed.Succeeded, removed.ToString());
        Assert.Equal(questionId, removed.Root.GetProperty("removedItemId").GetInt32());
        Assert.DoesNotContain(afterRemoval, q => q.GetProperty("id").GetInt32() == questionId);
        Assert.Equal(topicId, topicRemoved.Root.GetProperty("removedItemId").GetInt32());
        Assert.DoesNotContain(await EditorClient.TopicsAsync(editor.Quiz), t => t.GetProperty("id").GetInt32() == topicId);
    }

    [SkippableFact]
    public async Task An_edit_keeps_the_questions_clip_and_the_settings_reach_the_players()
    {
        var (backend, editor) = await StartAsync();
        var before = (await EditorClient.PlayableQuestionsAsync(backend))[0];
        var id = before.GetProperty("id").GetInt32();

        // The form carries neither songUrl nor bundle, so the server has to keep the stored
        // values; the asserts below compare them with those read before the edit.
        var edited = await editor.PostAsync("edit-question", ("questionId", id.ToString()), ("topicId", before.GetProperty("topicId").GetInt32().ToString()),
            ("body", "Edited body"), ("imageUrl", ""), ("correctAnswer", "1"), ("answersTexts", "A,B,C,D"), ("answersImages", ",,,"));
        var settings = await editor.PostAsync("set-game-settings", ("requiredNumberOfTopics", "4"), ("numberOfQuestionsInGame", "7"));
        var after = (await EditorClient.PlayableQuestionsAsync(backend)).Single(q => q.GetProperty("id").GetInt32() == id);
        // Reads the settings back through the player's action, which returns them as numbers
        // although they were sent as text.
        var appSettings = await editor.Quiz.PostAsync("get-app-settings");
        var reachable = await editor.PostAsync("check-connection");

        Assert.True(edited.Succeeded && settings.Succeeded, $"{edited} {settings}");
        Assert.Equal(before.GetProperty("songUrl").GetString(), after.GetProperty("songUrl").GetString());
        Assert.Equal(before.GetProperty("bundle").GetString(), after.GetProperty("bundle").GetString());
        Assert.Equal("Edited body", after.GetProperty("body").GetString());
        Assert.Equal(4, appSettings.Root.GetProperty("settings").GetProperty("requiredNumberOfTopics").GetInt32());
        Assert.Equal(7, appSettings.Root.GetProperty("settings").GetProperty("numberOfQuestionsInGame").GetInt32());
        Assert.Equal("true", reachable.Root.GetProperty("statusStr").GetString());
    }

    /// <summary>
    /// Rows of action, fields and expected status. The data is static and knows no host, so
    /// "{picture}" and "{question}" are placeholders that the test fills in. Values just past a
    /// limit mark the edge: a title of 65 characters, an answer of 201, and correct answer 4 where
    /// four answers allow 0 to 3. Unknown ids expect 404, malformed values 400.
    /// </summary>
    public static TheoryData<string, (string, string)[], HttpStatusCode> BadEdits => new()
    {
        { "add-topic", [("title", ""), ("imageUrl", "{picture}")], HttpStatusCode.BadRequest },
        { "add-topic", [("title", "Good"), ("imageUrl", "")], HttpStatusCode.BadRequest },
        { "add-topic", [("title", new string('x', 65)), ("imageUrl", "{picture}")], HttpStatusCode.BadRequest },
        { "add-topic", [("title", "Good"), ("imageUrl", "missing_picture.png")], HttpStatusCode.BadRequest },
        { "add-topic", [("title", "Good"), ("imageUrl", "not_a_png.png")], HttpStatusCode.BadRequest },
        { "add-topic", [("title", "Good"), ("imageUrl", "../pellora.db")], HttpStatusCode.BadRequest },
        { "add-topic", [("title", "Good"), ("imageUrl", "ftp://example.org/a.png")], HttpStatusCode.BadRequest },
        { "add-topic", [("title", "Good"), ("imageUrl", "https://example.org/a.txt")], HttpStatusCode.BadRequest },
        { "add-topic", [("title", "Good")], HttpStatusCode.BadRequest },
        { "edit-topic", [("topicId", "9999"), ("name", "Good"), ("imageUrl", "{picture}")], HttpStatusCode.NotFound },
        { "edit-topic", [("topicId", "x"), ("name", "Good"), ("imageUrl", "{picture}")], HttpStatusCode.BadRequest },
        { "add-question", Question("9999", "A,B,C,D", ",,,", "0"), HttpStatusCode.NotFound },
        { "add-question", Question("15", "A,B,C", ",,,", "0"), HttpStatusCode.BadRequest },
        { "add-question", Question("15", "A,B,C,D", ",,,", "4"), HttpStatusCode.BadRequest },
        { "add-question", Question("15", "A,,C,D", ",,,", "0"), HttpStatusCode.BadRequest },
        { "add-question", Question("15", "A,B,C," + new string('x', 201), ",,,", "0"), HttpStatusCode.BadRequest },
        { "add-question", Question("15", "A,B,C,D", ",,,not_a_png.png", "0"), HttpStatusCode.BadRequest },
        { "add-question", Question("15", "A,B,C,D", ",,,", "0", body: ""), HttpStatusCode.BadRequest },
        { "edit-question", [("questionId", "99999"), .. Question("15", "A,B,C,D", ",,,", "0")], HttpStatusCode.NotFound },
        { "edit-question", [("questionId", "{question}"), .. Question("9999", "A,B,C,D", ",,,", "0")], HttpStatusCode.NotFound },
        { "edit-question", [("questionId", "{question}"), .. Question("15", "A,B,C,D", ",,,", "0", body: "two\nlines")], HttpStatusCode.BadRequest },
        { "remove-question", [("questionId", "99999")], HttpStatusCode.NotFound },
        { "remove-topic", [("topicId", "9999")], HttpStatusCode.NotFound },
        { "set-game-settings", [("requiredNumberOfTopics", "-1"), ("numberOfQuestionsInGame", "5")], HttpStatusCode.BadRequest },
    };

    /// <summary>
    /// Builds the fields shared by add-question and edit-question; the edit rows put questionId in
    /// front. "A,B,C" with ",,," gives three texts against four picture slots.
    /// </summary>
    private static (string, string)[] Question(string topic, string texts, string images, string correct, string body = "Which song?") =>
        [("topicId", topic), ("body", body), ("imageUrl", ""), ("correctAnswer", correct), ("answersTexts", texts), ("answersImages", images)];

    [SkippableTheory]
    [MemberData(nameof(BadEdits))]
    public async Task A_refused_edit_says_why_and_changes_nothing(string action, (string, string)[] fields, HttpStatusCode status)
    {
        var (backend, editor) = await StartAsync();
        var pictures = Path.Combine(backend.Options.DataDirectory, "pictures");
        // The file exists and has the right extension, so only its content can give it away. Each
        // row writes it again, which simply overwrites it.
        await File.WriteAllTextAsync(Path.Combine(pictures, "not_a_png.png"), "<html>not a picture</html>");
        // A real question id, so rows using "{question}" are refused for their topic or body and
        // not for an unknown question.
        var question = (await EditorClient.PlayableQuestionsAsync(backend))[0].GetProperty("id").GetInt32().ToString();
        var before = await ContentAsync(editor);

        // Replace leaves values without a placeholder as they are, so every field can go through
        // it.
        var reply = await editor.PostAsync(action, [.. fields.Select(f => (f.Item1, f.Item2.Replace("{picture}", Picture(backend)).Replace("{question}", question)))]);

        reply.AssertRefused(status);
        Assert.Equal(before, await ContentAsync(editor));
    }

    [SkippableFact]
    public async Task Only_an_administrators_token_edits_and_the_order_header_alone_proves_nothing()
    {
        var (backend, editor) = await StartAsync();
        // A genuine token of an ordinary player: it shows that being signed in is not enough.
        var (playerToken, _) = await editor.Quiz.SignUpAsync();
        var before = await ContentAsync(editor);
        (string, string)[] topic = [("title", "Sneaky"), ("imageUrl", Picture(backend))];

        var player = await editor.Quiz.SendAsync(EditorClient.Sign("add-topic", [.. topic, ("token", playerToken)]));
        // A made-up token must give 401, unlike the player's valid one, which gives 403, and a
        // missing field, which gives 400.
        var forged = await editor.Quiz.SendAsync(EditorClient.Sign("add-topic", [.. topic, ("token", new string('A', 43))]));
        var withoutToken = await editor.Quiz.SendAsync(EditorClient.Sign("add-topic", topic));
        // Reading the editor's list and checking the connection need an administrator too, not
        // just the edits.
        var playerList = await editor.Quiz.SendAsync(EditorClient.Sign("get-questions-list", [("token", playerToken)]));
        var playerCheck = await editor.Quiz.SendAsync(EditorClient.Sign("check-connection", [("token", playerToken)]));
        // Signed with the administrator's own token in the order title, imageUrl, token; the
        // header is changed only afterwards to name imageUrl first. Token and role are in order,
        // so the 401 must come from the mismatch between header and signature.
        var wrongOrder = EditorClient.Sign("add-topic", [.. topic, ("token", editor.Token)]);
        // The old value has to go first, because adding to an existing header would append a
        // second value instead of replacing it.
        wrongOrder.Headers.Remove("drder");
        wrongOrder.Headers.TryAddWithoutValidation("drder", "imageUrl,title,token");
        var reordered = await editor.Quiz.SendAsync(wrongOrder);

        player.AssertRefused(HttpStatusCode.Forbidden);
        forged.AssertRefused(HttpStatusCode.Unauthorized);
        withoutToken.AssertRefused(HttpStatusCode.BadRequest);
        playerList.AssertRefused(HttpStatusCode.Forbidden);
        playerCheck.AssertRefused(HttpStatusCode.Forbidden);
        reordered.AssertRefused(HttpStatusCode.Unauthorized);
        Assert.Equal(before, await ContentAsync(editor));
        // Neither token may turn up in the host's log entries, whether its request was accepted or
        // refused.
        Assert.DoesNotContain(backend.Logs.Entries, entry => entry.Message.Contains(playerToken, StringComparison.Ordinal) || entry.Message.Contains(editor.Token, StringComparison.Ordinal));
    }
}

/// <summary>
/// The fixture is declared here and passed to the base, so each database's class gets its own
/// AdminBackends. xUnit runs the tests of one class one after another, so no other test of the
/// class edits between two snapshots.
/// </summary>
public sealed class SqliteContentEditorTests(AdminBackends backends) : ContentEditorTests(backends), IClassFixture<AdminBackends>
{
    protected override DatabaseKind Kind => DatabaseKind.Sqlite;
}

public sealed class PostgresContentEditorTests(AdminBackends backends) : ContentEditorTests(backends), IClassFixture<AdminBackends>
{
    protected override DatabaseKind Kind => DatabaseKind.Postgres;
}
