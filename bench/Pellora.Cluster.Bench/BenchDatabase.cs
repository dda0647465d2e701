using System.Globalization;
using Npgsql;

namespace Pellora.Cluster.Bench;

/// <summary>A PostgreSQL database made for one bench run and dropped with it.</summary>
internal sealed class BenchDatabase : IAsyncDisposable
{
    private readonly string server;
    private readonly string name;

    private BenchDatabase(string server, string name, string connectionString)
    {
        this.server = server;
        this.name = name;
        ConnectionString = connectionString;
    }

    /// <summary>The run's database: the given connection string with its database replaced.</summary>
    public string ConnectionString { get; }

    public static async Task<BenchDatabase> CreateAsync(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        var name = "pellora_cluster_bench_" + Guid.NewGuid().ToString("N")[..12];
        await using (var connection = new NpgsqlConnection(connectionString))
        {
            await connection.OpenAsync();
            // The name is made here from hex digits only, never read from outside.
            await using var create = new NpgsqlCommand("CREATE DATABASE " + name, connection);
            await create.ExecuteNonQueryAsync();
        }

        var run = new NpgsqlConnectionStringBuilder(connectionString) { Database = name };
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  cluster store: database {name} made on {builder.Host} for this run"));
        return new BenchDatabase(connectionString, name, run.ConnectionString);
    }

    public async ValueTask DisposeAsync()
    {
        NpgsqlConnection.ClearAllPools();
        await using var connection = new NpgsqlConnection(server);
        await connection.OpenAsync();
        await using var drop = new NpgsqlCommand("DROP DATABASE IF EXISTS " + name + " WITH (FORCE)", connection);
        await drop.ExecuteNonQueryAsync();
    }
}
