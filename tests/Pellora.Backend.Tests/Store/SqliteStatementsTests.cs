/*
 * Runs SQL through SqliteStatements and through ordinary Microsoft.Data.Sqlite commands on one
 * in-memory connection, and asserts that both give the same rows, counts, errors and query
 * results. Each test builds its statements object from the connection's raw handle, so both paths
 * work on the same table t. Run, Command and Read are the ordinary path: Run prepares data,
 * Command yields a change count and Read yields one row as text. xUnit creates a new instance for
 * each test case, so every case starts from an empty table.
 */
using Microsoft.Data.Sqlite;
using Pellora.Backend.Store;

namespace Pellora.Backend.Tests.Store;

/// <summary>
/// The writer's statements bound by position must store and count exactly what the ADO.NET command would, fail as
/// it fails, and hand back to it whatever they cannot run the same way.
/// </summary>
public sealed class SqliteStatementsTests : IDisposable
{
    /// <summary>
    /// The in-memory database exists only while this connection is open, and a second connection
    /// with the same string would get an empty database of its own. Everything therefore has to go
    /// through this one.
    /// </summary>
    private readonly SqliteConnection connection = new("Data Source=:memory:");

    public SqliteStatementsTests()
    {
        connection.Open();
        // The CHECK and the primary key let a test provoke two different constraint errors on
        // demand. A NULL note passes, because a CHECK fails only when its expression is false.
        Run("CREATE TABLE t (id TEXT PRIMARY KEY, n INTEGER, big BIGINT, flag BOOLEAN, x REAL, note TEXT CHECK (note <> 'refused'))");
    }

    public void Dispose() => connection.Dispose();

    [Fact]
    public void Rows_and_counts_are_the_commands_own()
    {
        using var statements = new SqliteStatements(connection.Handle!);
        // The same insert runs twice in the cases below. The second run meets an existing id and
        // DO NOTHING turns that into no change instead of an error, so a count for a skipped row
        // is compared too.
        const string insert = "INSERT INTO t (id, n, big, flag, x, note) VALUES (@id, @n, @big, @flag, @x, @note) ON CONFLICT DO NOTHING";
        (string, object?)[] Row(string id) => [("@id", id), ("@n", 7), ("@big", 1L << 40), ("@flag", true), ("@x", 0.5), ("@note", id == "b" ? null : "é")];

        // Each statement run both ways on twin rows: what is stored (types included) and what is counted must agree.
        var cases = new (string Sql, Func<string, (string, object?)[]> Values)[]
        {
            (insert, Row),
            (insert, Row),
            ("UPDATE t SET n = n + @by WHERE id LIKE @prefix", id => [("@by", 2), ("@prefix", id[..1] + "%")]),
            ("UPDATE t SET n = @n WHERE id = @id RETURNING n", id => [("@n", 40), ("@id", id)]),
            ("SELECT n FROM t WHERE id = @id", id => [("@id", id)]),
            ("DELETE FROM t WHERE id = @id", id => [("@id", id + "-none")]),
        };
        foreach (var (sql, values) in cases)
        {
            Assert.True(statements.TryExecute(sql, values("a"), out var ours));
            Assert.Equal(Command(sql, values("b")), ours);
        }

        // Eight of the nine columns are compared. The ninth, note, differs between the twins on
        // purpose and is checked separately for row a.
        Assert.Equal(
            Read("SELECT n, typeof(n), big, typeof(big), flag, typeof(flag), x, typeof(x), coalesce(note, 'null') FROM t WHERE id = 'b'")[..8],
            Read("SELECT n, typeof(n), big, typeof(big), flag, typeof(flag), x, typeof(x), coalesce(note, 'null') FROM t WHERE id = 'a'")[..8]);
        Assert.Equal("é", Read("SELECT note FROM t WHERE id = 'a'")[0]);
    }

    [Fact]
    public void A_failed_run_throws_as_the_command_does_and_leaves_the_statement_usable()
    {
        using var statements = new SqliteStatements(connection.Handle!);
        const string insert = "INSERT INTO t (id, note) VALUES (@id, @note)";

        var refused = Assert.Throws<SqliteException>(() => statements.TryExecute(insert, [("@id", "a"), ("@note", "refused")], out _));
        Assert.True(statements.TryExecute(insert, [("@id", "a"), ("@note", "fine")], out var changes));
        var twice = Assert.Throws<SqliteException>(() => statements.TryExecute(insert, [("@id", "a"), ("@note", "fine")], out _));

        // The extended code carries the primary code 19 (constraint) in its low byte: 275 is 19 +
        // 1 * 256 for a CHECK, and 1555 is 19 + 6 * 256 for a primary key.
        Assert.Equal((19, 275), (refused.SqliteErrorCode, refused.SqliteExtendedErrorCode));
        Assert.Equal(1, changes);
        Assert.Equal((19, 1555), (twice.SqliteErrorCode, twice.SqliteExtendedErrorCode));
        Assert.Equal("1", Read("SELECT count(*) FROM t")[0]);
    }

