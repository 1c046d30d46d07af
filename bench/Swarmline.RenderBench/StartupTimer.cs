using System.Diagnostics;
using Swarmline.Engine.Desktop;

namespace Swarmline.RenderBench;

/// <summary>
/// Times the game's start-up against a bare Raylib window: from starting the process to reading
/// the line it writes right after its first buffer swap. The game runs as a player's first start
/// would (a fresh data folder, ads on, the embedded backend) and stops after that frame.
/// </summary>
internal static class StartupTimer
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    /// <param name="runs">Timed starts of each program, after one untimed start of each.</param>
    /// <param name="cold">Also time starts without the JIT profile the game keeps in the user's cache folder (a fresh cache folder each).</param>
    /// <param name="log">Where a start that shows no frame is reported.</param>
    public static StartupResult Measure(int runs, bool cold, TextWriter log)
    {
        string game = GameDll();
        string bare = BareWindowDll();
        var bareTimes = new List<double>();
        var gameTimes = new List<double>();
        var levelTimes = new List<double>();
        var coldTimes = new List<double>();
        // One run of each first, not counted: the first start reads everything from disk.
        for (int i = -1; i < runs; i++)
        {
            double b = Time(bare, [], log).First;
            string data = Directory.CreateTempSubdirectory("swarmline-startup-").FullName;
            (double First, double Level) g;
            try
            {
                // Ended once the first level is on screen; the frame limit is only a backstop.
                g = Time(game, ["--data-dir", data, "--frames", "1200"], log, level: FirstLevel);
            }
            finally
            {
                Directory.Delete(data, recursive: true);
            }
            if (i >= 0)
            {
                bareTimes.Add(b);
                gameTimes.Add(g.First);
                levelTimes.Add(g.Level);
                if (cold)
                {
                    coldTimes.Add(TimeCold(game, log));
                }
            }
        }
        bareTimes.Sort();
        gameTimes.Sort();
        levelTimes.Sort();
        coldTimes.Sort();
        return new StartupResult(runs, bareTimes[runs / 2], gameTimes[runs / 2], bareTimes[0], gameTimes[0], cold ? coldTimes[runs / 2] : double.NaN)
        {
            LevelMedian = levelTimes[runs / 2],
            LevelMin = levelTimes[0],
            LevelMax = levelTimes[^1],
            BareMax = bareTimes[^1],
            SdkStartDelayMs = SdkStartDelayMs(game),
        };
    }

    private static double TimeCold(string game, TextWriter log)
    {
        string data = Directory.CreateTempSubdirectory("swarmline-startup-").FullName;
        string cache = Directory.CreateTempSubdirectory("swarmline-cache-").FullName;
        try
        {
            return Time(game, ["--data-dir", data, "--frames", "1"], log, cache).First;
        }
        finally
        {
            Directory.Delete(data, recursive: true);
            Directory.Delete(cache, recursive: true);
        }
    }

    /// <summary>The scene whose first drawn frame ends a player's start-up.</summary>
    public const string FirstLevel = "Level_1";

    /// <summary>Milliseconds to the first-frame line and, with <paramref name="level"/>, to the line of that scene's first frame (the process is ended then).</summary>
    private static (double First, double Level) Time(string dll, string[] args, TextWriter log, string? cacheHome = null, string? level = null)
    {
        ProcessStartInfo info = DotnetInfo(dll, args);
        info.Environment[DesktopWindowOptions.FirstFrameMarkerVariable] = "1";
        if (cacheHome is not null)
        {
            info.Environment["XDG_CACHE_HOME"] = cacheHome;
        }
        var clock = Stopwatch.StartNew();
        using Process p = Process.Start(info) ?? throw new InvalidOperationException($"Could not start {dll}.");
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        double? at = null;
        double? levelAt = null;
        string levelLine = $"{DesktopWindowOptions.FirstFrameMarkerLine} {level}";
        var reading = Task.Run(() =>
        {
            string? line;
            while ((line = p.StandardOutput.ReadLine()) is not null)
            {
                if (at is null && line == DesktopWindowOptions.FirstFrameMarkerLine)
                {
                    at = clock.Elapsed.TotalMilliseconds;
                }
                if (level is not null && levelAt is null && line == levelLine)
                {
                    levelAt = clock.Elapsed.TotalMilliseconds;
                    p.Kill(entireProcessTree: true);
                }
            }
        });
        if (!p.WaitForExit(Limit))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{Path.GetFileName(dll)} did not end within {Limit.TotalSeconds} s.");
        }
        reading.Wait(Limit);
        if (at is null)
        {
            log.WriteLine($"{Path.GetFileName(dll)} ended with exit code {p.ExitCode} without showing a frame.");
            throw new InvalidOperationException($"{Path.GetFileName(dll)} wrote no first-frame line.");
        }
        if (level is not null && levelAt is null)
        {
            throw new InvalidOperationException($"{Path.GetFileName(dll)} showed no frame of {level}.");
        }
        return (at.Value, levelAt ?? double.NaN);
    }

    /// <summary>The simulated SDK's configured start delay, which the boot waits for, in milliseconds; NaN when unreadable.</summary>
    private static double SdkStartDelayMs(string gameDll)
    {
        string file = Path.Combine(Path.GetDirectoryName(gameDll)!, "assets", "mediation.json");
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file));
            return doc.RootElement.TryGetProperty("startDelaySeconds", out System.Text.Json.JsonElement v) ? v.GetDouble() * 1000 : 0;
        }
        catch (Exception e) when (e is IOException or System.Text.Json.JsonException or InvalidOperationException)
        {
            return double.NaN;
        }
    }

    public static string GameDll() => Built(Path.Combine("src", "Swarmline"), "Swarmline.dll");

    public static string BareWindowDll() => Built(Path.Combine("bench", "Swarmline.BareWindow"), "Swarmline.BareWindow.dll");

    private static string Built(string project, string name)
    {
        string configuration = new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name;
        string dll = Path.Combine(RepositoryRoot(), project, "bin", configuration, "net10.0", name);
        return File.Exists(dll) ? dll : throw new FileNotFoundException($"{dll} is missing; build the solution in {configuration} first.", dll);
    }

    /// <summary>Runs <paramref name="dll"/> with <paramref name="args"/> on this dotnet host, both outputs read by the caller.</summary>
    public static ProcessStartInfo DotnetInfo(string dll, IEnumerable<string> args)
    {
        var info = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(dll);
        foreach (string a in args)
        {
            info.ArgumentList.Add(a);
        }
        return info;
    }

    public static string DotnetHost()
    {
        string? self = Environment.ProcessPath;
        return self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }

    private static string RepositoryRoot()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Swarmline.slnx")))
            {
                return d.FullName;
            }
        }
        throw new DirectoryNotFoundException($"No Swarmline.slnx above {AppContext.BaseDirectory}.");
    }
}
