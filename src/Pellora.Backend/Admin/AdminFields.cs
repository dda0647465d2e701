/*
 * Turns the text fields of a signed form into checked values, and into a whole QuestionEdit for
 * adding or editing a question. The Try methods share one contract: true comes with a null refusal
 * and a usable value, false comes with the refusal to send back. Checks are chained with ||, so
 * the first bad field ends the reading and its refusal is the one reported. Picture checks may
 * open files in the pictures folder, but nothing here writes to the store or to disk.
 */
using Pellora.Backend.Files;
using Pellora.Backend.Quiz;
using Pellora.Backend.Store;

namespace Pellora.Backend.Admin;

/// <summary>Reading the editor's fields into what the store writes; every refusal says what a field must be.</summary>
internal static class AdminFields
{
    public const int MaxNameLength = 64;
    public const int MaxBodyLength = 500;
    public const int MaxAnswerLength = 200;
    public const int MaxPictureLength = 300;
    public const int MinAnswers = 2;
    public const int MaxAnswers = 8;

    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>
    /// Ids start at 1, so "0" and "-4" are refused here before any store lookup.
    /// </summary>
    public static bool TryId(SignedForm form, string key, out int id, out QuizAnswer? refusal)
    {
        refusal = QuizFields.TryInt(form[key], 1, int.MaxValue, out id)
            ? null
            : QuizFields.Invalid($"\"{key}\" is an id, a whole number of at least 1.");
        return refusal is null;
    }

    /// <summary>
    /// Unlike an id, a count may be 0; 1000 is the largest accepted.
    /// </summary>
    public static bool TryCount(SignedForm form, string key, out int value, out QuizAnswer? refusal)
    {
        refusal = QuizFields.TryInt(form[key], 0, 1000, out value)
            ? null
            : QuizFields.Invalid($"\"{key}\" is a whole number from 0 to 1000.");
        return refusal is null;
    }

    /// <summary>A one-line text: trimmed, at most <paramref name="max"/> characters, no control characters.</summary>
    public static bool TryText(SignedForm form, string key, int max, bool required, out string text, out QuizAnswer? refusal) =>
        TryText(form[key], key, max, required, out text, out refusal);

    /// <summary>
    /// An empty value passes only when the picture is optional, and then comes back as "".
    /// Otherwise the value is either an absolute address or the name of a file in the pictures
    /// folder, and each kind has its own checks. An address is judged by its text alone and is not
    /// fetched.
    /// </summary>
    public static bool TryPicture(string value, string key, bool required, string picturesFolder, out string picture, out QuizAnswer? refusal)
    {
        picture = value.Trim();
        refusal = null;
        if (picture.Length == 0)
        {
            if (required)
            {
                refusal = QuizFields.Invalid($"\"{key}\" is needed.");
            }

            return refusal is null;
        }

        if (picture.Length > MaxPictureLength)
        {
            refusal = QuizFields.Invalid($"\"{key}\" is at most {MaxPictureLength} characters.");
        }
        else if (Uri.TryCreate(picture, UriKind.Absolute, out var address))
        {
            var path = address.AbsolutePath;
            if (address.Scheme is not ("http" or "https")
                || !(path.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".jpg", StringComparison.OrdinalIgnoreCase)
                     || path.EndsWith(".jpeg", StringComparison.OrdinalIgnoreCase)))
            {
                refusal = QuizFields.Invalid($"\"{key}\" is not a picture: an address must be http or https and end in .png, .jpg or .jpeg.");
            }
        }
        else if (!PictureNames.IsValid(picture))
        {
            refusal = QuizFields.Invalid($"\"{key}\" is not a picture: give a picture's file name such as topic_3.png, or its http address.");
        }
        else if (!IsPng(Path.Combine(picturesFolder, picture)))
        {
            // The name has passed PictureNames.IsValid before it is joined to the folder, so keep
            // that check ahead of this one. A missing file and a file that isn't PNG get the same
            // refusal.
            refusal = QuizFields.Invalid($"\"{key}\" is not a picture on this server: there is no PNG picture named {picture}.");
        }

