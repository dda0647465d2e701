using System.Collections.Concurrent;

namespace Pellora.Bots;

/// <summary>
/// A run of bots against one backend: sign-ups, connections, pairing through the lobby, battles, and the
/// counters. The command line runs it from start to end; a bench drives its phases to measure a window.
/// </summary>
public sealed class BotRun : IAsyncDisposable
{
    private readonly ConcurrentDictionary<(string, string, int), long> sentMoves = new();
    private readonly List<BotPlayer> players = [];
    private readonly HttpClient http;

    public BotRun(BotOptions options)
    {
        Options = options;
        http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = options.Parallelism, PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
        {
            BaseAddress = options.Server,
            Timeout = TimeSpan.FromSeconds(60),
        };
    }

    public BotOptions Options { get; }

    public BotStats Stats { get; } = new();

    public IReadOnlyList<BotPlayer> Players => players;

    /// <summary>Bots whose room is full: battles under way.</summary>
    public int InBattle => players.Count(p => p.InBattleRoom);

    public int Connected => players.Count(p => p.IsConnected);

    /// <summary>Runs the whole thing: prepare, play for the run's seconds, stop, report.</summary>
    public static async Task<BotReport> RunAsync(BotOptions options, TextWriter log, CancellationToken cancellationToken)
    {
        await using var run = new BotRun(options);
        await run.SignUpAsync(log, cancellationToken);
        run.Start();
        await run.PlayAsync(TimeSpan.FromSeconds(options.Seconds), cancellationToken);
        await run.StopAsync();
        foreach (var note in run.Stats.ErrorNotes)
        {
            log.WriteLine("error: " + note);
        }

        foreach (var note in run.Stats.RefusalNotes)
        {
            log.WriteLine("refused: " + note);
        }

        return run.Stats.Report();
    }

    /// <summary>Signs up the run's accounts, a few at once; half of them will host rooms.</summary>
    public async Task SignUpAsync(TextWriter log, CancellationToken cancellationToken)
    {
        var prefix = "bot" + Guid.NewGuid().ToString("N")[..8];
        var seed = Options.Seed ?? Random.Shared.Next();
        var accounts = new BotAccount?[Options.Players];
        var signUps = new BotAccounts(http);
        await Parallel.ForAsync(0, Options.Players, new ParallelOptions { MaxDegreeOfParallelism = Options.Parallelism, CancellationToken = cancellationToken },
            async (i, token) =>
            {
                try
                {
                    accounts[i] = await signUps.SignUpAsync($"{prefix}{i}", token);
                }
                catch (Exception exception) when (exception is HttpRequestException or InvalidOperationException or TaskCanceledException)
                {
                    Stats.Error($"sign-up {i}: {exception.Message}");
                }
            });
        for (var i = 0; i < accounts.Length; i++)
        {
            if (accounts[i] is { } account)
            {
                players.Add(new BotPlayer(account, host: players.Count % 2 == 0, Options, Stats, sentMoves, seed + i));
            }
        }

        log.WriteLine($"signed up {players.Count} of {Options.Players} players on {Options.Server}");
    }

    /// <summary>Connects every bot; pairing and battles start by themselves.</summary>
    public void Start()
    {
        foreach (var player in players)
        {
            player.Start();
        }
    }

    /// <summary>Waits until the share of bots in full rooms is reached (or the wait is over); true when it was.</summary>
    public async Task<bool> WaitForBattlesAsync(double share, TimeSpan wait, CancellationToken cancellationToken)
    {
        var until = DateTime.UtcNow + wait;
        while (DateTime.UtcNow < until)
        {
            if (InBattle >= players.Count * share)
            {
                return true;
            }

            await Task.Delay(200, cancellationToken);
        }

        return false;
    }

    public Task PlayAsync(TimeSpan duration, CancellationToken cancellationToken) => Task.Delay(duration, cancellationToken);

    /// <summary>Stops counting and closes every connection.</summary>
    public async Task StopAsync()
    {
        Stats.Stop();
        foreach (var player in players)
        {
            player.Stop();
        }

        var until = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < until && players.Any(p => p.IsConnected))
        {
            await Task.Delay(100);
        }
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var player in players)
        {
            await player.DisposeAsync();
        }

        http.Dispose();
    }
}
