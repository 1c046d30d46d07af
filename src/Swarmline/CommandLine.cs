/*
 * Turns the argument array into GameOptions in two stages: System.CommandLine checks the syntax
 * and runs the options' own parsers, then Read checks what only the whole set of values can show.
 * Both stages gather their problems in a list, so one run reports all the problems of its stage
 * instead of the first alone. BuildCommand hands out the option objects it registered, and values
 * are read back through those same objects, so the symbols and the command must come from one
 * call. Parse prints help, version and errors to the writers it is given and hands back null
 * whenever the run should end there. Nothing here starts a game or creates a folder; paths are
 * only made absolute.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Swarmline;

/// <summary>Turns the arguments into <see cref="GameOptions"/>, or into a clear message and <see cref="ExitCode.CannotRun"/>.</summary>
public static class CommandLine
{
    /// <summary>
    /// Each call makes a fresh set of options and a fresh command around them. An option added to
    /// CommandLineSymbols has no effect until it is also added here, and its value must be read
    /// with the instance from symbols.
    /// </summary>
    public static RootCommand BuildCommand(out CommandLineSymbols symbols)
    {
        symbols = new CommandLineSymbols();
        var root = new RootCommand("Swarmline: steer a swarm of bees through gates, fights and hazards to the honeycomb.");
        root.Options.Add(symbols.Headless);
        root.Options.Add(symbols.Frames);
        root.Options.Add(symbols.FrameTime);
        root.Options.Add(symbols.Seed);
        root.Options.Add(symbols.DataDir);
        root.Options.Add(symbols.Trace);
        root.Options.Add(symbols.Autoplay);
        root.Options.Add(symbols.Set);
        root.Options.Add(symbols.LevelsDir);
        root.Options.Add(symbols.Dev);
        root.Options.Add(symbols.AdsDemo);
        root.Options.Add(symbols.Backend);
        root.Options.Add(symbols.Offline);
        root.Options.Add(symbols.PublicIpService);
        root.Options.Add(symbols.GeoService);
        root.Options.Add(symbols.ResetAdId);
        root.Options.Add(symbols.Window);
        root.Options.Add(symbols.SafeArea);
        root.Options.Add(symbols.NoShake);
        root.Options.Add(symbols.Screenshot);
        root.Options.Add(symbols.OpenPanel);
        root.Options.Add(symbols.Showcase);
        root.Options.Add(symbols.Stress);
        root.Options.Add(symbols.Record);
        root.Options.Add(symbols.Replay);
        // Recursive options are also accepted after a subcommand's name, as in "balance --seed 5
        // --levels-dir DIR". These two are the root options BalanceMode reads; the other root
        // options are unknown once "balance" has been typed.
        symbols.LevelsDir.Recursive = true;
        symbols.Seed.Recursive = true;
        // --heatmap is added to this command alone, so giving it without "balance" is a syntax
        // error. Read and CheckReplay recognise the command by the name "balance", so a new name
        // has to be changed there too.
        var balance = new Command("balance", "Play every level headless with the autoplay bot for add-bee levels 1 to 10 and print a table of wins, bees at the finish and coins.");
        // Both run through GameHost; the actions only tell the parser that neither needs more.
        balance.Options.Add(symbols.Heatmap);
        balance.SetAction(static _ => 0);
        // A command with subcommands and no action is reported by the parser as lacking its
        // subcommand, so without this line a plain start of the game would fail to parse.
        root.SetAction(static _ => 0);
        root.Subcommands.Add(balance);
        return root;
    }

    /// <summary>
    /// Parses the arguments. Returns the options, or null with the exit code to end with: 0 after
    /// help or the version was shown, 2 after a bad option was reported on standard error.
    /// </summary>
    public static GameOptions? Parse(string[] args, TextWriter output, TextWriter error, out ExitCode exitCode)
    {
        RootCommand root = BuildCommand(out CommandLineSymbols s);
        ParseResult result = root.Parse(args);
        // Tested before the errors are looked at, so a request for help is answered even beside a
        // bad option. Invoke writes to the given writers rather than the console, and its result
        // becomes the exit code.
        if (result.Action is HelpAction)
        {
            exitCode = (ExitCode)result.Invoke(new InvocationConfiguration { Output = output, Error = error });
            return null;
        }
        // Its own line rather than the parser's, so it names the commit as the log and the summary do.
        if (result.Errors.Count == 0 && root.Options.OfType<VersionOption>().Any(o => result.GetResult(o) is not null))
        {
            // The version option is not among the symbols: RootCommand brings it by default, which
            // is why it is looked up by type in root.Options.
            output.WriteLine("Swarmline " + AppVersion.Text);
            exitCode = ExitCode.Success;
            return null;
        }
        var problems = new List<string>();
        foreach (ParseError e in result.Errors)
        {
            problems.Add(e.Message);
        }
        // Read runs only after a clean parse, because GetValue throws for an option whose argument
        // could not be converted. A syntax error therefore hides the value problems until the next
        // run: with an unknown option and "--dt 5" together, only the unknown option is reported.
        GameOptions? options = problems.Count == 0 ? Read(result, s, problems) : null;
        if (options is not null)
        {
            exitCode = ExitCode.Success;
            return options;
        }
        foreach (string p in problems)
        {
            error.WriteLine($"swarmline: {p}");
        }
        error.WriteLine("Run 'swarmline --help' for the options.");
        exitCode = ExitCode.CannotRun;
        return null;
    }

    // The options from a parse without syntax errors; null when a value is refused, with the reasons added to problems.
    private static GameOptions? Read(ParseResult result, CommandLineSymbols s, List<string> problems)
    {
        float? dt = result.GetValue(s.FrameTime);
        // ParseSeconds lets through whatever float.TryParse accepts, NaN included. NaN is neither
        // <= 0 nor > 1, so the IsFinite test is what stops it. The bounds refuse 0 and accept 1.
        if (dt is not null && (!float.IsFinite(dt.Value) || dt.Value <= 0f || dt.Value > 1f))
        {
            problems.Add($"--dt must be a number of seconds above 0 and at most 1, not {dt.Value.ToString(CultureInfo.InvariantCulture)}.");
        }
        // From here on a refused value does not stop the reading: each check adds its reason to
        // problems and goes on, and the count is tested once, after the last check.
        string? dataDir = NonBlank(result.GetValue(s.DataDir), "--data-dir must name a folder.", problems);
        string? trace = NonBlank(result.GetValue(s.Trace), "--trace must name a file.", problems);
        string? levelsDir = NonBlank(result.GetValue(s.LevelsDir), "--levels-dir must name a folder.", problems);
        string? replay = NonBlank(result.GetValue(s.Replay), "--replay must name a file.", problems);
        CheckReplay(result, s, replay, problems);
        List<KeyValuePair<string, int>> settings = ReadSettings(result.GetValue(s.Set) ?? [], problems);
        string? backend = result.GetValue(s.Backend);
        CheckModesAndAddresses(result, s, problems);
        (int Width, int Height)? window = result.GetValue(s.Window);
        List<Engine.Desktop.ScheduledScreenshot> screenshots = ReadScreenshots(result.GetValue(s.Screenshot) ?? [], problems);
        if (screenshots.Count > 0 && result.GetValue(s.Headless))
        {
            problems.Add("--screenshot needs a window; it cannot be used with --headless.");
        }
        Game.Content.PanelRequest? panel = null;
        // TryParse runs only when the option was given; otherwise the && stops early and panel
        // keeps the null set above, meaning that no panel opens by itself.
        if (result.GetValue(s.OpenPanel) is { } panelText && !Game.Content.PanelRequest.TryParse(panelText, out panel, out string? panelProblem))
        {
            problems.Add(panelProblem);
        }
        // The gate for all the checks above. NonBlank returns even a blank name it has refused,
        // and GetFullPath below throws on an empty path, so nothing may use these values before
        // this test.
        if (problems.Count > 0)
        {
            return null;
        }
        // Relative paths are resolved against the current folder now, so a later change of folder
        // does not move them. The narrowing of Stress relies on ParseInteger having kept it within
        // 0 to MaxBees. WindowSizeGiven tells an explicit size from the default, even when both
        // are the same size. Heatmap is null unless the command is balance; its fallback name
        // repeats the option's own default, so the two should change together.
        return new GameOptions
        {
            Headless = result.GetValue(s.Headless),
            Frames = result.GetValue(s.Frames),
            FrameTime = dt,
            Seed = result.GetValue(s.Seed),
            DataDirectory = Path.GetFullPath(dataDir ?? DefaultDataDirectory()),
            TracePath = trace is null ? null : Path.GetFullPath(trace),
            Autoplay = result.GetValue(s.Autoplay),
            Settings = settings,
            LevelsDirectory = levelsDir is null ? null : Path.GetFullPath(levelsDir),
            Dev = result.GetValue(s.Dev),
            AdsDemo = result.GetValue(s.AdsDemo),
            Backend = backend,
            Offline = result.GetValue(s.Offline),
            PublicIpService = result.GetValue(s.PublicIpService),
            GeoService = result.GetValue(s.GeoService),
            ResetAdId = result.GetValue(s.ResetAdId),
            WindowWidth = window?.Width ?? GameOptions.DefaultWindowWidth,
            WindowHeight = window?.Height ?? GameOptions.DefaultWindowHeight,
            WindowSizeGiven = window is not null,
            SimulateSafeArea = result.GetValue(s.SafeArea),
            NoShake = result.GetValue(s.NoShake),
            Screenshots = screenshots,
            OpenPanel = panel,
            Showcase = result.GetValue(s.Showcase),
            Stress = (int?)result.GetValue(s.Stress),
            Balance = result.CommandResult.Command.Name == "balance",
            Heatmap = result.CommandResult.Command.Name == "balance" ? Path.GetFullPath(result.GetValue(s.Heatmap) ?? "balance.png") : null,
            Record = result.GetValue(s.Record),
            ReplayPath = replay is null ? null : Path.GetFullPath(replay),
        };
    }

    // A replay brings its own seed, progress, levels and ads addresses; options that would change them are refused, not ignored.
    private static void CheckReplay(ParseResult result, CommandLineSymbols s, string? replay, List<string> problems)
    {
        if (replay is null)
        {
            return;
        }
        // Returns at once, since listing the single options that clash as well would add nothing
        // when the command itself cannot be combined with a replay.
        if (result.CommandResult.Command.Name == "balance")
        {
            problems.Add("--replay plays a session; it cannot be used with balance.");
            return;
        }
        // The root options left out, --headless, --frames, --data-dir, --trace and --screenshot,
        // may accompany a replay. A new option that changes how a session plays must be added
        // here, or it is accepted beside --replay without a word.
        Option[] recorded = [s.Seed, s.Autoplay, s.Set, s.LevelsDir, s.Dev, s.AdsDemo, s.Backend, s.Offline, s.PublicIpService, s.GeoService, s.ResetAdId, s.Window, s.SafeArea, s.NoShake, s.OpenPanel, s.Showcase, s.Stress, s.Record, s.FrameTime];
        foreach (Option option in recorded)
        {
            // A result can exist for an option nobody typed, filled from its default; Implicit
            // marks those. What counts is that the option was typed, not its value, so "--seed 0"
            // is refused here although 0 is also what a missing seed reads as.
            if (result.GetResult(option) is { Implicit: false })
            {
                problems.Add($"--replay plays the session as it was recorded; {option.Name} cannot be used with it.");
            }
        }
    }

    // Options that exclude each other, and addresses that are not https or loopback.
    private static void CheckModesAndAddresses(ParseResult result, CommandLineSymbols s, List<string> problems)
    {
        string? backend = result.GetValue(s.Backend);
        // --stress counts when it is present, not when it is above zero, because 0 bees is a valid
        // request. "--showcase --stress 0" gives 1 + 0 + 1 = 2 and is refused.
        int modes = (result.GetValue(s.Showcase) ? 1 : 0) + (result.GetValue(s.AdsDemo) ? 1 : 0) + (result.GetValue(s.Stress) is null ? 0 : 1);
        if (modes > 1)
        {
            problems.Add("--showcase, --ads-demo and --stress each replace the game; use one at a time.");
        }
        // AdsSettings.With looks at Offline first and would drop the backend silently, so the pair
        // is refused here instead.
        if (backend is not null && result.GetValue(s.Offline))
        {
            problems.Add("--backend and --offline cannot be used together.");
        }
        // A null address means the option was not given and is skipped. AdsSettings.TryResolve
        // runs the same check later on the merged addresses; doing it here lets the message name
        // the option that was typed. The names are written out by hand and must match those in
        // CommandLineSymbols.
        foreach ((string name, string? url) in new[] { ("--backend", backend), ("--ip-service", result.GetValue(s.PublicIpService)), ("--geo-service", result.GetValue(s.GeoService)) })
        {
            string? problem = url is null ? null : _Scripts.AdsEndpoints.CheckAddress(name, url);
            if (problem is not null)
            {
                problems.Add(problem);
            }
        }
    }

    // A name given as only blanks is refused rather than read as the current folder.
    private static string? NonBlank(string? value, string problem, List<string> problems)
    {
        if (value is not null && string.IsNullOrWhiteSpace(value))
        {
            problems.Add(problem);
        }
        // The value is returned even when it was refused; the entry in problems is what keeps it
        // from being used. Null, for an option not given, passes without a problem.
        return value;
    }

    /// <summary>
    /// Keeps the pairs in the order they were typed and keeps repeated keys: "--set Level=3 --set
    /// Level=10" gives two entries, with Level=10 last.
    /// </summary>
    private static List<KeyValuePair<string, int>> ReadSettings(IEnumerable<string> items, List<string> problems)
    {
        var settings = new List<KeyValuePair<string, int>>();
        foreach (string item in items)
        {
            // Despite its Try name this returns the reason for a refusal, with null for success,
            // so the key and value are used only in the null branch.
            string? problem = Swarmline.Game.Content.GameSession.TryParseSetting(item, out string key, out int value);
            if (problem is null)
            {
                settings.Add(new KeyValuePair<string, int>(key, value));
            }
            else
            {
                problems.Add(problem);
            }
        }
        return settings;
    }

    /// <summary>
    /// Gives one entry for each accepted item, in the order typed. A refused item adds its reason
    /// and the rest are still read, so several bad ones are reported together.
    /// </summary>
    private static List<Engine.Desktop.ScheduledScreenshot> ReadScreenshots(IEnumerable<string> items, List<string> problems)
    {
        var screenshots = new List<Engine.Desktop.ScheduledScreenshot>();
        foreach (string shot in items)
        {
            if (WindowOptions.TryParseScreenshot(shot, out double seconds, out string file, out string? problem))
            {
                screenshots.Add(new Engine.Desktop.ScheduledScreenshot(seconds, Path.GetFullPath(file)));
            }
            else
            {
                problems.Add(problem);
            }
        }
        return screenshots;
    }

    /// <summary>The player's data folder: the platform's per-user application data folder.</summary>
    public static string DefaultDataDirectory()
    {
        // By default GetFolderPath returns an empty string for a folder that does not exist yet,
        // as can happen in a new home directory. DoNotVerify asks for the path regardless, and the
        // empty test below is left for a platform that has no answer at all.
        string baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(baseDir))
        {
            baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }
        return Path.Combine(baseDir, "Swarmline");
    }

    /// <summary>The options of the root command, kept together so parsing can read them back.</summary>
    public sealed class CommandLineSymbols
    {
        public Option<bool> Headless { get; } = new("--headless") { Description = "Run without a window (no drawing, no sound)." };

        /// <summary>
        /// Null means no limit was asked for, while 0 is a valid count. The upper bound
        /// long.MaxValue also selects the "or more" wording in ParseInteger's message.
        /// </summary>
        public Option<long?> Frames { get; } = new("--frames") { Description = "Stop after N frames.", HelpName = "N", CustomParser = r => ParseInteger(r, "--frames", 0, long.MaxValue) };

        /// <summary>
        /// Checked in two steps: ParseSeconds only asks for a number, and Read applies the range
        /// above 0 and up to 1.
        /// </summary>
        public Option<float?> FrameTime { get; } = new("--dt")
        {
            Description = "Fixed frame time in seconds (headless default 1/60).",
            HelpName = "SECONDS",
            CustomParser = ParseSeconds,
        };

        /// <summary>
        /// The cast cannot overflow, as ParseInteger has kept the value within int. The "?? 0" is
        /// reached only after an error was added, and then Parse does not read the value. A seed
        /// not given also reads as 0, which BalanceMode replaces with 1.
        /// </summary>
        public Option<int> Seed { get; } = new("--seed")
        {
            Description = "Seed of the game's random source.",
            HelpName = "N",
            CustomParser = r => (int)(ParseInteger(r, "--seed", int.MinValue, int.MaxValue) ?? 0),
        };

        public Option<string?> DataDir { get; } = new("--data-dir")
        {
            Description = "Folder for this player's saved progress, logs and screenshots (default: the user's data folder).",
            HelpName = "DIR",
        };

        public Option<string?> Trace { get; } = new("--trace") { Description = "Write a JSON-lines event trace to FILE.", HelpName = "FILE" };

        public Option<bool> Autoplay { get; } = new("--autoplay") { Description = "Let a bot play: buy upgrades, start, steer to the better gate, tap the result buttons." };

        /// <summary>
        /// One value for each --set: in "--set Level=10 Coins=5" the second pair is not taken as a
        /// setting, so the option has to be repeated.
        /// </summary>
        public Option<string[]> Set { get; } = new("--set")
        {
            Description = "Write a stored progress value before boot, e.g. --set Level=10 (repeatable).",
            HelpName = "KEY=VALUE",
            AllowMultipleArgumentsPerToken = false,
        };

        /// <summary>
        /// Because of the default, a balance run writes a heatmap even when the option is not
        /// typed, into the current folder.
        /// </summary>
        public Option<string> Heatmap { get; } = new("--heatmap")
        {
            Description = "Write the heatmap of bees at the finish to FILE (default balance.png).",
            HelpName = "FILE",
            DefaultValueFactory = _ => "balance.png",
        };

        public Option<string?> LevelsDir { get; } = new("--levels-dir") { Description = "Read the level files Level_1.json to Level_10.json from DIR.", HelpName = "DIR" };

        public Option<bool> Dev { get; } = new("--dev") { Description = "Show the developer buttons (+200, -200, clear progress)." };
        public Option<bool> AdsDemo { get; } = new("--ads-demo") { Description = "Run the simulated ads SDK and its adapter without the game: adverts load, show and pay." };

        /// <summary>
        /// Null leaves the choice to the settings file: AdsSettings.With replaces the file's
        /// backend only when this is given, and for that run's copy of the settings only.
        /// </summary>
        public Option<string?> Backend { get; } = new("--backend")
        {
            Description = "Use the ads backend at URL (https, or http on a loopback host) instead of the embedded dev backend.",
            HelpName = "URL",
        };

        public Option<bool> Offline { get; } = new("--offline") { Description = "Use no ads backend: the fallback ads policy applies and revenue reports fail." };

        /// <summary>
        /// When this is null, AdsSettings.With keeps the settings file's address, and only when
        /// that is null too is the backend's own /ip used. --geo-service works the same way with
        /// /geo/.
        /// </summary>
        public Option<string?> PublicIpService { get; } = new("--ip-service") { Description = "Address of the public-IP echo service (default: the backend's /ip).", HelpName = "URL" };

        public Option<string?> GeoService { get; } = new("--geo-service") { Description = "Base address of the geo-IP service (default: the backend's /geo/).", HelpName = "URL" };

        public Option<bool> ResetAdId { get; } = new("--reset-ad-id") { Description = "Make a new advertising identifier for this install." };
        /// <summary>
        /// Nullable, so that Read can tell a size that was asked for from the default.
        /// </summary>
        public Option<(int Width, int Height)?> Window { get; } = new("--window")
        {
            Description = "Window size in pixels (default 540x960).",
            HelpName = "WxH",
            CustomParser = WindowOptions.ParseWindow,
        };

        public Option<bool> SafeArea { get; } = new("--safe-area") { Description = "Simulate a phone's notch and home bar (a smaller safe area)." };

        public Option<bool> NoShake { get; } = new("--no-shake") { Description = "Do not shake the screen for haptic pulses." };

        public Option<List<string>> Screenshot { get; } = new("--screenshot")
        {
            Description = "Save a PNG of the window at that game time (repeatable).",
            HelpName = "SECONDS:FILE",
            AllowMultipleArgumentsPerToken = false,
        };

        public Option<bool> Record { get; } = new("--record") { Description = "Record this headless session to DIR/replays (a window session always records)." };

        public Option<string?> Replay { get; } = new("--replay")
        {
            Description = "Play the recorded session in FILE back (headless, or in a window), on a copy of its data: the player's data is not touched.",
            HelpName = "FILE",
        };

        public Option<string?> OpenPanel { get; } = new("--open-panel")
        {
            Description = "Open the pause, settings or quit panel by itself at that game time, once (for screenshots of it).",
            HelpName = "PANEL:SECONDS",
        };

        public Option<bool> Showcase { get; } = new("--showcase") { Description = "Show the presenter's showcase scene instead of the game." };

        public Option<long?> Stress { get; } = new("--stress")
        {
            Description = "Run the stress level with a swarm of N bees (0 to 100000) instead of the game; the player's progress is not touched.",
            HelpName = "N",
            CustomParser = r => ParseInteger(r, "--stress", 0, Game.Content.StressScene.MaxBees),
        };

        /// <summary>
        /// Reads the one argument as a long and tests it against the inclusive range min to max.
        /// Null always comes with an error on the result, which makes Parse stop before Read. Only
        /// digits with a leading sign are accepted, so "1.5", "1e3" and "1,000" are refused.
        /// "--seed 3000000000" fits a long but exceeds 2147483647, so it gets the range message; a
        /// number too big even for a long fails TryParse and gets the same one.
        /// </summary>
        private static long? ParseInteger(System.CommandLine.Parsing.ArgumentResult result, string option, long min, long max)
        {
            // Guards the read of Tokens[0] below, which would throw on an empty list.
            if (result.Tokens.Count == 0)
            {
                result.AddError($"{option} needs a whole number.");
                return null;
            }
            string text = result.Tokens[0].Value;
            if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long v) && v >= min && v <= max)
            {
                return v;
            }
            string range = max == long.MaxValue
                ? $"of {min.ToString(CultureInfo.InvariantCulture)} or more"
                : $"from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}";
            result.AddError($"{option} must be a whole number {range}, not '{text}'.");
            return null;
        }

        /// <summary>
        /// Uses the invariant culture, so the decimal sign is a point whatever the user's locale.
        /// Exponents are accepted: "1e-2" gives 0.01. A number too large for a float, such as
        /// "1e50", parses as infinity and is passed on, leaving the refusal to Read.
        /// </summary>
        private static float? ParseSeconds(System.CommandLine.Parsing.ArgumentResult result)
        {
            if (result.Tokens.Count == 0)
            {
                result.AddError("--dt needs a number of seconds.");
                return null;
            }
            string text = result.Tokens[0].Value;
            if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v))
            {
                return v;
            }
            result.AddError($"--dt must be a number of seconds, not '{text}'.");
            return null;
        }
    }
}
