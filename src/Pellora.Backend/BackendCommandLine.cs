namespace Pellora.Backend;

/// <summary>
/// The standalone host's command line. The short switches are the documented ones; any setting can
/// also be given as "--Pellora:Name=value", in appsettings.json or as PELLORA_Pellora__Name.
/// Secrets belong in the last two: a command line is visible to every user of the machine.
/// </summary>
public static class BackendCommandLine
{
    public const string Usage = """
        Usage: Pellora.Backend [--urls URLS] [--data-dir DIR] [--db sqlite:PATH | postgres:CONNSTRING] [--seed] [--admin NAMES]

          --urls URLS      listening addresses, separated by ';' (default http://127.0.0.1:5080)
          --data-dir DIR   folder of the archives, pictures and SQLite file
          --db SETTING     the store; default a SQLite file in the data folder
          --seed           build and load the demo content when the store is empty
          --admin NAMES    accounts (user names, separated by ',') that may edit content in the app
          --Pellora:NAME=VALUE   any other setting (for example --Pellora:LogRequests=false)
        """;

    private static readonly Dictionary<string, string> Switches = new(StringComparer.Ordinal)
    {
        ["--urls"] = "Pellora:Urls",
        ["--data-dir"] = "Pellora:DataDirectory",
        ["--db"] = "Pellora:Database",
        ["--seed"] = "Pellora:Seed",
        ["--admin"] = "Pellora:Administrators",
    };

    /// <summary>Reads the options; an error message instead when the command line is not understood.</summary>
    public static (BackendOptions? Options, string? Error) Parse(IReadOnlyList<string> args, string? settingsFolder = null)
    {
        var normalised = new List<string>();
        for (var index = 0; index < args.Count; index++)
        {
            var arg = args[index];
            var name = arg.Split('=', 2)[0];
            if (name == "--seed" && !arg.Contains('='))
            {
                // A bare flag: the configuration reader would otherwise take the next switch as its value.
                var value = index + 1 < args.Count && args[index + 1] is "true" or "false" ? args[++index] : "true";
                normalised.Add("--seed=" + value);
                continue;
            }

            if (Switches.ContainsKey(name))
            {
                if (!arg.Contains('=') && (index + 1 >= args.Count || args[index + 1].StartsWith("--", StringComparison.Ordinal)))
                {
                    return (null, $"{name} needs a value.");
                }

                normalised.Add(arg);
                if (!arg.Contains('='))
                {
                    normalised.Add(args[++index]);
                }

                continue;
            }

            if (name.StartsWith("--Pellora:", StringComparison.OrdinalIgnoreCase) && arg.Contains('='))
            {
                normalised.Add(arg);
                continue;
            }

            return (null, $"Unknown argument '{arg}'.");
        }

        try
        {
            var configuration = new ConfigurationBuilder()
                .AddJsonFile(Path.Combine(settingsFolder ?? AppContext.BaseDirectory, "appsettings.json"), optional: true)
                .AddEnvironmentVariables("PELLORA_")
                .AddCommandLine([.. normalised], Switches)
                .Build();
            var options = configuration.GetSection("Pellora").Get<BackendOptions>(binder => binder.ErrorOnUnknownConfiguration = true)
                ?? new BackendOptions();
            return (options, null);
        }
        catch (InvalidOperationException exception)
        {
            return (null, exception.Message);
        }
    }
}
