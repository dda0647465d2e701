using System.Globalization;
using System.Text.RegularExpressions;

namespace Pellora.Backend.Bench;

/// <summary>The two figures read from wrk's summary.</summary>
public sealed partial record WrkResult(double RequestsPerSecond, double BytesPerSecond, int Errors)
{
    public static WrkResult Parse(string output)
    {
        var requests = RequestsLine().Match(output);
        var transfer = TransferLine().Match(output);
        if (!requests.Success || !transfer.Success)
        {
            throw new InvalidOperationException("wrk printed no summary:\n" + output);
        }

        var errors = ErrorsLine().Matches(output).Sum(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
        var non2xx = Non2xxLine().Match(output);
        if (non2xx.Success)
        {
            errors += int.Parse(non2xx.Groups[1].Value, CultureInfo.InvariantCulture);
        }

        return new WrkResult(
            double.Parse(requests.Groups[1].Value, CultureInfo.InvariantCulture),
            double.Parse(transfer.Groups[1].Value, CultureInfo.InvariantCulture) * Unit(transfer.Groups[2].Value),
            errors);
    }

    private static double Unit(string unit) => unit switch
    {
        "GB" => 1024d * 1024 * 1024,
        "MB" => 1024d * 1024,
        "KB" => 1024d,
        _ => 1,
    };

    [GeneratedRegex(@"Requests/sec:\s+([0-9.]+)")]
    private static partial Regex RequestsLine();

    [GeneratedRegex(@"Transfer/sec:\s+([0-9.]+)([KMG]?B)")]
    private static partial Regex TransferLine();

    [GeneratedRegex(@"(?:connect|read|write|timeout) (\d+)")]
    private static partial Regex ErrorsLine();

    [GeneratedRegex(@"Non-2xx or 3xx responses: (\d+)")]
    private static partial Regex Non2xxLine();
}
