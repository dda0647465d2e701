/*
 * Merges a written JSON object into a question and checks the merged whole, not just the keys
 * sent. TryApply preloads locals from the stored record or a blank one, lets JsonFields overwrite
 * those whose keys are present, and has TryReadAnswers parse a new answer list. Checks stop at the
 * first failure, and its message goes back through error. The document must already be a JSON
 * object, because the key lookups throw on other kinds.
 */
using System.Text.Json;
using Pellora.Backend.Files;
using Pellora.Backend.Store;

namespace Pellora.Backend.Content;

/// <summary>
/// A written question document laid over the stored question: keys present replace their field,
/// "answers" replaces all answers, absent keys keep what is stored. The result must still be a
/// question a client can play.
/// </summary>
internal static class QuestionWrite
{
    private const int MaxAnswers = 8;

    public static bool TryApply(JsonElement document, int id, QuestionRecord? current, out QuestionRecord result, out string error)
    {
        // Until every check passes, result holds the stored or blank record, so callers may use it
        // only when the method returns true.
        result = current ?? new QuestionRecord(id, 0, "", "", "", [], 0, 0, "", Active: true);
        error = "";
        // Starting from the expected id lets a document without "id" pass the comparison below.
        var pathId = id;
        var topicId = result.TopicId;
        var body = result.Body;
        var imageUrl = result.ImageUrl;
        var songUrl = result.SongUrl;
        var correctAnswer = result.CorrectAnswer;
        var quizType = result.QuizType;
        var bundle = result.Bundle;
        var active = result.Active;
        // The && chain stops at the first bad key, so error names that one.
        if (!(JsonFields.TryInt(document, "id", ref pathId, ref error)
              && JsonFields.TryInt(document, "topicId", ref topicId, ref error)
              && JsonFields.TryText(document, "body", ref body, ref error)
              && JsonFields.TryText(document, "imageUrl", ref imageUrl, ref error)
              && JsonFields.TryText(document, "songUrl", ref songUrl, ref error)
              && JsonFields.TryInt(document, "correctAnswer", ref correctAnswer, ref error)
              && JsonFields.TryInt(document, "quizType", ref quizType, ref error)
              && JsonFields.TryText(document, "bundle", ref bundle, ref error)
              && JsonFields.TryFlag(document, "active", ref active, ref error)))
        {
            return false;
        }

        if (pathId != id)
        {
            error = $"\"id\" is {pathId} but the record written is {id}.";
            return false;
        }

        // Without an "answers" key the stored list stays and still goes through the checks below.
        var answers = result.Answers;
        if (document.TryGetProperty("answers", out var answersElement) && !TryReadAnswers(answersElement, out answers, out error))
        {
            return false;
        }

        if (answers.Count == 0)
        {
            error = "A question needs \"answers\".";
            return false;
        }

        if (answers.Select(a => a.Id).Distinct().Count() != answers.Count)
        {
            error = "Answer ids must differ from each other.";
            return false;
        }

        // This ties two keys that can be written separately: if the stored correctAnswer is 3 and
        // a write sends only answers 1 and 2, it is refused. A new question that omits
        // "correctAnswer" has 0 here, so it needs an answer with id 0.
        if (answers.All(a => a.Id != correctAnswer))
        {
            error = "\"correctAnswer\" must be the id of one of the answers.";
            return false;
        }

        if (!ContentLinks.IsPictureReference(imageUrl) || answers.Any(a => !ContentLinks.IsPictureReference(a.ImageUrl)))
        {
            error = "Picture addresses (\"imageUrl\") are names or http/https addresses.";
            return false;
        }

        // An empty bundle skips the name check and is accepted.
        if (bundle.Length > 0 && !ArchiveNames.IsValid(bundle))
        {
            error = "\"bundle\" must be an archive name: letters, digits, '_' and '-'.";
            return false;
        }

        result = new QuestionRecord(id, topicId, body, imageUrl, songUrl, answers, correctAnswer, quizType, bundle, active);
        return true;
    }

    private static bool TryReadAnswers(JsonElement element, out IReadOnlyList<AnswerRecord> answers, out string error)
    {
        answers = [];
        error = "";
        if (element.ValueKind != JsonValueKind.Array || element.GetArrayLength() > MaxAnswers)
        {
            error = $"\"answers\" must be a list of at most {MaxAnswers} answers.";
            return false;
        }

        var list = new List<AnswerRecord>();
        foreach (var item in element.EnumerateArray())
        {
            // The kind is tested first because TryGetProperty throws on anything but an object.
            // "id" is required here since TryInt would accept its absence and leave 0.
            if (item.ValueKind != JsonValueKind.Object || !item.TryGetProperty("id", out _))
            {
                error = "Each answer must be an object with an \"id\".";
                return false;
            }

            int answerId = 0;
            string body = "", imageUrl = "";
            if (!(JsonFields.TryInt(item, "id", ref answerId, ref error)
                  && JsonFields.TryText(item, "body", ref body, ref error)
                  && JsonFields.TryText(item, "imageUrl", ref imageUrl, ref error)))
            {
                error = "In an answer: " + error;
                return false;
            }

            list.Add(new AnswerRecord(answerId, body, imageUrl));
        }

        // Assigned only after the whole array is read, so a failure never hands back a partial
        // list.
        answers = list;
        return true;
    }
}
