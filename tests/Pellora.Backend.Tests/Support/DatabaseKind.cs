/*
 * Selects the database engine that a store contract test runs against.
 */
namespace Pellora.Backend.Tests.Support;

public enum DatabaseKind
{
    Sqlite,
    Postgres,
}
