using System.IO.Compression;

namespace Pellora.Backend.Content;

/// <summary>
/// A serialized reply kept in memory until the content changes, with its Brotli and gzip forms made once,
/// the first time a client asks for each. Every form has a tag of its own, as strong tags must.
/// </summary>
public sealed class CachedDocument
{
    /// <summary>Below this a compressed form saves less than its framing costs.</summary>
    private const int SmallestCompressed = 1024;

    private readonly Lazy<DocumentForm?> brotli;
    private readonly Lazy<DocumentForm?> gzip;

    /// <param name="body">The serialized reply.</param>
    /// <param name="etag">Its tag, quotes included.</param>
    /// <param name="kept">
    /// True for a document kept until the content changes, compressed once as small as it gets; false for one built
    /// for a single request, compressed quickly so that asking for it again and again costs little.
    /// </param>
    public CachedDocument(byte[] body, string etag, bool kept = true)
    {
        Body = body;
        ETag = etag;
        Identity = new DocumentForm(body, etag, null);
        var level = kept ? CompressionLevel.SmallestSize : CompressionLevel.Fastest;
        brotli = new(() => Compress("br", stream => new BrotliStream(stream, level)));
        gzip = new(() => Compress("gzip", stream => new GZipStream(stream, level)));
    }

    public byte[] Body { get; }

    /// <summary>The tag of the uncompressed form, quotes included.</summary>
    public string ETag { get; }

    /// <summary>The bytes as they are.</summary>
    public DocumentForm Identity { get; }

    /// <summary>The Brotli form; null when compressing does not pay.</summary>
    public DocumentForm? Brotli => Body.Length < SmallestCompressed ? null : brotli.Value;

    /// <summary>The gzip form; null when compressing does not pay.</summary>
    public DocumentForm? Gzip => Body.Length < SmallestCompressed ? null : gzip.Value;

    /// <summary>True when a client's Accept-Encoding can change the answer.</summary>
    public bool HasCompressedForms => Body.Length >= SmallestCompressed;

    private DocumentForm? Compress(string coding, Func<Stream, Stream> open)
    {
        using var output = new MemoryStream(Body.Length / 4);
        using (var compressor = open(output))
        {
            compressor.Write(Body);
        }

        var bytes = output.ToArray();
        // The tag stays a strong one of its own for each form: the quoted hash with the coding added inside.
        return bytes.Length < Body.Length * 9 / 10 ? new DocumentForm(bytes, ETag[..^1] + "-" + coding + "\"", coding) : null;
    }
}
