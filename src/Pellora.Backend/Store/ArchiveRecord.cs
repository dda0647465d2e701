namespace Pellora.Backend.Store;

/// <summary>One song archive; <see cref="File"/> is relative to the data folder.</summary>
public sealed record ArchiveRecord(string Name, uint Version, int Status, string File, string ContentHash, DateTimeOffset UpdatedAt);
