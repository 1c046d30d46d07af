/*
 * Parses the arguments, then hands them to the game host.
 */
namespace Swarmline;

public static class Program
{
    public static int Main(string[] args)
    {
        GameOptions? options = CommandLine.Parse(args, Console.Out, Console.Error, out ExitCode exitCode);
        // Null options mean parsing already set the exit code.
        return (int)(options is null ? exitCode : GameHost.Run(options, Console.Out, Console.Error));
    }
}
