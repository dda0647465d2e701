using Microsoft.Extensions.Primitives;
using Microsoft.Net.Http.Headers;
using Pellora.Backend.Content;

namespace Pellora.Backend.Hosting;

/// <summary>Picks the form of a document that a request's Accept-Encoding asks for.</summary>
internal static class ContentCodings
{
    /// <summary>
    /// The Brotli or gzip form when the client accepts it (the higher weight wins, Brotli on a tie, "*" names
    /// both), otherwise the bytes as they are. A header that cannot be read asks for nothing.
    /// </summary>
    public static DocumentForm Choose(CachedDocument document, StringValues acceptEncoding)
    {
        if (StringValues.IsNullOrEmpty(acceptEncoding) || !StringWithQualityHeaderValue.TryParseList(acceptEncoding, out var codings))
        {
            return document.Identity;
        }

        double brotli = 0, gzip = 0, any = -1;
        foreach (var coding in codings)
        {
            var weight = coding.Quality ?? 1;
            if (coding.Value.Equals("br", StringComparison.OrdinalIgnoreCase))
            {
                brotli = weight;
            }
            else if (coding.Value.Equals("gzip", StringComparison.OrdinalIgnoreCase))
            {
                gzip = weight;
            }
            else if (coding.Value.Equals("*", StringComparison.Ordinal))
            {
                any = weight;
            }
        }

        // "*" stands for every coding the header does not name.
        if (any >= 0)
        {
            brotli = codings.Any(c => c.Value.Equals("br", StringComparison.OrdinalIgnoreCase)) ? brotli : any;
            gzip = codings.Any(c => c.Value.Equals("gzip", StringComparison.OrdinalIgnoreCase)) ? gzip : any;
        }

        if (brotli > 0 && brotli >= gzip && document.Brotli is { } brotliForm)
        {
            return brotliForm;
        }

        if (gzip > 0 && document.Gzip is { } gzipForm)
        {
            return gzipForm;
        }

        return brotli > 0 && document.Brotli is { } fallback ? fallback : document.Identity;
    }
}
