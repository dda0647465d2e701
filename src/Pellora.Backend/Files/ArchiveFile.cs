namespace Pellora.Backend.Files;

/// <summary>Where an archive's bytes are and the tag that changes with them.</summary>
public sealed record ArchiveFile(string Name, string FullPath, string ETag, DateTimeOffset LastModified);
