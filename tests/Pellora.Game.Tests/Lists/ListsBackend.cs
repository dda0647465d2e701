using Microsoft.Data.Sqlite;
using Pellora.Backend;
using Pellora.Game.Tests.Support;

namespace Pellora.Game.Tests.Lists;

/// <summary>
/// The real backend with its SQLite file at hand: the lists read what server-refereed games leave
/// behind (finished games, open requests, topic scores), so the tests write those rows themselves,
/// the way those games would. One per test class; every test makes its own players.
/// </summary>
public sealed class ListsBackend : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly RunningBackend running;
    private readonly string database;

    public ListsBackend()
    {
        var options = BackendOptions.Embedded(folder.Path) with { ConsoleLog = false, LogRequests = false };
        database = options.DatabaseOrDefault["sqlite:".Length..];
        running = Task.Run(() => BackendHost.StartAsync(options, demoContent: () => LiveBackend.DemoContent)).GetAwaiter().GetResult();
    }

    public Uri BaseAddress => running.BaseAddress;

    /// <summary>A player the server knows, as sign-up would leave it, with the given trophies and social id.</summary>
    public string AddPlayer(string displayname, int trophy = 0, string? fbID = null, int coins = 100)
    {
        var id = "p" + Guid.NewGuid().ToString("N")[..12];
        Execute("""
            INSERT INTO players (id, username, username_key, displayname, email, fb_id, password_hash, password_salt,
                password_iterations, coins, trophy, correct_answers, current_score, revision, last_refill_at, created_at)
            VALUES (@id, @id, @id, @name, '', @fb, 'x', 'x', 1, @coins, @trophy, 0, 0, 0, NULL, 0)
            """, ("@id", id), ("@name", displayname), ("@fb", (object?)fbID ?? DBNull.Value), ("@coins", coins), ("@trophy", trophy));
        return id;
    }

    /// <summary>Sets the trophies of every player, so a ranking shows exactly the players a test made.</summary>
    public void ClearTrophies() => Execute("UPDATE players SET trophy = 0");

    /// <summary>A finished battle on a topic between two seats, at a moment that orders it among the others.</summary>
    public string AddFinishedGame(int topic, string player1, int score1, string player2, int score2, long lastActionAt)
    {
        var id = "g" + Guid.NewGuid().ToString("N")[..12];
        Execute("INSERT INTO games (id, topic_id, question_ids, status, created_at, last_action_at) VALUES (@id, @topic, '', 'finished', @at, @at)",
            ("@id", id), ("@topic", topic), ("@at", lastActionAt));
        foreach (var (seat, player, score) in new[] { (1, player1, score1), (2, player2, score2) })
        {
            Execute("""
                INSERT INTO game_players (game_id, seat, player_id, score, time_ms, resources_ready, last_seen_at)
                VALUES (@game, @seat, @player, @score, 0, 1, @at)
                """, ("@game", id), ("@seat", seat), ("@player", player), ("@score", score), ("@at", lastActionAt));
        }

        return id;
    }

    /// <summary>An open request from one player to another on a topic.</summary>
    public void AddRequest(string from, string to, int topic, long lastUpdate)
    {
        Execute("""
            INSERT INTO game_requests (id, player_id, target_player_id, topic_id, status, last_update)
            VALUES (@id, @from, @to, @topic, 'open', @at)
            """, ("@id", "r" + Guid.NewGuid().ToString("N")[..12]), ("@from", from), ("@to", to), ("@topic", topic), ("@at", lastUpdate));
    }

    /// <summary>A player's score on a topic's leaderboard.</summary>
    public void AddTopicScore(string player, int topic, int score) =>
        Execute("INSERT INTO topic_scores (player_id, topic_id, score, updated_at) VALUES (@player, @topic, @score, 0)",
            ("@player", player), ("@topic", topic), ("@score", score));

    public void Dispose()
    {
        Task.Run(() => running.StopAsync()).GetAwaiter().GetResult();
        SqliteConnection.ClearAllPools();
        folder.Dispose();
    }

    private void Execute(string sql, params (string Name, object? Value)[] parameters)
    {
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = database, DefaultTimeout = 30 }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        }

        command.ExecuteNonQuery();
    }
}
