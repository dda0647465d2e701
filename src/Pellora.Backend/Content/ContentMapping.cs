/*
 * Converts store records to wire records by copying fields one by one, without reading or changing
 * the store.
 */
using Pellora.Backend.Store;

namespace Pellora.Backend.Content;

/// <summary>Store records into the forms the client reads.</summary>
internal static class ContentMapping
{
    /// <summary>
    /// Answers are copied into a new list in their stored order. IsFinished is always sent as
    /// false.
    /// </summary>
    public static ContentQuestion ToContent(this QuestionRecord question) => new(
        question.Id,
        question.TopicId,
        question.Body,
        question.ImageUrl,
        question.SongUrl,
        [.. question.Answers.Select(a => new ContentAnswer(a.Id, a.Body, a.ImageUrl))],
        question.CorrectAnswer,
        question.QuizType,
        question.Bundle,
        IsFinished: false);

    public static AssetVersionEntry ToContent(this ArchiveRecord archive) => new(archive.Name, archive.Version, archive.Status);

    /// <summary>
    /// Arguments go by position, and swapping two neighbouring strings would still compile.
    /// UtcDateTime makes System.Text.Json write both times with a trailing Z.
    /// </summary>
    public static GameVersionEntry ToContent(this AppVersionRecord version) => new(
        version.VersionCode,
        version.Platform,
        version.DescriptionEn,
        version.DescriptionFr,
        version.DescriptionKh,
        version.DescriptionSp,
        version.Link,
        version.VersionValue,
        version.BuildNumber,
        version.ForceUpdate,
        version.ShouldNotifyAboutUpdateAvailable,
        version.RecordId,
        version.Id,
        version.CreatedAt.UtcDateTime,
        version.UpdatedAt.UtcDateTime,
        version.Revision);
}
