using System.Net;
using System.Text.Json;
using Pellora.CrashRecovery;

namespace Pellora.Soak;

/// <summary>
/// The soak clients' quiz-server requests: signed as the game signs them, and sent again (signed anew)
/// while no answer comes, as the game's screens do; a refusal is an answer.
/// </summary>
public sealed class QuizCalls(HttpClient http, Uri address, SoakStats stats)
{
    private static readonly TimeSpan RetryFor = TimeSpan.FromSeconds(150);

    public Uri Address { get; } = address;

    /// <summary>One answer: whether it succeeded, whether it took more than one try, the refusal's status, the body.</summary>
    public readonly record struct Answer(bool Ok, bool Retried, int Error, JsonElement Root);

    public async Task<Answer> SendAsync(string action, params (string Key, string Value)[] fields)
    {
        var until = DateTime.UtcNow + RetryFor;
        var retried = false;
        while (true)
        {
            try
            {
                stats.Count("requests");
                var started = SoakStats.Now;
                var (status, root) = await SignedForms.SendAsync(http, Address, action, fields);
                stats.Request(System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                if ((int)status >= 500)
                {
                    stats.Count("5xx");
                    stats.Error($"{action} answered {(int)status}");
                    throw new HttpRequestException($"{action} answered {(int)status}");
                }

                var error = SignedForms.ErrorId(root);
                if (status == HttpStatusCode.OK && error == 0)
                {
                    return new Answer(true, retried, 0, root);
                }

                return new Answer(false, retried, error, root);
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or JsonException)
            {
                if (DateTime.UtcNow > until)
                {
                    throw new TimeoutException($"{action} got no answer for {RetryFor.TotalSeconds:0} s", e);
                }

                retried = true;
                stats.Count("retries");
                await Task.Delay(250);
            }
        }
    }

    /// <summary>Signs up a fresh account; its profile id and login token.</summary>
    public async Task<(string Id, string Token)> SignUpAsync(string name)
    {
        var signUp = await SendAsync("signup", ("username", name), ("password_hash", SignedForms.Sha256("pw-" + name)));
        if (!signUp.Ok)
        {
            throw new InvalidOperationException($"signup of {name}: {signUp.Root}");
        }

        var token = signUp.Root.GetProperty("token").GetString()!;
        return (await ProfileAsync(token)).GetProperty("id").GetString()! is var id ? (id, token) : default;
    }

    /// <summary>The account's profile as the server has it now.</summary>
    public async Task<JsonElement> ProfileAsync(string token)
    {
        var profile = await SendAsync("get-user-profile", ("token", token));
        return profile.Ok ? profile.Root.GetProperty("userProfile") : throw new InvalidOperationException($"get-user-profile: {profile.Root}");
    }
}
