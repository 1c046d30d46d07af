using System.Globalization;

namespace Swarmline.Bench;

/// <summary>Options of <c>--quick</c>: <c>--rounds N</c> (passes of the fight per crowd), <c>--frames N</c> (timed frames per pass), <c>--render-timeout SECONDS</c>, <c>--no-render</c>, <c>--no-alloc</c>, <c>--no-100k</c>.</summary>
public sealed class QuickOptions
{
    public int Rounds { get; private set; } = 3;

    public int FramesPerRound { get; private set; } = 600;

    public TimeSpan RenderTimeout { get; private set; } = TimeSpan.FromSeconds(240);

    public bool SkipRender { get; private set; }

    /// <summary>Leaves out the allocation figure, which steps the 10,000-bee level through two runs: for slow builds.</summary>
    public bool SkipAlloc { get; private set; }

    /// <summary>Leaves out the whole level at 100,000 bees (over a minute on this machine for now).</summary>
    public bool SkipHundredThousand { get; private set; }

    /// <summary>Reads the options after <c>--quick</c>; null and a message on <paramref name="error"/> when one is bad.</summary>
    public static QuickOptions? Parse(ReadOnlySpan<string> args, TextWriter error)
    {
        var o = new QuickOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string name = args[i];
            if (name == "--no-render")
            {
                o.SkipRender = true;
                continue;
            }
            if (name == "--no-alloc")
            {
                o.SkipAlloc = true;
                continue;
            }
            if (name == "--no-100k")
            {
                o.SkipHundredThousand = true;
                continue;
            }
            if (name is not ("--rounds" or "--frames" or "--render-timeout"))
            {
                error.WriteLine($"Unknown option '{name}' after --quick. Options: --rounds N, --frames N, --render-timeout SECONDS, --no-render, --no-alloc, --no-100k.");
                return null;
            }
            if (i + 1 >= args.Length || !int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int value) || value < 1 || value > 100_000)
            {
                error.WriteLine($"Option {name} needs a whole number from 1 to 100000, got '{(i + 1 < args.Length ? args[i + 1] : "nothing")}'.");
                return null;
            }
            i++;
            switch (name)
            {
                case "--rounds":
                    o.Rounds = value;
                    break;
                case "--frames":
                    o.FramesPerRound = value;
                    break;
                default:
                    o.RenderTimeout = TimeSpan.FromSeconds(value);
                    break;
            }
        }
        return o;
    }
}
