namespace Pellora.Backend.Store;

/// <summary>One step of the schema; applied once, in version order, and recorded in schema_migrations.</summary>
public sealed record SchemaMigration(int Version, string Name, string Sql);