        return refusal is null;
    }

    /// <summary>
    /// The answers of "answersTexts" and "answersImages": the same number of entries, each with a text or a
    /// picture. A comma inside a text was sent as "@", so each entry is one answer.
    /// </summary>
    public static bool TryAnswers(SignedForm form, string picturesFolder, out IReadOnlyList<AnswerRecord> answers, out QuizAnswer? refusal)
    {
        // Set first so that each early return of false leaves an empty list, not a half-read one.
        answers = [];
        // Split keeps empty entries, which is how the two lists stay aligned: texts "Yes,No" with
        // images "," gives two entries each, both pictures empty. A wholly empty field counts as
        // one entry, below MinAnswers.
        var texts = form["answersTexts"].Split(',');
        var images = form["answersImages"].Split(',');
        if (texts.Length != images.Length || texts.Length is < MinAnswers or > MaxAnswers)
        {
            refusal = QuizFields.Invalid(
                $"\"answersTexts\" and \"answersImages\" list the same number of answers, {MinAnswers} to {MaxAnswers}, separated by ',' (a comma inside a text is sent as '@').");
            return false;
        }

        var list = new List<AnswerRecord>(texts.Length);
        for (var i = 0; i < texts.Length; i++)
        {
            // Neither half is required on its own, since an answer may be only a text or only a
            // picture. The messages count answers from 1, while the records count from 0.
            if (!TryText(texts[i], $"answer {i + 1}", MaxAnswerLength, required: false, out var text, out refusal)
                || !TryPicture(images[i], $"answer {i + 1}'s picture", required: false, picturesFolder, out var picture, out refusal))
            {
                return false;
            }

            if (text.Length == 0 && picture.Length == 0)
            {
                refusal = QuizFields.Invalid($"Answer {i + 1} needs a text or a picture.");
                return false;
            }

            // The zero-based position goes into the record; "correctAnswer" is counted the same
            // way.
            list.Add(new AnswerRecord(i, text, picture));
        }

        answers = list;
        refusal = null;
        return true;
    }

    /// <summary>The whole question of an add or an edit, or the refusal of its first bad field.</summary>
    public static bool TryQuestion(SignedForm form, string picturesFolder, out QuestionEdit question, out QuizAnswer? refusal)
    {
        // Stays null whenever false is returned, so callers may read the question only after true.
        question = null!;
        if (!TryId(form, "topicId", out var topicId, out refusal)
            || !TryText(form, "body", MaxBodyLength, required: false, out var body, out refusal)
            || !TryPicture(form["imageUrl"], "imageUrl", required: false, picturesFolder, out var image, out refusal)
            || !TryAnswers(form, picturesFolder, out var answers, out refusal))
        {
            return false;
        }

        if (body.Length == 0 && image.Length == 0)
        {
            refusal = QuizFields.Invalid("A question needs a \"body\" or an \"imageUrl\".");
            return false;
        }

        // The upper bound comes from the answers just read, so this check has to follow
        // TryAnswers: with four answers, 0 to 3 are accepted and 4 is refused.
        if (!QuizFields.TryInt(form["correctAnswer"], 0, answers.Count - 1, out var correct))
        {
            refusal = QuizFields.Invalid($"\"correctAnswer\" is the position of the right answer, 0 to {answers.Count - 1}.");
            return false;
        }

        question = new QuestionEdit(topicId, body, image, correct, answers);
        return true;
    }

    /// <summary>
    /// Length is measured after trimming, so spaces at the ends don't count towards the limit. A
    /// line break at either end is trimmed away too, but one inside the text is a control character
    /// and is refused.
    /// </summary>
    private static bool TryText(string value, string key, int max, bool required, out string text, out QuizAnswer? refusal)
    {
        text = value.Trim();
        refusal = null;
        if (required && text.Length == 0)
        {
            refusal = QuizFields.Invalid($"\"{key}\" is needed.");
        }
        else if (text.Length > max)
        {
            refusal = QuizFields.Invalid($"\"{key}\" is at most {max} characters.");
        }
        else if (text.Any(char.IsControl))
        {
            refusal = QuizFields.Invalid($"\"{key}\" is one line without control characters.");
        }

        return refusal is null;
    }

    /// <summary>
    /// Looks only at the first eight bytes; the rest of the image isn't decoded. A missing or
    /// unreadable file gives false instead of an exception, so the editor gets an ordinary refusal.
    /// </summary>
    private static bool IsPng(string path)
    {
        try
        {
            using var file = File.OpenRead(path);
            Span<byte> head = stackalloc byte[8];
            // A file shorter than eight bytes makes ReadAtLeast return a smaller count rather than
            // throw, and the comparison with 8 then fails.
            return file.ReadAtLeast(head, 8, throwOnEndOfStream: false) == 8 && head.SequenceEqual(PngSignature);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
