using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Pellora.CrashRecovery;

/// <summary>The quiz server's signed form requests, made as the game makes them.</summary>
public static class SignedForms
{
    /// <summary>
    /// Sends one signed request: the digest covers the date text and every value in the order the header
    /// names them. A 5xx answer has no body to read, so its root is the default element.
    /// </summary>
    public static async Task<(HttpStatusCode Status, JsonElement Root)> SendAsync(HttpClient http, Uri address, string action,
        (string Key, string Value)[] fields, CancellationToken cancellationToken = default)
    {
        var date = DateTimeOffset.Now.ToString("o", CultureInfo.InvariantCulture);
        var body = fields.Select(f => new KeyValuePair<string, string>(f.Key, f.Value)).ToList();
        body.Add(new("hash", Sha256(date + string.Concat(fields.Select(f => f.Value)))));
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(address, action)) { Content = new FormUrlEncodedContent(body) };
        request.Headers.TryAddWithoutValidation("date", date);
        request.Headers.TryAddWithoutValidation("order", string.Join(",", fields.Select(f => f.Key)));
        using var response = await http.SendAsync(request, cancellationToken);
        var text = await response.Content.ReadAsStringAsync(cancellationToken);
        return (response.StatusCode, (int)response.StatusCode >= 500 ? default : JsonDocument.Parse(text).RootElement.Clone());
    }

    /// <summary>The "error" id of an answer: 0 for success, else the refusal's status.</summary>
    public static int ErrorId(JsonElement root) => root.GetProperty("error").GetProperty("id").GetInt32();

    public static string Sha256(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));
}
