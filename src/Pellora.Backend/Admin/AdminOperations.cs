/*
 * Lists the content editor's operations and handles them. AdminApi maps each entry of the table to
 * an endpoint, checks the form's fields against the entry and the token's account against the
 * administrators, and only then calls the handler. A handler reads its fields through AdminFields,
 * returns the first refusal without touching the store, and otherwise makes one store call and
 * turns the result into an answer. The handlers keep no state between calls; all they need comes
 * with the form and the AdminContext.
 */
using Pellora.Backend.Quiz;
using Pellora.Backend.Store;

namespace Pellora.Backend.Admin;

/// <summary>The content editor's nine operations. Each takes its own fields and then the administrator's "token".</summary>
internal static class AdminOperations
{
    /// <summary>
    /// AdminApi reads the token under this name to find the player; the handlers themselves don't
    /// look at it.
    /// </summary>
    public const string TokenField = "token";

    /// <summary>
    /// The field lists are part of the protocol: a form whose keys fail HasKeys against them is
    /// refused before its handler runs. "check-connection" does no work of its own, so its success
    /// shows that the signature, the token and the administrator check all passed. AdminApi logs a
    /// successful action as an edit unless it names it as an exception, so a new read-only
    /// operation must be added there too.
    /// </summary>
    public static IReadOnlyList<AdminOperation> All { get; } =
    [
        new("add-topic", ["title", "imageUrl", TokenField], AddTopicAsync),
        new("edit-topic", ["topicId", "name", "imageUrl", TokenField], EditTopicAsync),
        new("add-question", ["topicId", "body", "imageUrl", "correctAnswer", "answersTexts", "answersImages", TokenField], AddQuestionAsync),
        new("edit-question", ["questionId", "topicId", "body", "imageUrl", "correctAnswer", "answersTexts", "answersImages", TokenField], EditQuestionAsync),
        new("remove-question", ["questionId", TokenField], RemoveQuestionAsync),
        new("remove-topic", ["topicId", TokenField], RemoveTopicAsync),
        new("get-questions-list", [TokenField], GetQuestionsListAsync),
        new("check-connection", [TokenField], (_, _, _) => Task.FromResult(QuizAnswer.Ok(writer => writer.WriteString("statusStr", "true")))),
        new("set-game-settings", ["requiredNumberOfTopics", "numberOfQuestionsInGame", TokenField], SetGameSettingsAsync),
    ];

    /// <summary>
    /// A new topic refers to nothing that exists already, so there is no not-found case here.
    /// </summary>
    private static async Task<QuizAnswer> AddTopicAsync(SignedForm form, AdminContext context, CancellationToken cancellationToken)
    {
        if (!TryTopic(form, "title", context, out var name, out var picture, out var refusal))
        {
            return refusal!;
        }

        await context.Edits.AddTopicAsync(name, picture, cancellationToken);
        return Success();
    }

    private static async Task<QuizAnswer> EditTopicAsync(SignedForm form, AdminContext context, CancellationToken cancellationToken)
    {
        // The id is read first, so a form with both a bad id and a bad name is refused for the id.
        if (!AdminFields.TryId(form, "topicId", out var id, out var refusal) || !TryTopic(form, "name", context, out var name, out var picture, out refusal))
        {
            return refusal!;
        }

        return await context.Edits.EditTopicAsync(id, name, picture, cancellationToken) ? Success() : NoTopic(id);
    }

    private static async Task<QuizAnswer> AddQuestionAsync(SignedForm form, AdminContext context, CancellationToken cancellationToken)
    {
        if (!AdminFields.TryQuestion(form, context.PicturesFolder, out var question, out var refusal))
        {
            return refusal!;
        }

        var result = await context.Edits.AddQuestionAsync(question, cancellationToken);
        // The only failure reported for an add is a missing topic, so each outcome other than Done
        // is answered that way.
        return result.Outcome == ContentEditOutcome.Done ? Success() : NoTopic(question.TopicId);
    }

