using Pellora.Backend.Files;
using Pellora.Backend.Store;
using Pellora.ContentBuilder;

namespace Pellora.Backend.Seeding;

/// <summary>Loads the demo content into an empty store and its files into the data folder.</summary>
public sealed partial class DemoContentSeeder(IPelloraStore store, ArchiveLibrary archives, BackendOptions options, ILogger<DemoContentSeeder> logger)
{
    /// <summary>Seeds when the store holds no content; true when it did.</summary>
    public async Task<bool> SeedIfEmptyAsync(Func<DemoContent> build, CancellationToken cancellationToken = default)
    {
        if (await store.HasContentAsync(cancellationToken))
        {
            return false;
        }

        var content = build();
        await WritePicturesAsync(content.Pictures, cancellationToken);
        foreach (var archive in content.Archives)
        {
            await archives.PublishAsync(archive.Name, archive.ZipBytes, cancellationToken);
        }

        await store.ImportAsync(ToImport(content), cancellationToken);
        LogSeeded(logger, content.Topics.Count, content.Questions.Count, content.Archives.Count);
        Seeded = true;
        return true;
    }

    /// <summary>
    /// Whether this host built and stored the demo content: hundreds of megabytes of clips and
    /// archives that a program embedding the backend may want to give back to the system.
    /// </summary>
    public bool Seeded { get; private set; }

    public static ContentImport ToImport(DemoContent content) => new(
        [.. content.Topics.Select(t => new TopicRecord(t.Id, t.Name, t.ImageUrl, t.FollowersNumber, t.MinimumVersion, t.Language))],
        [.. content.Questions.Select(q => new QuestionRecord(
            q.Id, q.TopicId, q.Body, q.ImageUrl, q.SongUrl,
            [.. q.Answers.Select(a => new AnswerRecord(a.Id, a.Body, a.ImageUrl))],
            q.CorrectAnswer, q.QuizType, q.Bundle, q.Active))],
        new GameSettingsRecord(content.Settings.RequiredNumberOfTopics, content.Settings.NumberOfQuestionsInGame),
        [.. content.AppVersions.Select(v => new AppVersionRecord(
            v.DocumentId, v.Id, v.VersionCode, v.Platform, v.DescriptionEn, v.DescriptionFr, v.DescriptionKh, v.DescriptionSp,
            v.Link, v.VersionValue, v.BuildNumber, v.ForceUpdate, v.ShouldNotifyAboutUpdateAvailable, v.CreatedAt, v.UpdatedAt,
            v.DocumentRevision))]);

    private async Task WritePicturesAsync(IReadOnlyDictionary<string, byte[]> pictures, CancellationToken cancellationToken)
    {
        var folder = Path.Combine(options.DataDirectory, PictureNames.Folder);
        Directory.CreateDirectory(folder);
        foreach (var (name, bytes) in pictures)
        {
            // Names that the picture address could not reach are not worth a file.
            if (PictureNames.IsValid(name))
            {
                await File.WriteAllBytesAsync(Path.Combine(folder, name), bytes, cancellationToken);
            }
        }
    }

    [LoggerMessage(EventId = 10, Level = LogLevel.Information, Message = "Seeded the demo content: {Topics} topics, {Questions} questions, {Archives} archives")]
    private static partial void LogSeeded(ILogger logger, int topics, int questions, int archives);
}
