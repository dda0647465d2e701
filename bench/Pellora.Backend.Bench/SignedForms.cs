/*
 * Signs form posts for HttpClient and judges the replies. Sign hashes the date followed by the
 * field values and puts the result in the body, with the date and the key order in headers;
 * SendAsync sends such a request and checks both status and error id.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Pellora.Backend.Bench;

/// <summary>Builds quiz-server requests signed as the game signs them.</summary>
public static class SignedForms
{
    public static string Sha256(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));

    public static HttpRequestMessage Sign(Uri address, params (string Key, string Value)[] fields)
    {
        var date = DateTimeOffset.Now.ToString("o", CultureInfo.InvariantCulture);
        var body = fields.Select(f => new KeyValuePair<string, string>(f.Key, f.Value)).ToList();
        // Only values are hashed, in the order given: fields a=x and b=7 give the hash of the date
        // followed by "x7".
        body.Add(new("hash", Sha256(date + string.Concat(fields.Select(f => f.Value)))));
        var request = new HttpRequestMessage(HttpMethod.Post, address) { Content = new FormUrlEncodedContent(body) };
        // Added without validation because the round-trip format is not the HTTP date format that
        // the typed header expects.
        request.Headers.TryAddWithoutValidation("date", date);
        request.Headers.TryAddWithoutValidation("order", string.Join(",", fields.Select(f => f.Key)));
        return request;
    }

    /// <summary>Sends and reads the answer; true for a 2xx whose error id is 0.</summary>
    public static async Task<(bool Ok, string Body)> SendAsync(HttpClient client, HttpRequestMessage request)
    {
        // The request is disposed here too, so each send needs a freshly signed one.
        using (request)
        using (var response = await client.SendAsync(request))
        {
            var body = await response.Content.ReadAsStringAsync();
            return (response.IsSuccessStatusCode && body.Contains("\"id\":0,", StringComparison.Ordinal), body);
        }
    }
}
