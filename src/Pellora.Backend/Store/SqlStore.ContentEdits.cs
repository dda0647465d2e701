using System.Data.Common;

namespace Pellora.Backend.Store;

/// <summary>
/// The content editor's writes. A unit checks everything it needs before its first write and answers a refusal
/// without writing, because the SQLite writer commits several units in one transaction.
/// </summary>
public abstract partial class SqlStore : IContentEditStore
{
    // Adds take the next id under a lock of the table on PostgreSQL; a record written meanwhile by its own id
    // (a content import) can still take that id, and the add then reads the next one again.
    private const int IdRaceAttempts = 5;

    public async Task<int> AddTopicAsync(string name, string imageUrl, CancellationToken cancellationToken = default)
    {
        var id = await WithFreshIdAsync(() => RunUnitAsync(async unit =>
        {
            await LockForNewIdAsync(unit, "topics");
            var next = await NextIdAsync(unit, "SELECT COALESCE(MAX(id), 0) + 1 FROM topics");
            await unit.ExecuteAsync("""
                INSERT INTO topics (id, name, image_url, followers_number, minimum_version, language)
                VALUES (@id, @name, @image, 0, 0, '')
                """, ("@id", next), ("@name", name), ("@image", imageUrl));
            return next;
        }, cancellationToken));
        OnContentChanged();
        return id;
    }

    public async Task<bool> EditTopicAsync(int topicId, string name, string imageUrl, CancellationToken cancellationToken = default)
    {
        var changed = await RunUnitAsync(async unit => await unit.ExecuteAsync(
            "UPDATE topics SET name = @name, image_url = @image WHERE id = @id",
            ("@id", topicId), ("@name", name), ("@image", imageUrl)) == 1, cancellationToken);
        if (changed)
        {
            OnContentChanged();
        }

        return changed;
    }

    public async Task<bool> RemoveTopicAsync(int topicId, CancellationToken cancellationToken = default)
    {
        var removed = await RunUnitAsync(async unit =>
        {
            if (await unit.ExecuteAsync("DELETE FROM topics WHERE id = @id", ("@id", topicId)) != 1)
            {
                return false;
            }

            // Questions keep their topic id: players already cope with a question whose topic is gone.
            await unit.ExecuteAsync("DELETE FROM topic_follows WHERE topic_id = @id", ("@id", topicId));
            return true;
        }, cancellationToken);
        if (removed)
        {
            OnContentChanged();
        }

        return removed;
    }

    public async Task<ContentEditResult> AddQuestionAsync(QuestionEdit question, CancellationToken cancellationToken = default)
    {
        var result = await WithFreshIdAsync(() => RunUnitAsync(async unit =>
        {
            if (!await ExistsAsync(unit, "SELECT COUNT(*) FROM topics WHERE id = @id", question.TopicId))
            {
                return new ContentEditResult(ContentEditOutcome.NoTopic, 0);
            }

            await LockForNewIdAsync(unit, "questions");
            var next = await NextIdAsync(unit, "SELECT COALESCE(MAX(id), 0) + 1 FROM questions");
            await unit.ExecuteAsync($"""
                INSERT INTO questions ({QuestionColumns})
                VALUES (@id, @topic, @body, @image, '', @correct, 0, '', @active)
                """,
                ("@id", next), ("@topic", question.TopicId), ("@body", question.Body), ("@image", question.ImageUrl),
                ("@correct", question.CorrectAnswer), ("@active", true));
            await WriteEditedAnswersAsync(unit, next, question.Answers);
            return new ContentEditResult(ContentEditOutcome.Done, next);
        }, cancellationToken));
        if (result.Outcome == ContentEditOutcome.Done)
        {
            OnContentChanged();
        }

        return result;
    }

    public async Task<ContentEditResult> EditQuestionAsync(int questionId, QuestionEdit question, CancellationToken cancellationToken = default)
    {
        var result = await RunUnitAsync(async unit =>
        {
            if (!await ExistsAsync(unit, "SELECT COUNT(*) FROM questions WHERE id = @id", questionId))
            {
                return new ContentEditResult(ContentEditOutcome.NoQuestion, questionId);
            }

            if (!await ExistsAsync(unit, "SELECT COUNT(*) FROM topics WHERE id = @id", question.TopicId))
            {
                return new ContentEditResult(ContentEditOutcome.NoTopic, questionId);
            }

            await unit.ExecuteAsync("""
                UPDATE questions SET topic_id = @topic, body = @body, image_url = @image, correct_answer = @correct WHERE id = @id
                """,
                ("@id", questionId), ("@topic", question.TopicId), ("@body", question.Body), ("@image", question.ImageUrl),
                ("@correct", question.CorrectAnswer));
            await unit.ExecuteAsync("DELETE FROM answers WHERE question_id = @id", ("@id", questionId));
            await WriteEditedAnswersAsync(unit, questionId, question.Answers);
            return new ContentEditResult(ContentEditOutcome.Done, questionId);
        }, cancellationToken);
        if (result.Outcome == ContentEditOutcome.Done)
        {
            OnContentChanged();
        }

        return result;
    }

    public async Task<bool> RemoveQuestionAsync(int questionId, CancellationToken cancellationToken = default)
    {
        // The answers go with the question: their key refers to it with ON DELETE CASCADE.
        var removed = await RunUnitAsync(async unit =>
            await unit.ExecuteAsync("DELETE FROM questions WHERE id = @id", ("@id", questionId)) == 1, cancellationToken);
        if (removed)
        {
            OnContentChanged();
        }

        return removed;
    }

    private static async Task WriteEditedAnswersAsync(StoreUnit unit, int questionId, IReadOnlyList<AnswerRecord> answers)
    {
        for (var position = 0; position < answers.Count; position++)
        {
            var answer = answers[position];
            await unit.ExecuteAsync(
                "INSERT INTO answers (question_id, position, id, body, image_url) VALUES (@question, @position, @id, @body, @image)",
                ("@question", questionId), ("@position", position), ("@id", position), ("@body", answer.Body), ("@image", answer.ImageUrl));
        }
    }

    /// <summary>
    /// Makes concurrent adds take their ids one after the other; readers go on. SQLite's one writer already
    /// runs every write alone.
    /// </summary>
    private static async Task LockForNewIdAsync(StoreUnit unit, string table)
    {
        if (!unit.SoleWriter)
        {
            await unit.ExecuteAsync($"LOCK TABLE {table} IN EXCLUSIVE MODE");
        }
    }

    private static async Task<int> NextIdAsync(StoreUnit unit, string sql)
    {
        using var lease = unit.Command(sql);
        return Convert.ToInt32(await lease.Command.ExecuteScalarAsync());
    }

    private static async Task<bool> ExistsAsync(StoreUnit unit, string sql, int id)
    {
        using var lease = unit.Command(sql, ("@id", id));
        return Convert.ToInt64(await lease.Command.ExecuteScalarAsync()) > 0;
    }

    private static async Task<T> WithFreshIdAsync<T>(Func<Task<T>> add)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                return await add();
            }
            catch (DbException exception) when (attempt < IdRaceAttempts && exception.SqlState == "23505")
            {
                // Another editor took the id between our read and our insert: read the next one again.
            }
        }
    }
}
