using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Pellora.CrashRecovery;

/// <summary>
/// One player's coin traffic, signed as the game signs it: stake, payout, now and then a top-up.
/// A request that gets no answer (the backend was killed) is signed anew and sent again until the
/// server answers, which the coin rules make safe; what the server acknowledged is counted.
/// </summary>
public sealed class CoinPlayer(HttpClient http, Uri address, string name, string id, string token, int seed)
{
    private static readonly TimeSpan RetryFor = TimeSpan.FromSeconds(120);

    private readonly Random random = new(seed);

    public string Id { get; } = id;

    public int StakesAcknowledged { get; private set; }

    public int PayoutsAcknowledged { get; private set; }

    public int RefillsAcknowledged { get; private set; }

    /// <summary>Top-ups whose first try got no answer and whose retry was refused as too early: they may or may not have counted.</summary>
    public int RefillsUncertain { get; private set; }

    public int Retries { get; private set; }

    public int ServerErrors { get; private set; }

    public int Operations { get; private set; }

    /// <summary>Milliseconds of each answered request.</summary>
    public List<double> Latencies { get; } = [];

    /// <summary>The mean pause between two rounds; short by default, to press the store.</summary>
    public TimeSpan Pause { get; set; } = TimeSpan.FromMilliseconds(22);

    public static async Task<CoinPlayer> SignUpAsync(HttpClient http, Uri address, string name, int seed)
    {
        var (status, root) = await SendOnceAsync(http, address, "signup", [("username", name), ("password_hash", Sha256("pw-" + name))]);
        if (status != HttpStatusCode.OK || ErrorId(root) != 0)
        {
            throw new InvalidOperationException($"signup of {name} answered {status}: {root}");
        }

        var token = root.GetProperty("token").GetString()!;
        var (_, profile) = await SendOnceAsync(http, address, "get-user-profile", [("token", token)]);
        return new CoinPlayer(http, address, name, profile.GetProperty("userProfile").GetProperty("id").GetString()!, token, seed);
    }

    /// <summary>Signs in again with the account's password, as a returning player does; true when the server let it in.</summary>
    public async Task<bool> SignInAsync()
    {
        var answer = await SendUntilAnsweredAsync("signin", [("username", name), ("password_hash", Sha256("pw-" + name))]);
        return answer.Ok && answer.Root.TryGetProperty("token", out _);
    }

    /// <summary>Plays stake-and-payout rounds until <paramref name="stop"/>; a started round is always finished.</summary>
    public async Task RunAsync(CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            var staked = await SendUntilAnsweredAsync("minus-coins", [("player_id", Id), ("coin_to_minus", "20"), ("token", token)]);
            if (staked.Ok)
            {
                StakesAcknowledged++;
                var payout = random.Next(2) == 0 ? "40" : "20";
                var paid = await SendUntilAnsweredAsync("add-coins", [("player_id", Id), ("coin_to_add", payout), ("token", token)]);
                if (paid.Ok)
                {
                    PayoutsAcknowledged++;
                }
                else
                {
                    throw new InvalidOperationException($"The payout against an acknowledged stake of {Id} was refused: {paid.Root}");
                }
            }

            if (!staked.Ok || random.Next(8) == 0)
            {
                var refill = await SendUntilAnsweredAsync("update-coins", [("player_id", Id), ("token", token)]);
                if (refill.Ok)
                {
                    RefillsAcknowledged++;
                }
                else if (refill.Retried)
                {
                    RefillsUncertain++;
                }
            }

            await Task.Delay(TimeSpan.FromMilliseconds(Pause.TotalMilliseconds * (0.25 + 1.5 * random.NextDouble())), CancellationToken.None);
        }
    }

    private async Task<(bool Ok, bool Retried, JsonElement Root)> SendUntilAnsweredAsync(string action, (string, string)[] fields)
    {
        var until = DateTime.UtcNow + RetryFor;
        var retried = false;
        while (true)
        {
            try
            {
                Operations++;
                var started = System.Diagnostics.Stopwatch.GetTimestamp();
                var (status, root) = await SendOnceAsync(http, address, action, fields);
                Latencies.Add(System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                if ((int)status >= 500)
                {
                    ServerErrors++;
                    throw new HttpRequestException($"{action} answered {(int)status}");
                }

                var error = ErrorId(root);
                if (error != 0 && error != 409)
                {
                    throw new InvalidOperationException($"{action} for {Id} answered {status}: {root}");
                }

                return (error == 0, retried, root);
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or JsonException)
            {
                if (DateTime.UtcNow > until)
                {
                    throw new TimeoutException($"{action} for {Id} got no answer for {RetryFor.TotalSeconds:0} s", e);
                }

                retried = true;
                Retries++;
                await Task.Delay(200);
            }
        }
    }

    private static async Task<(HttpStatusCode Status, JsonElement Root)> SendOnceAsync(HttpClient http, Uri address, string action, (string Key, string Value)[] fields)
    {
        var date = DateTimeOffset.Now.ToString("o", CultureInfo.InvariantCulture);
        var body = fields.Select(f => new KeyValuePair<string, string>(f.Key, f.Value)).ToList();
        body.Add(new("hash", Sha256(date + string.Concat(fields.Select(f => f.Value)))));
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(address, action)) { Content = new FormUrlEncodedContent(body) };
        request.Headers.TryAddWithoutValidation("date", date);
        request.Headers.TryAddWithoutValidation("order", string.Join(",", fields.Select(f => f.Key)));
        using var response = await http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        return (response.StatusCode, (int)response.StatusCode >= 500 ? default : JsonDocument.Parse(text).RootElement.Clone());
    }

    private static int ErrorId(JsonElement root) => root.GetProperty("error").GetProperty("id").GetInt32();

    private static string Sha256(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));
}
