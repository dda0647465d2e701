/*
 * Holds a run's totals and latency figures and turns them into the single line of JSON that
 * Program prints last.
 */
using System.Globalization;

namespace Pellora.Bots;

/// <summary>What a run did; <see cref="ToJson"/> is the tool's last line.</summary>
public sealed record BotReport(long Battles, long Moves, long Refusals, long Errors, double P50Milliseconds, double P99Milliseconds, double MaxMilliseconds)
{
    /// <summary>
    /// The invariant culture keeps the decimal point a point; a locale's comma would break the
    /// JSON.
    /// </summary>
    public string ToJson() => string.Create(CultureInfo.InvariantCulture,
        $$"""{"battles":{{Battles}},"moves":{{Moves}},"refusals":{{Refusals}},"errors":{{Errors}},"p50_ms":{{Round(P50Milliseconds)}},"p99_ms":{{Round(P99Milliseconds)}},"max_ms":{{Round(MaxMilliseconds)}}}""");

    private static double Round(double value) => Math.Round(value, 3);
}
