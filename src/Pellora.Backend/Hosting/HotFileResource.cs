using Pellora.Backend.Files;

namespace Pellora.Backend.Hosting;

/// <summary>Files named below a prefix; a name the finder does not know is left to the routed handler.</summary>
internal sealed class HotFileResource(string prefix, string contentType, Func<string, CancellationToken, ValueTask<ArchiveFile?>> find)
    : HotResource(prefix, isPrefix: true, contentType)
{
    public ValueTask<ArchiveFile?> FindAsync(string name, CancellationToken cancellationToken) => find(name, cancellationToken);
}
