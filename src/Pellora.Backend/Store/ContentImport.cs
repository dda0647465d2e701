namespace Pellora.Backend.Store;

/// <summary>A whole body of content loaded in one transaction (the demo content, a restore).</summary>
public sealed record ContentImport(
    IReadOnlyList<TopicRecord> Topics,
    IReadOnlyList<QuestionRecord> Questions,
    GameSettingsRecord Settings,
    IReadOnlyList<AppVersionRecord> AppVersions);