    private static async Task<QuizAnswer> EditQuestionAsync(SignedForm form, AdminContext context, CancellationToken cancellationToken)
    {
        if (!AdminFields.TryId(form, "questionId", out var id, out var refusal)
            || !AdminFields.TryQuestion(form, context.PicturesFolder, out var question, out refusal))
        {
            return refusal!;
        }

        var result = await context.Edits.EditQuestionAsync(id, question, cancellationToken);
        // An edit names two things that may be missing, the question and the topic it is to belong
        // to. An outcome that is neither Done nor NoQuestion is reported as a missing topic, so a
        // new ContentEditOutcome value would need its own arm.
        return result.Outcome switch
        {
            ContentEditOutcome.Done => Success(),
            ContentEditOutcome.NoQuestion => NoQuestion(id),
            _ => NoTopic(question.TopicId),
        };
    }

    private static async Task<QuizAnswer> RemoveQuestionAsync(SignedForm form, AdminContext context, CancellationToken cancellationToken)
    {
        if (!AdminFields.TryId(form, "questionId", out var id, out var refusal))
        {
            return refusal!;
        }

        // False from the store means that it found no such question, and becomes a 404; success
        // repeats the id so that the editor knows which item went.
        return await context.Edits.RemoveQuestionAsync(id, cancellationToken) ? Removed(id) : NoQuestion(id);
    }

    private static async Task<QuizAnswer> RemoveTopicAsync(SignedForm form, AdminContext context, CancellationToken cancellationToken)
    {
        if (!AdminFields.TryId(form, "topicId", out var id, out var refusal))
        {
            return refusal!;
        }

        return await context.Edits.RemoveTopicAsync(id, cancellationToken) ? Removed(id) : NoTopic(id);
    }

    private static async Task<QuizAnswer> GetQuestionsListAsync(SignedForm form, AdminContext context, CancellationToken cancellationToken)
    {
        // Every question, the inactive ones too: the editor is where they are looked after.
        var questions = await context.Store.GetQuestionsAsync(null, cancellationToken);
        // The questions are already loaded when the writer runs, and an empty store gives an empty
        // "questions" array.
        return QuizAnswer.Ok(writer =>
        {
            writer.WriteStartArray("questions");
            foreach (var question in questions)
            {
                QuizJson.WriteQuestion(writer, question);
            }

            writer.WriteEndArray();
        });
    }

    /// <summary>
    /// Both counts are read before the save, so one bad value leaves the stored settings as they
    /// were. The record is saved whole, through Store rather than Edits.
    /// </summary>
    private static async Task<QuizAnswer> SetGameSettingsAsync(SignedForm form, AdminContext context, CancellationToken cancellationToken)
    {
        if (!AdminFields.TryCount(form, "requiredNumberOfTopics", out var topics, out var refusal)
            || !AdminFields.TryCount(form, "numberOfQuestionsInGame", out var questions, out refusal))
        {
            return refusal!;
        }

        await context.Store.SaveGameSettingsAsync(new GameSettingsRecord(topics, questions), cancellationToken);
        return Success();
    }

    /// <summary>
    /// Shared by adding and editing, which send the name under different keys, "title" and "name".
    /// Both need a picture, so an edit has to send the current one again even when only the name
    /// changes.
    /// </summary>
    private static bool TryTopic(SignedForm form, string nameKey, AdminContext context, out string name, out string picture, out QuizAnswer? refusal)
    {
        // Needed because && skips TryPicture when the name is refused, and an out parameter must
        // be set on each path.
        picture = "";
        return AdminFields.TryText(form, nameKey, AdminFields.MaxNameLength, required: true, out name, out refusal)
            && AdminFields.TryPicture(form["imageUrl"], "imageUrl", required: true, context.PicturesFolder, out picture, out refusal);
    }

    /// <summary>
    /// The value is the string "true", not a JSON boolean.
    /// </summary>
    private static QuizAnswer Success() => QuizAnswer.Ok(writer => writer.WriteString("successStr", "true"));

    private static QuizAnswer Removed(int id) => QuizAnswer.Ok(writer =>
    {
        writer.WriteString("successStr", "true");
        writer.WriteNumber("removedItemId", id);
    });

    /// <summary>
    /// Any status but 200 makes AdminApi log the answer as refused, message included, so the text
    /// carries the id and no field text.
    /// </summary>
    private static QuizAnswer NoTopic(int id) => QuizAnswer.Refuse(StatusCodes.Status404NotFound, $"There is no topic {id}; nothing was changed.");

    private static QuizAnswer NoQuestion(int id) => QuizAnswer.Refuse(StatusCodes.Status404NotFound, $"There is no question {id}; nothing was changed.");
}
