using System.Globalization;
using System.Text.Json;

namespace Swarmline.Reliability.Tests;

/// <summary>
/// The test assembly run as a program plays one engine of the long form in a process of its own, so
/// that each engine's heap is its own: <c>long-run DATA_FOLDER SEED FRAME_TIME LOADS</c> prints the run
/// as JSON; <c>fresh-level DATA_FOLDER SEED FRAME_TIME KEY=VALUE...</c> prints the sample of a fresh
/// engine booted with that stored progress, and <c>fresh-after-level</c> the same after it has played
/// that level and loaded the next. The test runner never calls this.
/// </summary>
internal static class Program
{
    public const string LongRunCommand = "long-run";
    public const string FreshLevelCommand = "fresh-level";
    public const string FreshAfterLevelCommand = "fresh-after-level";

    public static int Main(string[] args)
    {
        if (args.Length < 4 || (args[0] != LongRunCommand && args[0] != FreshLevelCommand && args[0] != FreshAfterLevelCommand)
            || !int.TryParse(args[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out int seed)
            || !float.TryParse(args[3], NumberStyles.Float, CultureInfo.InvariantCulture, out float frameTime) || !(frameTime > 0 && frameTime <= 1))
        {
            return Usage();
        }
        try
        {
            if (args[0] == LongRunCommand)
            {
                if (args.Length != 5 || !int.TryParse(args[4], NumberStyles.Integer, CultureInfo.InvariantCulture, out int loads) || loads < 1)
                {
                    return Usage();
                }
                Console.Out.WriteLine(JsonSerializer.Serialize(LongRun.Play(args[1], seed, frameTime, loads)));
                return 0;
            }
            var progress = new Dictionary<string, int>();
            foreach (string setting in args.Skip(4))
            {
                string? problem = Game.Content.GameSession.TryParseSetting(setting, out string key, out int value);
                if (problem is not null)
                {
                    Console.Error.WriteLine(problem);
                    return 2;
                }
                progress[key] = value;
            }
            Console.Out.WriteLine(JsonSerializer.Serialize(LongRun.Fresh(args[1], seed, frameTime, progress, playFirst: args[0] == FreshAfterLevelCommand)));
            return 0;
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
    }

    private static int Usage()
    {
        Console.Error.WriteLine($"usage: {LongRunCommand} DATA_FOLDER SEED FRAME_TIME(0..1 s) LOADS(1 or more)");
        Console.Error.WriteLine($"       {FreshLevelCommand}|{FreshAfterLevelCommand} DATA_FOLDER SEED FRAME_TIME(0..1 s) KEY=VALUE...");
        return 2;
    }
}
