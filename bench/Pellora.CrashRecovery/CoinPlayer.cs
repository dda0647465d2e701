using System.Net;
using System.Text.Json;

namespace Pellora.CrashRecovery;

/// <summary>
/// One player's coin traffic, signed as the game signs it: stakes and claims of battles against the
/// computer, coin videos and cooldown top-ups.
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

    /// <summary>
    /// Plays rounds until <paramref name="stop"/>, each a battle against the computer opponent as the
    /// server sees one: the stake, the battle's time on the device (never shorter than the server's
    /// shortest such battle), then the claim of a win or a draw, repeated every second while it is
    /// refused as the result screen repeats it, or no claim for a loss. Now and then a coin video's
    /// top-up; with too few coins for a stake, the cooldown's top-up a minute later. A started round is
    /// always finished.
    /// </summary>
    public async Task RunAsync(CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            var staked = await SendUntilAnsweredAsync("minus-coins", [("player_id", Id), ("coin_to_minus", "20"), ("token", token)]);
            if (staked.Ok)
            {
                StakesAcknowledged++;
                await Task.Delay(BattleTime + TimeSpan.FromSeconds(1 + (6 * random.NextDouble())), CancellationToken.None);
                var outcome = random.Next(3);
                if (outcome < 2)
                {
                    await ClaimAsync(outcome == 0 ? "40" : "20");
                }
            }
            else
            {
                // The cooldown: a minute without coins enough for a stake, then the top-up.
                await Task.Delay(TimeSpan.FromSeconds(60), stop).ContinueWith(_ => { }, TaskScheduler.Default);
                await RefillAsync();
            }

            if (random.Next(6) == 0)
            {
                // A coin video watched to its end: the server decides whether it pays yet.
                await RefillAsync();
            }

            await Task.Delay(TimeSpan.FromMilliseconds(Pause.TotalMilliseconds * (0.25 + 1.5 * random.NextDouble())), CancellationToken.None);
        }
    }

    /// <summary>How long a battle against the computer lasts at the least; the server refuses a claim sooner.</summary>
    public static TimeSpan BattleTime { get; set; } = TimeSpan.FromSeconds(35);

    /// <summary>Claims that were never paid within two minutes of asking.</summary>
    public int ClaimsUnpaid { get; private set; }

    private async Task ClaimAsync(string payout)
    {
        var until = DateTime.UtcNow + RetryFor;
        while (true)
        {
            var paid = await SendUntilAnsweredAsync("add-coins", [("player_id", Id), ("coin_to_add", payout), ("token", token)]);
            if (paid.Ok)
            {
                PayoutsAcknowledged++;
                return;
            }

            if (DateTime.UtcNow > until)
            {
                ClaimsUnpaid++;
                return;
            }

            await Task.Delay(1000, CancellationToken.None);
        }
    }

    private async Task RefillAsync()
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
                // 409 is a refusal by the coin rules, 429 the sign-in throttle's "wait": answers the game shows and acts on.
                if (error != 0 && error != 409 && error != 429)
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

    private static Task<(HttpStatusCode Status, JsonElement Root)> SendOnceAsync(HttpClient http, Uri address, string action, (string Key, string Value)[] fields) =>
        SignedForms.SendAsync(http, address, action, fields);

    private static int ErrorId(JsonElement root) => SignedForms.ErrorId(root);

    private static string Sha256(string text) => SignedForms.Sha256(text);
}
