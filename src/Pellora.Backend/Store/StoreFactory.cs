namespace Pellora.Backend.Store;

/// <summary>Turns the "--db" setting into a store.</summary>
public static class StoreFactory
{
    public static IPelloraStore Create(string database, TimeProvider? clock = null)
    {
        if (database.StartsWith("sqlite:", StringComparison.Ordinal) && database.Length > "sqlite:".Length)
        {
            return new SqliteStore(database["sqlite:".Length..], clock);
        }

        if (database.StartsWith("postgres:", StringComparison.Ordinal) && database.Length > "postgres:".Length)
        {
            return new PostgresStore(database["postgres:".Length..], clock);
        }

        // The value may hold a password, so it is not repeated in the message.
        throw new ArgumentException("The database must be given as sqlite:PATH or postgres:CONNSTRING.", nameof(database));
    }
}
