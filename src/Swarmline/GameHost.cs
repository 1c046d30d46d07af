using Swarmline.Game.Hosting;

namespace Swarmline;

/// <summary>Runs the process in the mode its options ask for, on one run context, and turns a refused start into its message and exit code.</summary>
public static class GameHost
{
    /// <summary>Name of the scene at build index 0.</summary>
    public const string BootSceneName = BootScene.Name;

    public static ExitCode Run(GameOptions options, TextWriter stdout, TextWriter stderr)
    {
        ArgumentNullException.ThrowIfNull(options);
        var mode = RunMode.For(options);
        try
        {
            using var run = new RunContext(options, stdout, stderr);
            try
            {
                return mode.Run(run);
            }
            catch (Exception e) when (!RunRefusedException.IsRefusal(e))
            {
                run.ReportCrash(e);
                throw;
            }
        }
        catch (Exception e) when (RunRefusedException.IsRefusal(e))
        {
            stderr.WriteLine($"swarmline: {e.Message}");
            return ExitCode.CannotRun;
        }
    }

#if SWARMLINE_READY_TO_RUN
    // Release builds are compiled ahead of time: a profile gains them nothing (build/startup-time.sh),
    // and they write nothing outside the data folder.
    private static bool CompiledAheadOfTime => true;
#else
    private static bool CompiledAheadOfTime => false;
#endif

    /// <summary>
    /// Records which methods start-up compiles, in the user's cache folder, so later starts compile
    /// them on spare cores ahead of the main thread; it runs as the executable loads, before the
    /// command line is parsed. Nothing of the player's is kept there, and an unwritable folder only
    /// means no head start. Only builds that compile as they run (the developers') keep one.
    /// </summary>
#pragma warning disable CA2255 // The profile has to start before the command line is parsed, which is most of the work it covers then.
    [System.Runtime.CompilerServices.ModuleInitializer]
#pragma warning restore CA2255
    internal static void StartJitProfile()
    {
        // Only the game's own process, and not headless runs (tests, tools, balance): they neither
        // need it nor should overwrite the window's profile.
        string[] args = Environment.GetCommandLineArgs();
        if (CompiledAheadOfTime || args.Length == 0 || Path.GetFileNameWithoutExtension(args[0]) != "Swarmline" || args.Contains("--headless") || args.Contains("balance"))
        {
            return;
        }
        try
        {
            string? cache = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
            if (string.IsNullOrEmpty(cache) || !Path.IsPathFullyQualified(cache))
            {
                string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
                if (!Path.IsPathFullyQualified(home))
                {
                    return;
                }
                cache = Path.Combine(home, ".cache");
            }
            string folder = Path.Combine(cache, "Swarmline");
            Directory.CreateDirectory(folder);
            System.Runtime.ProfileOptimization.SetProfileRoot(folder);
            System.Runtime.ProfileOptimization.StartProfile("startup.jitprofile");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Only a slower start.
        }
    }
}