    [Theory]
    [InlineData("two statements")]
    [InlineData("unknown name")]
    [InlineData("missing value")]
    [InlineData("other kind of value")]
    [InlineData("names in another order")]
    public void What_it_cannot_run_exactly_is_left_to_the_command_untouched(string shape)
    {
        using var statements = new SqliteStatements(connection.Handle!);
        const string insert = "INSERT INTO t (id, n) VALUES (@id, @n)";
        var (sql, values) = shape switch
        {
            "two statements" => ("INSERT INTO t (id) VALUES (@id); INSERT INTO t (id) VALUES ('other')", new (string, object?)[] { ("@id", "a") }),
            "unknown name" => (insert, [("@id", "a"), ("@n", 1), ("@extra", 2)]),
            "missing value" => (insert, [("@id", "a")]),
            "other kind of value" => (insert, [("@id", "a"), ("@n", DateTime.UnixEpoch)]),
            _ => (insert, [("@n", 1), ("@id", "a")]),
        };
        if (shape == "names in another order")
        {
            Assert.True(statements.TryExecute(insert, [("@id", "first"), ("@n", 1)], out _));
        }

        // False has to mean that nothing ran, since the caller then gives the same SQL to the
        // command. A partial run would leave 'a' or 'other' in the table.
        Assert.False(statements.TryExecute(sql, values, out _));
        Assert.Empty(Read("SELECT id FROM t WHERE id <> 'first'"));
    }

    [Fact]
    public void Rows_read_by_position_are_the_readers_own()
    {
        using var statements = new SqliteStatements(connection.Handle!);
        Run("INSERT INTO t (id, n, big, note) VALUES ('a', 1, 5000000000, 'é'), ('b', NULL, 2, NULL), ('c', 3, 3, 'x')");
        // Formats columns id, big and note in that order, testing for null before the typed read.
        // The same function serves both paths, so any difference comes from the row and not from
        // the formatting.
        static string Row(StoreRow row) => string.Join('|', Enumerable.Range(0, 3).Select(i => row.IsNull(i) ? "null" : i == 1 ? $"{row.GetInt64(i)}" : row.GetString(i)));

        // Each query read both ways on the same rows; an update that answers its rows runs once each way, ours first.
        var cases = new (string Sql, (string, object?)[] Values)[]
        {
            ("SELECT id, big, note FROM t WHERE id <> @id ORDER BY id", [("@id", "c")]),
            ("SELECT id, big, note FROM t WHERE id = @id", [("@id", "none")]),
            ("UPDATE t SET big = @to WHERE id IN ('a', 'b') RETURNING id, big, note", [("@to", 7000000000L)]),
        };
        foreach (var (sql, values) in cases)
        {
            var ours = new List<string>();
            Assert.True(statements.TryQuery(sql, values, Row, ours));
            // Read after our run and before the command's, because the command repeats the same
            // UPDATE and would hide one that ours had failed to store.
            var stored = Read("SELECT group_concat(big) FROM t")[0];
            using var command = connection.CreateCommand();
            command.CommandText = sql;
            foreach (var (name, value) in values)
            {
                command.Parameters.AddWithValue(name, value);
            }

            using var reader = command.ExecuteReader();
            var theirs = new List<string>();
            while (reader.Read())
            {
                theirs.Add(Row(new StoreRow(reader)));
            }

            // For the id 'none' both lists are empty, so a query without rows still has to return
            // true from TryQuery.
            Assert.Equal(theirs, ours);
            Assert.Equal(sql.StartsWith("UPDATE", StringComparison.Ordinal) ? "7000000000,7000000000,3" : "5000000000,2,3", stored);
        }

        // A value too big for an int fails as the reader's does, and a read that throws leaves the statement usable.
        const string big = "SELECT big FROM t WHERE id = @id";
        // Row a holds 7000000000 after the UPDATE above, beyond int.MaxValue (2147483647), while
        // row c still holds 3 and can be read with the same SQL.
        Assert.Throws<OverflowException>(() => statements.TryQuery(big, [("@id", "a")], static row => row.GetInt32(0), []));
        var small = new List<int>();
        Assert.True(statements.TryQuery(big, [("@id", "c")], static row => row.GetInt32(0), small));
        Assert.Equal([3], small);
    }

    private void Run(string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Gives the provider's own count for comparison. A null becomes DBNull.Value because the
    /// provider rejects a parameter whose value is a plain null.
    /// </summary>
    private int Command(string sql, (string Name, object? Value)[] values)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in values)
        {
            command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        }

        return command.ExecuteNonQuery();
    }

    /// <summary>
    /// Returns the first row only, or an empty array when there is none, which is what Assert.Empty
    /// relies on. The invariant culture keeps 0.5 from turning into "0,5" on some machines.
    /// </summary>
    private string[] Read(string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        using var reader = command.ExecuteReader();
        if (!reader.Read())
        {
            return [];
        }

        return [.. Enumerable.Range(0, reader.FieldCount).Select(i => Convert.ToString(reader.GetValue(i), System.Globalization.CultureInfo.InvariantCulture)!)];
    }
}
