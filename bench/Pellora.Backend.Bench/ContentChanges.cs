/*
 * Writes a new text into the first listed question, then polls the list through the front until
 * the text shows, and returns one delay in milliseconds per change. The changes run one after
 * another on the same question, and the last text stays in the backend.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;

namespace Pellora.Backend.Bench;

/// <summary>How long a content change takes to show through a cache in front: a question written, the list polled until it has it.</summary>
public static class ContentChanges
{
    public static async Task<IReadOnlyList<double>> MeasureAsync(HttpClient http, Uri backend, Uri front, string listPath, string writeCookie, int changes = 8)
    {
        using var list = JsonDocument.Parse(await http.GetByteArrayAsync(new Uri(backend, listPath)));
        var id = list.RootElement.GetProperty("questions")[0].GetProperty("id").GetInt32();
        var delays = new List<double>();
        // The fixed seed gives the same pauses in each run.
        var random = new Random(19);
        for (var change = 0; change < changes; change++)
        {
            // Writes land anywhere in the cache's second, the worst case included.
            await Task.Delay(random.Next(100, 1100));
            // A fresh GUID per change, so a match proves this write came through and not an
            // earlier one.
            var text = "Changed " + Guid.NewGuid().ToString("N");
            using var put = new HttpRequestMessage(HttpMethod.Put, new Uri(backend, "content/questions/" + id))
            {
                Content = new StringContent(JsonSerializer.Serialize(new Dictionary<string, string> { ["body"] = text }), Encoding.UTF8, "application/json"),
            };
            put.Headers.TryAddWithoutValidation("Cookie", writeCookie);
            using (var written = await http.SendAsync(put))
            {
                written.EnsureSuccessStatusCode();
            }

            // Started after the write was acknowledged, so the delay leaves out the PUT but
            // includes the fetch that found the text.
            var clock = Stopwatch.StartNew();
            while (!(await http.GetStringAsync(new Uri(front, listPath))).Contains(text, StringComparison.Ordinal))
            {
                if (clock.Elapsed > TimeSpan.FromSeconds(10))
                {
                    throw new InvalidOperationException("The change did not show through the front within 10 s.");
                }

                await Task.Delay(5);
            }

            delays.Add(clock.Elapsed.TotalMilliseconds);
        }

        return delays;
    }
}
