/*
 * Parses the command line and turns the outcome into the process exit code: 2 for a usage error, 0
 * for help, otherwise whatever the launcher returns.
 */
namespace Zandoria.App;

public static class Program
{
    public static int Main(string[] args)
    {
        LaunchOptions options;
        try
        {
            // Only UsageException becomes exit code 2; any other exception leaves Main unhandled.
            options = CommandLine.Parse(args);
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine($"zandoria: {e.Message}");
            Console.Error.WriteLine();
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        return GameLauncher.Run(options);
    }
}
