using System.Globalization;

namespace Swarmline.BareWindow;

/// <summary>
/// The floor the game is measured against. Without options: a Raylib window of the game's size and
/// flags that presents one cleared frame, writes the same marker line as the game right after that
/// buffer swap, and exits. With <c>--clear</c> or <c>--cards FILE</c>: frame times of a bare clear
/// and swap, or of the given instances drawn as cards with a trivial shader (<see cref="FrameLoop"/>).
/// </summary>
public static class Program
{
    public const string MarkerLine = "first-frame-presented";

    private const string Usage = "Usage: Swarmline.BareWindow [--clear | --cards FILE] [--frames N] [--size WxH]";

    public static int Main(string[] args)
    {
        if (args.Length == 0)
        {
            return StartupFrame.Run(MarkerLine);
        }
        string? cards = null;
        bool clear = false;
        int frames = 120;
        int width = 540;
        int height = 960;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            if (a == "--clear")
            {
                clear = true;
                continue;
            }
            if (i + 1 >= args.Length)
            {
                Console.Error.WriteLine($"'{a}' needs a value or is unknown. {Usage}");
                return 2;
            }
            string v = args[++i];
            switch (a)
            {
                case "--cards":
                    cards = v;
                    break;
                case "--frames" when int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int f) && f > 0:
                    frames = f;
                    break;
                case "--size" when TryParseSize(v, out width, out height):
                    break;
                default:
                    Console.Error.WriteLine($"Bad option {a} {v}. {Usage}");
                    return 2;
            }
        }
        if (clear == (cards is not null))
        {
            Console.Error.WriteLine($"Give exactly one of --clear and --cards. {Usage}");
            return 2;
        }
        CardSet? set = null;
        if (cards is not null)
        {
            try
            {
                set = CardSet.Read(cards);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                Console.Error.WriteLine($"Cannot read the instance file '{cards}': {e.Message}");
                return 2;
            }
        }
        return FrameLoop.Run(set, frames, width, height);
    }

    private static bool TryParseSize(string v, out int width, out int height)
    {
        width = height = 0;
        string[] parts = v.Split('x');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is > 0 and <= 8192 && height is > 0 and <= 8192;
    }
}
