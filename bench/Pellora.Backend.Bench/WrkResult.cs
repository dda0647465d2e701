/*
 * Turns the printed summary of wrk or h2load into the same three figures, so runs of either tool
 * can be compared. Each parser matches its tool's lines with generated patterns, throws with the
 * full output when a required line is missing, scales the transfer rate to bytes through Unit, and
 * adds up the errors.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Pellora.Backend.Bench;

/// <summary>The figures read from a load tool's summary (wrk, or h2load for HTTP/2).</summary>
public sealed partial record WrkResult(double RequestsPerSecond, double BytesPerSecond, long Errors)
{
    public static WrkResult Parse(string output)
    {
        var requests = RequestsLine().Match(output);
        var transfer = TransferLine().Match(output);
        if (!requests.Success || !transfer.Success)
        {
            throw new InvalidOperationException("wrk printed no summary:\n" + output);
        }

        // "connect 0, read 3, write 0, timeout 2" yields four matches and a sum of 5; with no such
        // line the sum is 0.
        var errors = ErrorsLine().Matches(output).Sum(m => long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
        var non2xx = Non2xxLine().Match(output);
        // This line is optional, so its absence adds nothing and is not a parse failure.
        if (non2xx.Success)
        {
            errors += long.Parse(non2xx.Groups[1].Value, CultureInfo.InvariantCulture);
        }

        // A transfer of "1.50MB" becomes 1.5 × 1,048,576 = 1,572,864 bytes per second.
        return new WrkResult(
            double.Parse(requests.Groups[1].Value, CultureInfo.InvariantCulture),
            double.Parse(transfer.Groups[1].Value, CultureInfo.InvariantCulture) * Unit(transfer.Groups[2].Value),
            errors);
    }

    public static WrkResult ParseH2load(string output)
    {
        var finished = FinishedLine().Match(output);
        var counts = H2CountsLine().Match(output);
        var statuses = H2StatusLine().Match(output);
        // All three lines are required here, including the status codes, since the error count
        // draws on two of them.
        if (!finished.Success || !counts.Success || !statuses.Success)
        {
            throw new InvalidOperationException("h2load printed no summary:\n" + output);
        }

        long Count(Match match, int group) => long.Parse(match.Groups[group].Value, CultureInfo.InvariantCulture);
        // Failures and answers other than 2xx or 3xx count against the run, as in wrk's summary; requests still
        // under way when the time is up do not.
        var errors = Count(counts, 1) + Count(counts, 2) + Count(statuses, 1) + Count(statuses, 2);
        return new WrkResult(
            double.Parse(finished.Groups[1].Value, CultureInfo.InvariantCulture),
            double.Parse(finished.Groups[2].Value, CultureInfo.InvariantCulture) * Unit(finished.Groups[3].Value),
            errors);
    }

    /// <summary>
    /// Prefixes are powers of 1024. A plain "B" takes the last case and leaves the number as it is.
    /// </summary>
    private static double Unit(string unit) => unit switch
    {
        "GB" => 1024d * 1024 * 1024,
        "MB" => 1024d * 1024,
        "KB" => 1024d,
        _ => 1,
    };

    [GeneratedRegex(@"Requests/sec:\s+([0-9.]+)")]
    private static partial Regex RequestsLine();

    /// <summary>
    /// The prefix letter is optional, so group 2 is "B", "KB", "MB" or "GB", the forms that Unit
    /// handles.
    /// </summary>
    [GeneratedRegex(@"Transfer/sec:\s+([0-9.]+)([KMG]?B)")]
    private static partial Regex TransferLine();

    [GeneratedRegex(@"(?:connect|read|write|timeout) (\d+)")]
    private static partial Regex ErrorsLine();

    [GeneratedRegex(@"Non-2xx or 3xx responses: (\d+)")]
    private static partial Regex Non2xxLine();

    /// <summary>
    /// Group 1 is the request rate, groups 2 and 3 the transfer rate and its unit; the duration
    /// must be printed in plain seconds to match.
    /// </summary>
    [GeneratedRegex(@"finished in [0-9.]+s, ([0-9.]+) req/s, ([0-9.]+)([KMG]?B)/s")]
    private static partial Regex FinishedLine();

    /// <summary>
    /// The errored figure is matched but not captured, so group 2 is the timeout count.
    /// </summary>
    [GeneratedRegex(@"requests: .* (\d+) failed, \d+ errored, (\d+) timeout")]
    private static partial Regex H2CountsLine();

    [GeneratedRegex(@"status codes: \d+ 2xx, \d+ 3xx, (\d+) 4xx, (\d+) 5xx")]
    private static partial Regex H2StatusLine();
}
