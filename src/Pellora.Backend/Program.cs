/*
 * Help exits with 0, arguments that do not parse with 2 and usage on stderr; otherwise the host
 * runs.
 */
using Pellora.Backend;

if (args.Contains("--help") || args.Contains("-h"))
{
    Console.WriteLine(BackendCommandLine.Usage);
    return 0;
}

var (options, error) = BackendCommandLine.Parse(args);

if (options is null)
{
    Console.Error.WriteLine(error);
    Console.Error.WriteLine(BackendCommandLine.Usage);
    return 2;
}

await BackendHost.RunAsync(options);
return 0;
