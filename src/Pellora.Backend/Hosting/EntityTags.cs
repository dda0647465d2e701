namespace Pellora.Backend.Hosting;

/// <summary>How this host reads If-None-Match for the documents it builds itself.</summary>
internal static class EntityTags
{
    /// <summary>True when one of the comma-separated tags in <paramref name="header"/> is exactly <paramref name="etag"/>.</summary>
    public static bool AnyMatches(string? header, string etag)
    {
        if (string.IsNullOrEmpty(header))
        {
            return false;
        }

        foreach (var range in header.AsSpan().Split(','))
        {
            if (header.AsSpan()[range].Trim().SequenceEqual(etag))
            {
                return true;
            }
        }

        return false;
    }
}
