namespace Pellora.Backend.Content;

/// <summary>One form of a cached document: its bytes, its tag, and its Content-Encoding (null for the bytes as they are).</summary>
public sealed record DocumentForm(byte[] Body, string ETag, string? ContentEncoding);
