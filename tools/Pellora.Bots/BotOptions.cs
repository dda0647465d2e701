using System.Globalization;

namespace Pellora.Bots;

/// <summary>What a bot run does: where, how many players, for how long, and how they play.</summary>
public sealed record BotOptions
{
    /// <summary>The backend's base address (the quiz server; the room hub is "hubs/rooms" below it).</summary>
    public Uri Server { get; init; } = new("http://127.0.0.1:5080/");

    /// <summary>Accounts signed up and played; an even number makes whole pairs.</summary>
    public int Players { get; init; } = 2;

    /// <summary>How long battles are started; battles still running then are not counted.</summary>
    public double Seconds { get; init; } = 30;

    /// <summary>Seconds from one turn's beginning to the next (the master begins the next once both moved and this has passed).</summary>
    public double Pace { get; init; } = 2;

    /// <summary>The turn clock the master asks for.</summary>
    public double TurnSeconds { get; init; } = 10;

    /// <summary>Questions of a battle.</summary>
    public int Questions { get; init; } = 5;

    /// <summary>The chance a bot picks the right answer.</summary>
    public double Accuracy { get; init; } = 0.7;

    /// <summary>Sign-ups and connections started at once.</summary>
    public int Parallelism { get; init; } = 64;

    /// <summary>The random seed (none: a new one every run).</summary>
    public int? Seed { get; init; }

    /// <summary>Reads "--server URL --players N --seconds S [--pace S] [--turn-seconds S] [--questions N] [--accuracy P] [--parallel N] [--seed N]".</summary>
    public static (BotOptions? Options, string? Error) Parse(IReadOnlyList<string> args)
    {
        var options = new BotOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            if (i + 1 >= args.Count)
            {
                return (null, $"{name} needs a value");
            }

            var value = args[++i];
            bool Number(out double number) => double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out number) && double.IsFinite(number);
            double number;
            switch (name)
            {
                case "--server" when Uri.TryCreate(value.EndsWith('/') ? value : value + "/", UriKind.Absolute, out var server)
                    && (server.Scheme == Uri.UriSchemeHttp || server.Scheme == Uri.UriSchemeHttps):
                    options = options with { Server = server };
                    break;
                case "--players" when Number(out number) && number is >= 2 and <= 100_000:
                    options = options with { Players = (int)number };
                    break;
                case "--seconds" when Number(out number) && number > 0:
                    options = options with { Seconds = number };
                    break;
                case "--pace" when Number(out number) && number is >= 0.05 and <= 600:
                    options = options with { Pace = number };
                    break;
                case "--turn-seconds" when Number(out number) && number is >= 1 and <= 120:
                    options = options with { TurnSeconds = number };
                    break;
                case "--questions" when Number(out number) && number is >= 1 and <= 100:
                    options = options with { Questions = (int)number };
                    break;
                case "--accuracy" when Number(out number) && number is >= 0 and <= 1:
                    options = options with { Accuracy = number };
                    break;
                case "--parallel" when Number(out number) && number is >= 1 and <= 1024:
                    options = options with { Parallelism = (int)number };
                    break;
                case "--seed" when Number(out number):
                    options = options with { Seed = (int)number };
                    break;
                default:
                    return (null, $"{name} {value}: not an option of this tool, or not a value it takes");
            }
        }

        return (options, null);
    }
}
