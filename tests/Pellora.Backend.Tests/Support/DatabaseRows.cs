/*
 * Opens its own connection to a test database, runs one SQL text and returns all rows as arrays in
 * column order. The prefix of the database's Setting decides between Npgsql and
 * Microsoft.Data.Sqlite. Going round the store lets a test see or change rows without its rules.
 */
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Pellora.Backend.Tests.Support;

/// <summary>Reads a test database directly, to see what the host really stored.</summary>
public static class DatabaseRows
{
    public static async Task<List<object?[]>> QueryAsync(TestDatabase database, string sql)
    {
        var setting = database.Setting;
        await using DbConnection connection = setting.StartsWith("postgres:", StringComparison.Ordinal)
            ? new NpgsqlConnection(setting["postgres:".Length..])
            : new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = setting["sqlite:".Length..] }.ToString());
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        await using var reader = await command.ExecuteReaderAsync();
        var rows = new List<object?[]>();
        while (await reader.ReadAsync())
        {
            var row = new object?[reader.FieldCount];
            for (var i = 0; i < row.Length; i++)
            {
                // Turns a database NULL into a plain null, so callers need not compare with
                // DBNull.
                row[i] = reader.IsDBNull(i) ? null : reader.GetValue(i);
            }

            rows.Add(row);
        }

        return rows;
    }
}
