using System.Globalization;
using System.Text.Json;
using Pellora.Auth;
using Pellora.Engine;

namespace Pellora.Window.Bench;

/// <summary>
/// Players for the lists that need an account: signed up on the game's backend through the quiz
/// API it speaks (signed forms, as the game sends them), so the ranking has rows enough to scroll,
/// and the sign-in kept for a data folder the way the game keeps it (the token encrypted in its
/// settings file), so the next window there starts signed in.
/// </summary>
internal static class BenchPlayers
{
    /// <summary>Signs up <paramref name="count"/> players at <paramref name="baseAddress"/>; returns the first one's token.</summary>
    public static string SignUp(string baseAddress, int count)
    {
        using var client = new HttpClient { BaseAddress = new Uri(baseAddress), Timeout = TimeSpan.FromSeconds(30) };
        string? first = null;
        for (var i = 0; i < count; i++)
        {
            var name = FormattableString.Invariant($"bench{Environment.ProcessId}-{i:00}");
            var token = Send(client, "signup", ["username", name, "password_hash", Util.Sha256(name + "-secret")]).GetProperty("token").GetString();
            first ??= token;
        }

        return first ?? throw new InvalidOperationException("No player was signed up.");
    }

    /// <summary>Keeps <paramref name="token"/> as the sign-in of the game that runs on <paramref name="dataDir"/> (no window may run there meanwhile).</summary>
    public static void KeepSignIn(string dataDir, string token)
    {
        var settings = new SettingsStore(Path.Combine(dataDir, "settings.json"), ownerOnly: true);
        settings.SetString(StoredKeys.LOGIN_TOKEN, TokenVault.ForDataFolder(dataDir).Protect(token));
    }

    private static JsonElement Send(HttpClient client, string action, string[] data)
    {
        var form = new List<KeyValuePair<string, string>>();
        for (var i = 0; i + 1 < data.Length; i += 2)
        {
            form.Add(new(data[i], data[i + 1]));
        }

        var date = DateTimeOffset.Now.ToString("o", CultureInfo.InvariantCulture);
        form.Add(new("hash", Util.generateHash(data, date)));
        using var request = new HttpRequestMessage(HttpMethod.Post, action) { Content = new FormUrlEncodedContent(form) };
        request.Headers.TryAddWithoutValidation("date", date);
        request.Headers.TryAddWithoutValidation("order", Util.generateOrderString(data));
        using var response = client.Send(request);
        using var reader = new StreamReader(response.Content.ReadAsStream());
        var answer = JsonDocument.Parse(reader.ReadToEnd()).RootElement.Clone();
        var error = answer.GetProperty("error");
        if (error.GetProperty("id").GetInt32() != 0)
        {
            throw new InvalidOperationException($"{action} was refused: {error.GetProperty("message").GetString()}");
        }

        return answer;
    }
}
