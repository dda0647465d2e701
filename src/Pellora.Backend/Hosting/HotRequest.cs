namespace Pellora.Backend.Hosting;

/// <summary>A GET or HEAD that <see cref="HotPathFront"/> may answer itself.</summary>
/// <param name="Name">The name below a prefix resource; null for an exact one.</param>
/// <param name="IfNoneMatch">The If-None-Match values joined by commas; null when the header is absent.</param>
internal readonly record struct HotRequest(HotResource Resource, string? Name, bool IsHead, string? IfNoneMatch);
