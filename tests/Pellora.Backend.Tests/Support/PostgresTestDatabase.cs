/*
 * Gives each test a private PostgreSQL schema on a shared server. CreateAsync makes the schema
 * over a short-lived connection, Setting directs the store into it, and DisposeAsync drops it over
 * another connection.
 */
using Npgsql;

namespace Pellora.Backend.Tests.Support;

/// <summary>
/// A schema of its own in the database named by PELLORA_TEST_POSTGRES, dropped afterwards. Only
/// <see cref="CreateAsync"/> makes one, so that a missing server skips the test instead of failing it.
/// </summary>
public sealed class PostgresTestDatabase : TestDatabase
{
    public const string Variable = "PELLORA_TEST_POSTGRES";

    private readonly string baseConnection;
    private readonly string schema;

    private PostgresTestDatabase(string baseConnection, string schema)
    {
        this.baseConnection = baseConnection;
        this.schema = schema;
    }

    /// <summary>
    /// The search path makes unqualified table names resolve to this schema, so the store needs no
    /// knowledge of it.
    /// </summary>
    public override string Setting =>
        "postgres:" + new NpgsqlConnectionStringBuilder(baseConnection) { SearchPath = schema, Pooling = true }.ConnectionString;

    public static async Task<PostgresTestDatabase> CreateAsync()
    {
        var connection = Environment.GetEnvironmentVariable(Variable);
        // Skip.If throws when the variable is blank, so nothing below runs without a server.
        Skip.If(string.IsNullOrWhiteSpace(connection),
            $"{Variable} is not set: the PostgreSQL half of the store tests needs a server (set it to a connection string of a role that may create schemas).");
        // The "N" format has hexadecimal digits and no hyphens, so the name needs no quotes. It is
        // placed in the SQL text because an identifier cannot be a parameter.
        var schema = "pellora_test_" + Guid.NewGuid().ToString("N");
        await using (var admin = new NpgsqlConnection(connection))
        {
            await admin.OpenAsync();
            await using var command = new NpgsqlCommand($"CREATE SCHEMA {schema}", admin);
            await command.ExecuteNonQueryAsync();
        }

        return new PostgresTestDatabase(connection!, schema);
    }

    public override async ValueTask DisposeAsync()
    {
        // Closes the idle pooled connections that the store left behind, so they do not pile up on
        // the server from test to test.
        NpgsqlConnection.ClearAllPools();
        await using (var admin = new NpgsqlConnection(baseConnection))
        {
            await admin.OpenAsync();
            await using var command = new NpgsqlCommand($"DROP SCHEMA IF EXISTS {schema} CASCADE", admin);
            await command.ExecuteNonQueryAsync();
        }

        await base.DisposeAsync();
    }
}
