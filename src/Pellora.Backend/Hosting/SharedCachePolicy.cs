using System.Globalization;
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

    private static Stamp current = new(long.MinValue, "");

    public static void Apply(HttpResponse response)
    {
        var headers = response.Headers;
        headers[HeaderNames.CacheControl] = CacheControl;
        // nginx counts in whole seconds: "s-maxage=1" alone lets it keep an answer into the next second, almost two
        // seconds in all. Its own header, set to the end of this second, keeps it within one. nginx hides it from clients.
        headers["X-Accel-Expires"] = ThisSecond();
    }

    /// <summary>"@" and the current Unix second, formatted once a second rather than once an answer.</summary>
    private static string ThisSecond()
    {
        var second = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        var stamp = current;
        if (stamp.Second != second)
        {
            stamp = new Stamp(second, "@" + second.ToString(CultureInfo.InvariantCulture));
            current = stamp;
        }

        return stamp.Text;
    }

    private sealed record Stamp(long Second, string Text);
}
