/*
 * Parses the arguments, then prints the usage or runs the app, whose result becomes the exit code.
 */
namespace Pellora.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        CommandLine commandLine;
        try
        {
            commandLine = CommandLine.Parse(args);
        }
        catch (FormatException e)
        {
            // Standard error and code 2 keep a malformed argument distinct from requested help,
            // which exits with 0.
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }

        if (commandLine.ShowHelp)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }

        return new DesktopApp(commandLine).Run();
    }
}
