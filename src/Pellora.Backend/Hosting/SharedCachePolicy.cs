using Microsoft.Net.Http.Headers;

namespace Pellora.Backend.Hosting;

/// <summary>
/// How long a cache in front (nginx, a CDN) may keep a document or an archive before it asks again with
/// its tag: until the current second is over. Asking again costs a 304, so the cache serves the bytes
/// itself between content changes and still shows a change within a second. Clients ask every time.
/// </summary>
internal static class SharedCachePolicy
{
    /// <summary>Clients revalidate every time; shared caches hold the answer one second.</summary>
    public const string CacheControl = "max-age=0, s-maxage=1";

    public static void Apply(HttpResponse response)
    {
        var headers = response.Headers;
        headers[HeaderNames.CacheControl] = CacheControl;
        // nginx counts in whole seconds: "s-maxage=1" alone lets it keep an answer into the next second, almost two
        // seconds in all. Its own header, set to the end of this second, keeps it within one. nginx hides it from clients.
        headers["X-Accel-Expires"] = "@" + DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
