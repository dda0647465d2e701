namespace Pellora.Backend.Tests.Support;

/// <summary>A database of its own for one test: the "--db" value to give the host, removed afterwards.</summary>
public abstract class TestDatabase : IAsyncDisposable
{
    /// <summary>The folder the host uses as its data folder.</summary>
    public string DataDirectory { get; } = Directory.CreateTempSubdirectory("pellora-backend-").FullName;

    public abstract string Setting { get; }

    public virtual ValueTask DisposeAsync()
    {
        GC.SuppressFinalize(this);
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(DataDirectory, recursive: true);
        }
        catch (IOException)
        {
            // A file still held open only leaves litter in the temp folder.
        }

        return ValueTask.CompletedTask;
    }
}
