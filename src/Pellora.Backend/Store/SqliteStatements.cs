using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Pellora.Backend.Store;

/// <summary>
/// A SQLite connection's own statements (the writer's, and each reader's) for what its units write and read: each
/// prepared once and run with its values bound by position, its rows read by column position. Through the ADO.NET
/// command every run looks each value's parameter up by its name in the statement (a walk over all of its names, so a
/// many-row insert pays with the square of its count) and wraps the step in a reader object with its own checks on
/// every column read; on the writer's thread, ahead of every coin change, that was a good share of a statement's cost.
/// A statement this cannot run exactly as the command would (another kind of value, parameters it does not know, more
/// than one statement in the text, a lock to wait for) is left to the command.
/// </summary>
internal sealed class SqliteStatements(sqlite3 database) : IDisposable
{
    // Null for a text the command runs: it is looked at once, not again at every run.
    private readonly Dictionary<string, Statement?> statements = new(StringComparer.Ordinal);

    /// <summary>Runs <paramref name="sql"/> to its end; false when the command has to run it instead (nothing was changed then).</summary>
    /// <param name="changes">The rows the statement changed, or -1 for one that only reads (as the command counts them).</param>
    public bool TryExecute(string sql, (string Name, object? Value)[] parameters, out int changes)
    {
        changes = -1;
        if (Bound(sql, parameters) is not { } statement)
        {
            return false;
        }

        var handle = statement.Handle;
        int step;
        while ((step = raw.sqlite3_step(handle)) == raw.SQLITE_ROW)
        {
        }

        if (!Finished(step, handle))
        {
            return false;
        }

        changes = statement.ReadOnly ? -1 : raw.sqlite3_changes(database);
        raw.sqlite3_reset(handle);
        return true;
    }

    /// <summary>
    /// Runs <paramref name="sql"/> to its end and adds each of its rows, as <paramref name="read"/> makes it of the
    /// columns, to <paramref name="rows"/>; false when the command has to run it instead (nothing was added or changed then).
    /// </summary>
    public bool TryQuery<T>(string sql, (string Name, object? Value)[] parameters, Func<StoreRow, T> read, List<T> rows)
    {
        if (Bound(sql, parameters) is not { } statement)
        {
            return false;
        }

        var handle = statement.Handle;
        var start = rows.Count;
        int step;
        try
        {
            while ((step = raw.sqlite3_step(handle)) == raw.SQLITE_ROW)
            {
                rows.Add(read(new StoreRow(handle)));
            }
        }
        catch
        {
            raw.sqlite3_reset(handle);
            throw;
        }

        if (!Finished(step, handle))
        {
            // Only a step that has not begun waits for a lock: no row was read then, but leave none behind either way.
            rows.RemoveRange(start, rows.Count - start);
            return false;
        }

        raw.sqlite3_reset(handle);
        return true;
    }

    /// <summary>The statement for <paramref name="sql"/> with the values bound; null when the command has to run it.</summary>
    private Statement? Bound(string sql, (string Name, object? Value)[] parameters)
    {
        if (!statements.TryGetValue(sql, out var statement))
        {
            statements[sql] = statement = Prepare(sql, parameters);
        }

        if (statement is null || !statement.Fits(parameters))
        {
            return null;
        }

        var handle = statement.Handle;
        for (var i = 0; i < parameters.Length; i++)
        {
            var position = statement.Positions[i];
            var rc = parameters[i].Value switch
            {
                null or DBNull => raw.sqlite3_bind_null(handle, position),
                string text => raw.sqlite3_bind_text(handle, position, text),
                int number => raw.sqlite3_bind_int64(handle, position, number),
                long number => raw.sqlite3_bind_int64(handle, position, number),
                bool flag => raw.sqlite3_bind_int64(handle, position, flag ? 1 : 0),
                double number => raw.sqlite3_bind_double(handle, position, number),
                _ => raw.SQLITE_MISUSE,
            };
            if (rc != raw.SQLITE_OK)
            {
                throw Failure(rc, handle);
            }
        }

        return statement;
    }

    /// <summary>True when the last step ended the statement; false (and reset) for a lock, which the command waits for up to the connection's timeout.</summary>
    private bool Finished(int step, sqlite3_stmt handle)
    {
        if (step is raw.SQLITE_BUSY or raw.SQLITE_LOCKED)
        {
            raw.sqlite3_reset(handle);
            return false;
        }

        if (step != raw.SQLITE_DONE)
        {
            throw Failure(step, handle);
        }

        return true;
    }

    private Statement? Prepare(string sql, (string Name, object? Value)[] parameters)
    {
        var rc = raw.sqlite3_prepare_v3(database, sql, raw.SQLITE_PREPARE_PERSISTENT, out var handle, out var tail);
        if (rc != raw.SQLITE_OK)
        {
            handle?.Dispose();
            SqliteException.ThrowExceptionForRC(rc, database);
        }

        if (handle is null || handle.IsInvalid || !string.IsNullOrWhiteSpace(tail))
        {
            handle?.Dispose();
            return null;
        }

        var count = raw.sqlite3_bind_parameter_count(handle);
        var positions = new int[parameters.Length];
        var bound = new bool[count + 1];
        for (var i = 0; i < parameters.Length; i++)
        {
            positions[i] = raw.sqlite3_bind_parameter_index(handle, parameters[i].Name);
            if (positions[i] == 0)
            {
                handle.Dispose();
                return null;
            }

            bound[positions[i]] = true;
        }

        // Every parameter of the text needs a value, as the command insists.
        for (var position = 1; position <= count; position++)
        {
            if (!bound[position])
            {
                handle.Dispose();
                return null;
            }
        }

        return new Statement(handle, [.. parameters.Select(p => p.Name)], positions, raw.sqlite3_stmt_readonly(handle) != 0);
    }

    private SqliteException Failure(int rc, sqlite3_stmt handle)
    {
        // The message first: resetting the statement is what makes it reusable, and it may change what the database says.
        var failure = new SqliteException(raw.sqlite3_errmsg(database).utf8_to_string(), rc, raw.sqlite3_extended_errcode(database));
        raw.sqlite3_reset(handle);
        raw.sqlite3_clear_bindings(handle);
        return failure;
    }

    public void Dispose()
    {
        foreach (var statement in statements.Values)
        {
            statement?.Handle.Dispose();
        }

        statements.Clear();
    }

    private sealed class Statement(sqlite3_stmt handle, string[] names, int[] positions, bool readOnly)
    {
        public sqlite3_stmt Handle { get; } = handle;

        public int[] Positions { get; } = positions;

        public bool ReadOnly { get; } = readOnly;

        /// <summary>The same names in the same order as when it was prepared, each with a value it can bind.</summary>
        public bool Fits((string Name, object? Value)[] parameters)
        {
            if (parameters.Length != names.Length)
            {
                return false;
            }

            for (var i = 0; i < parameters.Length; i++)
            {
                if (!string.Equals(parameters[i].Name, names[i], StringComparison.Ordinal)
                    || parameters[i].Value is not (null or DBNull or string or int or long or bool or double))
                {
                    return false;
                }
            }

            return true;
        }
    }
}
