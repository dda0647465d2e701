using System.Collections.Concurrent;
using System.Security.Cryptography;
using Pellora.Backend.Store;

namespace Pellora.Backend.Content;

/// <summary>
/// Serialized replies by key, dropped whenever the store reports a content write. The question list
/// is by far the most requested document, and serializing it on every request would cost more than
/// sending it.
/// </summary>
public sealed class DocumentCache
{
    private readonly ConcurrentDictionary<string, CachedDocument> documents = new(StringComparer.Ordinal);
    private readonly SemaphoreSlim buildGate = new(1, 1);
    private readonly Lock swapGate = new();
    private long generation;

    public DocumentCache(IPelloraStore store)
    {
        store.ContentChanged += (_, _) => Invalidate();
    }

    public void Invalidate()
    {
        lock (swapGate)
        {
            generation++;
            documents.Clear();
        }
    }

    public bool TryGet(string key, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out CachedDocument? document) =>
        documents.TryGetValue(key, out document);

    public async ValueTask<CachedDocument> GetAsync(string key, Func<CancellationToken, Task<byte[]>> build, CancellationToken cancellationToken)
    {
        if (documents.TryGetValue(key, out var cached))
        {
            return cached;
        }

        await buildGate.WaitAsync(cancellationToken);
        try
        {
            if (documents.TryGetValue(key, out cached))
            {
                return cached;
            }

            long before;
            lock (swapGate)
            {
                before = generation;
            }

            var body = await build(cancellationToken);
            var document = new CachedDocument(body, "\"" + Convert.ToHexStringLower(SHA256.HashData(body))[..32] + "\"");
            lock (swapGate)
            {
                // A write that landed while the document was built makes it stale: hand it out once, keep it not.
                if (generation == before)
                {
                    documents[key] = document;
                }
            }

            return document;
        }
        finally
        {
            buildGate.Release();
        }
    }
}
