/*
 * Stores a tree of values as flat rows, one per leaf, keyed by the full slash-separated path.
 * LoadRealtimeLeavesAsync reads all of them, and ReplaceRealtimeSubtreeAsync swaps everything at
 * and below one path for new leaves in one unit. Each row also carries its top, taken from TopOf,
 * which narrows a deletion to one group of rows.
 */
namespace Pellora.Backend.Store;

/// <summary>The realtime database's leaves (table realtime_leaves).</summary>
public abstract partial class SqlStore : IRealtimeNodeStore
{
    public async Task<IReadOnlyList<KeyValuePair<string, string>>> LoadRealtimeLeavesAsync(CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenConnectionAsync(cancellationToken);
        await using var command = Command(connection, null, "SELECT path, value FROM realtime_leaves");
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        var leaves = new List<KeyValuePair<string, string>>();
        while (await reader.ReadAsync(cancellationToken))
        {
            leaves.Add(new(reader.GetString(0), reader.GetString(1)));
        }

        return leaves;
    }

    public Task ReplaceRealtimeSubtreeAsync(
        string path, IReadOnlyList<string> ancestors, IReadOnlyList<KeyValuePair<string, string>> leaves, CancellationToken cancellationToken = default)
    {
        var now = Now();
        // The closing slash keeps siblings out: "a/b/" matches a/b/c but not a/bc.
        var prefix = path + "/";
        return RunUnitAsync(async unit =>
        {
            var top = TopOf(path);
            if (top is null)
            {
                // A write above the second level spans many tops: rare, and allowed to scan.
                await unit.ExecuteAsync(
                    "DELETE FROM realtime_leaves WHERE path = @path OR substr(path, 1, @length) = @prefix",
                    ("@path", path), ("@length", prefix.Length), ("@prefix", prefix));
            }
            else
            {
                // Everything at or below a path of two or more segments shares its top, so this
                // filter loses no row.
                await unit.ExecuteAsync(
                    "DELETE FROM realtime_leaves WHERE top = @top AND (path = @path OR substr(path, 1, @length) = @prefix)",
                    ("@top", top), ("@path", path), ("@length", prefix.Length), ("@prefix", prefix));
            }

            // A path that gets children can no longer be a leaf, so values stored at its ancestors
            // go.
            foreach (var ancestor in ancestors)
            {
                await unit.ExecuteAsync("DELETE FROM realtime_leaves WHERE path = @path", ("@path", ancestor));
            }

            foreach (var leaf in leaves)
            {
                // A one-segment leaf has no top and uses its own path instead.
                await unit.ExecuteAsync(
                    "INSERT INTO realtime_leaves (path, top, value, updated_at) VALUES (@path, @top, @value, @now)",
                    ("@path", leaf.Key), ("@top", TopOf(leaf.Key) ?? leaf.Key), ("@value", leaf.Value), ("@now", now));
            }

            return true;
        }, cancellationToken);
    }

    /// <summary>The first two segments of a path, or null for a path of one segment.</summary>
    private static string? TopOf(string path)
    {
        var first = path.IndexOf('/');
        if (first < 0)
        {
            return null;
        }

        // Both "a/b/c" and "a/b" give "a/b".
        var second = path.IndexOf('/', first + 1);
        return second < 0 ? path : path[..second];
    }
}
