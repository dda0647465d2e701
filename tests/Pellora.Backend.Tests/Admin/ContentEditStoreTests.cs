/*
 * Runs one long scenario of adds, edits and removals straight against a store, and checks the
 * outcomes, the stored rows and the number of ContentChanged events. The abstract base holds the
 * test and xUnit runs it through the two derived classes, which only choose the database.
 */
using Pellora.Backend.Store;
using Pellora.Backend.Tests.Support;

namespace Pellora.Backend.Tests.Admin;

/// <summary>The editor's writes on each database, without a host in front.</summary>
public abstract class ContentEditStoreTests
{
    protected abstract DatabaseKind Kind { get; }

    /// <summary>
    /// Both answers go in with id 0; the stored question must come back with ids 0 and 1, by
    /// position.
    /// </summary>
    private static QuestionEdit Question(int topic, string body) =>
        new(topic, body, "", 1, [new AnswerRecord(0, "a", ""), new AnswerRecord(0, "b", "pic.png")]);

    [SkippableFact]
    public async Task Editors_adding_at_once_each_get_an_id_of_their_own_and_every_write_tells_the_caches()
    {
        var database = await TestDatabases.CreateAsync(Kind);
        await using var _ = database;
        // Declared after the database, so it is disposed before it.
        await using var store = StoreFactory.Create(database.Setting);
        await store.MigrateAsync();
        var edits = (IContentEditStore)store;
        var changes = 0;
        // Parallel writes may raise the event on several threads at once, so a plain increment
        // could lose counts.
        store.ContentChanged += (_, _) => Interlocked.Increment(ref changes);

        // All eight adds are started before any is awaited, which would expose ids handed out
        // twice. The twelve questions below do the same within one topic.
        var topics = await Task.WhenAll(Enumerable.Range(0, 8).Select(i => edits.AddTopicAsync("Topic " + i, "t.png")));
        var added = await Task.WhenAll(Enumerable.Range(0, 12).Select(i => edits.AddQuestionAsync(Question(topics[0], "Q" + i))));
        var noTopic = await edits.AddQuestionAsync(Question(999, "lost"));
        var edited = await edits.EditQuestionAsync(added[0].QuestionId, Question(topics[1], "changed"));
        var missing = await edits.EditQuestionAsync(12345, Question(topics[1], "nobody"));
        // The last topic holds no questions, so removing it leaves the question count alone; the
        // second removal must report false.
        var removedTopic = await edits.RemoveTopicAsync(topics[7]);
        var removedTwice = await edits.RemoveTopicAsync(topics[7]);
        var removedQuestion = await edits.RemoveQuestionAsync(added[1].QuestionId);

        Assert.Equal(8, topics.Distinct().Count());
        Assert.All(added, a => Assert.Equal(ContentEditOutcome.Done, a.Outcome));
        Assert.Equal(12, added.Select(a => a.QuestionId).Distinct().Count());
        Assert.Equal(ContentEditOutcome.NoTopic, noTopic.Outcome);
        Assert.Equal(ContentEditOutcome.Done, edited.Outcome);
        Assert.Equal(ContentEditOutcome.NoQuestion, missing.Outcome);
        Assert.True(removedTopic && !removedTwice && removedQuestion);
        var stored = await store.GetQuestionAsync(added[0].QuestionId);
        Assert.Equal(("changed", topics[1], 1), (stored!.Body, stored.TopicId, stored.CorrectAnswer));
        Assert.Equal([(0, "a", ""), (1, "b", "pic.png")], stored.Answers.Select(a => (a.Id, a.Body, a.ImageUrl)));
        Assert.True(stored.Active);
        Assert.Null(await store.GetQuestionAsync(added[1].QuestionId));
        // Twelve were added and one removed; the add to topic 999 must leave no row behind.
        Assert.Equal(11, (await store.GetQuestionsAsync(null)).Count);
        Assert.Equal(7, (await store.GetTopicsAsync()).Count);
        // 23 events: 8 topics, 12 questions, one edit, one topic removal and one question removal.
        // The add without a topic, the edit of a missing question and the repeated removal must
        // raise none.
        Assert.Equal(8 + 12 + 1 + 1 + 1, changes);
    }
}

public sealed class SqliteContentEditStoreTests : ContentEditStoreTests
{
    protected override DatabaseKind Kind => DatabaseKind.Sqlite;
}

public sealed class PostgresContentEditStoreTests : ContentEditStoreTests
{
    protected override DatabaseKind Kind => DatabaseKind.Postgres;
}
