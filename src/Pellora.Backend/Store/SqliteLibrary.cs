using SQLitePCL;

namespace Pellora.Backend.Store;

/// <summary>Process-wide SQLite settings, made once before the first connection opens.</summary>
internal static class SqliteLibrary
{
    private const int ConfigMemoryStatistics = 9;

    public static void Configure()
    {
        // The native library and its provider, as every connection loads them.
        Batteries_V2.Init();

        // The allocation statistics take one process-wide lock on every allocation of every connection:
        // with a reader per request on every core, that lock, not the reads, set the pace. Nothing here
        // reads the statistics. The setting only takes before the library's first connection; if some
        // other part of the process opened one already, the library keeps running as it is.
        raw.sqlite3_config(ConfigMemoryStatistics, 0);
    }
}
