using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Pellora.Backend.Tests.Support;

/// <summary>Signs quiz-server requests the way the game does: "date" and "order" headers, "hash" last.</summary>
public sealed class QuizClient(HttpClient http)
{
    public HttpClient Http { get; } = http;

    public static string Sha256(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));

    public static string Now() => DateTimeOffset.Now.ToString("o", CultureInfo.InvariantCulture);

    /// <summary>A signed request; <paramref name="date"/> defaults to now in the round-trip form.</summary>
    public static HttpRequestMessage Sign(string action, IReadOnlyList<(string Key, string Value)> fields, string? date = null)
    {
        date ??= Now();
        var data = fields.Count == 0 ? [("key", "val")] : fields;
        var body = data.Select(f => new KeyValuePair<string, string>(f.Key, f.Value)).ToList();
        body.Add(new("hash", Sha256(date + string.Concat(data.Select(f => f.Value)))));
        var request = new HttpRequestMessage(HttpMethod.Post, action) { Content = new FormUrlEncodedContent(body) };
        request.Headers.TryAddWithoutValidation("date", date);
        request.Headers.TryAddWithoutValidation("order", string.Join(",", data.Select(f => f.Key)));
        return request;
    }

    public Task<QuizReply> PostAsync(string action, params (string Key, string Value)[] fields) => SendAsync(Sign(action, fields));

    public async Task<QuizReply> SendAsync(HttpRequestMessage request)
    {
        using (request)
        {
            using var response = await Http.SendAsync(request);
            return await QuizReply.ReadAsync(response);
        }
    }

    /// <summary>Signs up a fresh player and returns its token and id.</summary>
    public async Task<(string Token, string Id)> SignUpAsync(string? name = null, string password = "secret")
    {
        var reply = await PostAsync("signup", ("username", name ?? "p" + Guid.NewGuid().ToString("N")[..12]), ("password_hash", Sha256(password)));
        Assert.True(reply.Succeeded, reply.ToString());
        var token = reply.Root.GetProperty("token").GetString()!;
        return (token, (await ProfileAsync(token)).GetProperty("id").GetString()!);
    }

    public async Task<JsonElement> ProfileAsync(string token)
    {
        var reply = await PostAsync("get-user-profile", ("token", token));
        Assert.True(reply.Succeeded, reply.ToString());
        return reply.Root.GetProperty("userProfile");
    }

    public async Task<int> CoinsAsync(string token) => (await ProfileAsync(token)).GetProperty("coins").GetInt32();
}

/// <summary>A quiz-server answer: its status, its JSON and the error record in it.</summary>
public sealed record QuizReply(HttpStatusCode Status, string Body, JsonElement Root)
{
    public int ErrorId => Root.GetProperty("error").GetProperty("id").GetInt32();

    public string Message => Root.GetProperty("error").GetProperty("message").GetString()!;

    /// <summary>What the client counts as success: a 2xx and an error id below 1.</summary>
    public bool Succeeded => (int)Status is >= 200 and < 300 && ErrorId < 1;

    public static async Task<QuizReply> ReadAsync(HttpResponseMessage response)
    {
        var body = await response.Content.ReadAsStringAsync();
        JsonElement root;
        try
        {
            root = JsonDocument.Parse(body).RootElement.Clone();
        }
        catch (JsonException)
        {
            throw new Xunit.Sdk.XunitException($"{(int)response.StatusCode} with a body that is not JSON: {body}");
        }

        return new QuizReply(response.StatusCode, body, root);
    }

    /// <summary>Asserts a refusal as the client sees it: an error record with id ≥ 1 and a message, never a 500.</summary>
    public QuizReply AssertRefused(HttpStatusCode status)
    {
        Assert.Equal(status, Status);
        Assert.Equal((int)status, ErrorId);
        Assert.False(string.IsNullOrWhiteSpace(Message));
        return this;
    }

    public override string ToString() => $"{(int)Status} {Body}";
}
