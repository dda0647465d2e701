namespace Pellora.Backend.Store;

/// <summary>One step of the schema; applied once, in version order, and recorded in schema_migrations.</summary>
public sealed record SchemaMigration(int Version, string Name, string Sql)
{
    /// <summary>SQLite's own form of the step, where it changes a table's storage that only SQLite has (it rebuilds the table for that).</summary>
    public string? SqliteSql { get; init; }

    /// <summary>The SQL of the step for a store of the given <see cref="IPelloraStore.Kind"/>.</summary>
    public string SqlFor(string storeKind) => storeKind == "sqlite" && SqliteSql is not null ? SqliteSql : Sql;
}
