using System.Buffers;

namespace Pellora.Backend.Hosting;

/// <summary>A GET or HEAD, or a quiz form POST, that <see cref="HotPathFront"/> may answer itself.</summary>
/// <param name="Name">The name below a prefix resource; null for an exact one.</param>
/// <param name="IfNoneMatch">The If-None-Match values joined by commas; null when the header is absent.</param>
/// <param name="Date">A POST's "date" header; null when it is absent.</param>
/// <param name="Order">A POST's "order" header; null when it is absent.</param>
/// <param name="Body">A POST's body, whole.</param>
internal readonly record struct HotRequest(
    HotResource Resource, string? Name, bool IsHead, string? IfNoneMatch, string? Date = null, string? Order = null, ReadOnlySequence<byte> Body = default)
{
    public bool IsPost => Resource is HotQuizResource;
}
