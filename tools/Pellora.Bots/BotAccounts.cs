/*
 * Creates quiz server accounts for bots. SignUpAsync makes two calls through PostAsync: the
 * sign-up yields a token, and the token then fetches the profile that holds the account id.
 * PostAsync signs each form and turns a refusal into an exception.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Pellora.Bots;

/// <summary>Signs up bot accounts on the quiz server with its signed form operations, as the game does.</summary>
public sealed class BotAccounts(HttpClient http)
{
    /// <summary>A fresh account: its profile id and login token.</summary>
    public async Task<BotAccount> SignUpAsync(string userName, CancellationToken cancellationToken)
    {
        // Sixteen random bytes give 32 hex digits. Only their hash is sent and the password is not
        // kept, so the returned token is the bot's means of access.
        var password = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        var signUp = await PostAsync("signup", [("username", userName), ("password_hash", Sha256(password))], cancellationToken);
        var token = signUp.GetProperty("token").GetString() ?? throw new InvalidOperationException("the sign-up gave no token");
        var profile = await PostAsync("get-user-profile", [("token", token)], cancellationToken);
        var id = profile.GetProperty("userProfile").GetProperty("id").GetString() ?? throw new InvalidOperationException("the profile has no id");
        return new BotAccount(id, token, userName);
    }

    private static string Sha256(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));

    private async Task<JsonElement> PostAsync(string action, (string Key, string Value)[] fields, CancellationToken cancellationToken)
    {
        // The request's digest covers the date text and every value in the order the header names them.
        var date = DateTimeOffset.Now.ToString("o", CultureInfo.InvariantCulture);
        var body = fields.Select(f => new KeyValuePair<string, string>(f.Key, f.Value)).ToList();
        // For fields a=1 and b=2 the digest covers the date followed by "12". It is appended last
        // and does not cover itself.
        body.Add(new("hash", Sha256(date + string.Concat(fields.Select(f => f.Value)))));
        using var request = new HttpRequestMessage(HttpMethod.Post, action) { Content = new FormUrlEncodedContent(body) };
        // Sent unvalidated because the "o" format is not the usual HTTP date form, and the header
        // must match the hashed text exactly.
        request.Headers.TryAddWithoutValidation("date", date);
        request.Headers.TryAddWithoutValidation("order", string.Join(",", fields.Select(f => f.Key)));
        using var response = await http.SendAsync(request, cancellationToken);
        var root = JsonDocument.Parse(await response.Content.ReadAsStringAsync(cancellationToken)).RootElement.Clone();
        // An "error" object with id 0 means success, so its presence alone is not a refusal.
        if (!response.IsSuccessStatusCode || (root.TryGetProperty("error", out var error) && error.GetProperty("id").GetInt32() >= 1))
        {
            throw new InvalidOperationException($"{action} was refused: {(int)response.StatusCode} {root}");
        }

        return root;
    }
}
