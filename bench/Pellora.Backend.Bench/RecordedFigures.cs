using System.Globalization;

namespace Pellora.Backend.Bench;

/// <summary>Rows of an earlier run kept in a tab-separated file, to be printed beside the new ones.</summary>
public static class RecordedFigures
{
    public static Dictionary<(string Transport, string Path), BenchRow> Read(string file)
    {
        var rows = new Dictionary<(string, string), BenchRow>();
        if (!File.Exists(file))
        {
            return rows;
        }

        foreach (var line in File.ReadLines(file).Where(line => line.Length > 0 && !line.StartsWith('#')))
        {
            var cells = line.Split('\t');
            double Number(int at) => double.Parse(cells[at], CultureInfo.InvariantCulture);
            rows[(cells[0], cells[1])] = new BenchRow(cells[0], cells[1], Number(2), Number(3), Number(4), 0, 0);
        }

        return rows;
    }

    public static void Write(string file, IEnumerable<BenchRow> rows)
    {
        // With several rounds the last one of each path is kept.
        var lines = rows.Select(row => string.Join('\t', row.Transport, row.Path,
            row.PerSecond.ToString("0", CultureInfo.InvariantCulture), row.Yardstick.ToString("0", CultureInfo.InvariantCulture),
            row.MegabytesPerSecond.ToString("0", CultureInfo.InvariantCulture)));
        File.WriteAllLines(file, ["# transport, path, per second, yardstick per second, MB/s", .. lines]);
    }
}
