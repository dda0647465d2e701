using Pellora.Bots;
using Pellora.Engine;

// Bots that play whole battles against a backend; the last line is the run's figures as JSON.
var (options, error) = BotOptions.Parse(args);
if (options is null)
{
    Console.Error.WriteLine(error);
    Console.Error.WriteLine("usage: --server URL --players N --seconds S [--pace S] [--turn-seconds S] [--questions N] [--accuracy P] [--parallel N] [--seed N]");
    return 2;
}

// The game's own log lines would mix with the figures; the bots report through their counters.
Log.ConsoleEnabled = false;

using var cancel = new CancellationTokenSource();
Console.CancelKeyPress += (_, e) =>
{
    e.Cancel = true;
    cancel.Cancel();
};

BotReport report;
try
{
    report = await BotRun.RunAsync(options, Console.Error, cancel.Token);
}
catch (OperationCanceledException)
{
    Console.Error.WriteLine("stopped before the end");
    return 1;
}

Console.WriteLine(report.ToJson());
return report.Errors == 0 ? 0 : 1;
