using Pellora.Backend.Content;

namespace Pellora.Backend.Hosting;

/// <summary>A document held in memory with its ETag, sent with "Cache-Control: no-cache" like every built reply.</summary>
internal sealed class HotDocumentResource(string target, string contentType, Func<CancellationToken, ValueTask<CachedDocument>> find)
    : HotResource(target, isPrefix: false, contentType)
{
    public ValueTask<CachedDocument> FindAsync(CancellationToken cancellationToken) => find(cancellationToken);

    /// <summary>The last answer built, reused while the document and the second stay the same.</summary>
    public HotDocumentAnswer? LastAnswer { get; set; }
}
