namespace Pellora.Backend.Content;

/// <summary>A serialized reply kept in memory until the content changes.</summary>
public sealed record CachedDocument(byte[] Body, string ETag);
