using System.Data.Common;

namespace Pellora.Backend.Store;

/// <summary>
/// One unit of store work, a read or a write inside a transaction that the store owns. Its commands may be prepared
/// once and kept (the SQLite writer keeps them for its one connection), so a unit never disposes
/// them itself: it takes a <see cref="Lease"/> and gives it back.
/// </summary>
public sealed class StoreUnit
{
    private readonly Dictionary<string, DbCommand>? cache;
    private readonly SqliteStatements? positional;

    internal StoreUnit(DbConnection connection, DbTransaction? transaction, Dictionary<string, DbCommand>? cache, bool soleWriter,
        SqliteStatements? positional = null)
    {
        Connection = connection;
        Transaction = transaction;
        this.cache = cache;
        SoleWriter = soleWriter;
        this.positional = positional;
    }

    /// <summary>True when no other transaction can write meanwhile (SQLite's writer): rows need no locks.</summary>
    public bool SoleWriter { get; }

    public DbConnection Connection { get; }

    /// <summary>The unit's transaction; none for a read.</summary>
    public DbTransaction? Transaction { get; }

    public Lease Command(string sql, params (string Name, object? Value)[] parameters)
    {
        if (cache is null)
        {
            return new Lease(Create(sql, parameters), owned: true);
        }

        if (cache.TryGetValue(sql, out var command))
        {
            command.Transaction = Transaction;
            // A statement's text comes with its parameters in one order, so each is found at its place; a lookup by
            // name walks the list for every one of them, which grows with the square of a many-row statement's.
            var kept = command.Parameters;
            for (var i = 0; i < parameters.Length; i++)
            {
                var (name, value) = parameters[i];
                var parameter = i < kept.Count && string.Equals(kept[i].ParameterName, name, StringComparison.Ordinal) ? kept[i] : kept[name];
                parameter.Value = value ?? DBNull.Value;
            }
        }
        else
        {
            command = Create(sql, parameters);
            command.Prepare();
            cache[sql] = command;
        }

        return new Lease(command, owned: false);
    }

    public async Task<int> ExecuteAsync(string sql, params (string Name, object? Value)[] parameters)
    {
        if (positional is not null && positional.TryExecute(sql, parameters, out var changes))
        {
            return changes;
        }

        using var lease = Command(sql, parameters);
        return await lease.Command.ExecuteNonQueryAsync();
    }

    /// <summary>Runs a query and makes one value of each of its rows, read by column position.</summary>
    internal async Task<List<T>> QueryAsync<T>(string sql, Func<StoreRow, T> read, params (string Name, object? Value)[] parameters)
    {
        var rows = new List<T>();
        if (positional is not null && positional.TryQuery(sql, parameters, read, rows))
        {
            return rows;
        }

        using var lease = Command(sql, parameters);
        await using var reader = await lease.Command.ExecuteReaderAsync();
        while (await reader.ReadAsync())
        {
            rows.Add(read(new StoreRow(reader)));
        }

        return rows;
    }

    private DbCommand Create(string sql, (string Name, object? Value)[] parameters) =>
        SqlStore.Command(Connection, Transaction, sql, parameters);

    /// <summary>A command to use and give back; it is disposed only when nobody keeps it.</summary>
    public readonly struct Lease(DbCommand command, bool owned) : IDisposable
    {
        public DbCommand Command { get; } = command;

        public void Dispose()
        {
            if (owned)
            {
                Command.Dispose();
            }
        }
    }
}
