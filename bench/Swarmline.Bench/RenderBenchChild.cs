/*
 * Produces the window figures of the quick run by running another program and parsing what it
 * prints. Run finds the built DLL through Locate, chooses how to launch it, collects its output
 * until it exits or times out, then hands the last non-blank line to Parse. Expected failures,
 * such as a missing DLL, a failed start, a timeout or malformed JSON, end in a message on standard
 * error and a null result, so the caller can go on with its own figures. The collected lines are
 * shared between the output callback and Run, and both take a lock on the list.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Swarmline.Bench;

/// <summary>
/// Runs the render benchmark (<c>Swarmline.RenderBench.dll --quick</c>, built next to this one) as a
/// child process, under a virtual display when there is no display, and reads the JSON object on its
/// last line of standard output. Its own output goes to standard error so that ours ends with our JSON.
/// </summary>
public static class RenderBenchChild
{
    public const string DllName = "Swarmline.RenderBench.dll";

    /// <summary>The figures, or null after saying on standard error why there are none.</summary>
    public static RenderFigures? Run(TimeSpan timeout)
    {
        string? dll = Locate();
        if (dll is null)
        {
            return null;
        }
        var start = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        string how;
        // An unset and an empty DISPLAY count the same. Argument order matters here: xvfb-run
        // takes its own options first, then the command, so "dotnet" is added as an argument after
        // them. With a display, dotnet is itself the executable, and the DLL path and --quick
        // appended below complete either form.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            string? xvfb = FindOnPath("xvfb-run");
            if (xvfb is null)
            {
                Console.Error.WriteLine("render benchmark not run: DISPLAY is unset and xvfb-run is not on PATH (install xvfb); its figures are null");
                return null;
            }
            start.FileName = xvfb;
            // -a lets xvfb-run pick a free server number, so a display already in use does not
            // stop the run. The value after -s has to stay one argument, because xvfb-run passes
            // it on to the X server.
            start.ArgumentList.Add("-a");
            start.ArgumentList.Add("-s");
            start.ArgumentList.Add("-screen 0 1280x1024x24");
            start.ArgumentList.Add("dotnet");
            how = "xvfb-run";
        }
        else
        {
            start.FileName = "dotnet";
            how = "DISPLAY " + Environment.GetEnvironmentVariable("DISPLAY");
        }
        start.ArgumentList.Add(dll);
        start.ArgumentList.Add("--quick");

        var lines = new List<string>();
        Process process;
        try
        {
            // Start can return null instead of throwing; turning that into an exception sends both
            // failures through the one catch below.
            process = Process.Start(start) ?? throw new InvalidOperationException("no process was started");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Console.Error.WriteLine($"render benchmark not run: starting '{start.FileName}' failed: {e.Message}; its figures are null");
            return null;
        }
        using (process)
        {
            process.OutputDataReceived += (_, e) =>
            {
                // A null Data marks the end of the stream, not an empty line.
                if (e.Data is null)
                {
                    return;
                }
                lock (lines)
                {
                    lines.Add(e.Data);
                }
                Console.Error.WriteLine("[render] " + e.Data);
            };
            process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is not null)
                {
                    Console.Error.WriteLine("[render] " + e.Data);
                }
            };
            // Both streams are read in the background. If one were left unread, the child could
            // block on a full pipe and run into the timeout.
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            if (!process.WaitForExit(timeout))
            {
                // Under xvfb-run the benchmark is a descendant of the started process, so the
                // whole tree is killed. Lines gathered so far are dropped: a timed-out run yields
                // null even if it had printed JSON.
                process.Kill(entireProcessTree: true);
                process.WaitForExit();
                Console.Error.WriteLine($"render benchmark stopped: no exit within {timeout.TotalSeconds:F0} s (--render-timeout); its figures are null");
                return null;
            }
            // Drains the redirected streams.
            process.WaitForExit();
            string? last;
            lock (lines)
            {
                // Trailing blank lines are skipped; last is null when nothing but blanks arrived,
                // which Parse reports.
                last = lines.LastOrDefault(l => !string.IsNullOrWhiteSpace(l));
            }
            // A non-zero exit code is only reported. The last line is still parsed, so a child
            // that printed its JSON and then failed still gives figures.
            if (process.ExitCode != 0)
            {
                Console.Error.WriteLine($"render benchmark exited with code {process.ExitCode}");
            }
            return Parse(last, $"{DllName} --quick ({how})");
        }
    }

    /// <summary>The figures in one line of JSON; null, after a message, when it is not a JSON object.</summary>
    public static RenderFigures? Parse(string? line, string source)
    {
        if (line is null)
        {
            Console.Error.WriteLine("render benchmark printed nothing on standard output; its figures are null");
            return null;
        }
        try
        {
            using var doc = JsonDocument.Parse(line);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Console.Error.WriteLine("render benchmark's last line is JSON but not an object; its figures are null");
                return null;
            }
            JsonElement root = doc.RootElement;
            // Keys are read independently: a missing one leaves its own figure null and the others
            // stand.
            return new RenderFigures(
                Read(root, "render_10k_over_empty"),
                Read(root, "render_2k_over_empty"),
                Read(root, "draw_calls_10k"),
                Read(root, "alloc_bytes_per_frame"),
                Read(root, "startup_over_bare"),
                source)
            {
                Player = RenderFigures.PlayerKeys.ToDictionary(k => k.Key, k => Read(root, k.Key)),
            };
        }
        catch (JsonException)
        {
            string shown = line.Length > 120 ? line[..120] + "..." : line;
            Console.Error.WriteLine($"render benchmark's last line is not JSON ('{shown}'); its figures are null");
            return null;
        }
    }

    /// <summary>
    /// A key that is absent and one whose value is not a number, including JSON null, are treated
    /// alike: a message and null.
    /// </summary>
    private static double? Read(JsonElement root, string key)
    {
        if (root.TryGetProperty(key, out JsonElement value) && value.ValueKind == JsonValueKind.Number)
        {
            return value.GetDouble();
        }
        Console.Error.WriteLine($"render benchmark gave no number for '{key}'; it is null");
        return null;
    }

    /// <summary>bench/Swarmline.RenderBench/bin/CONFIG/TFM/, beside this program's bench/Swarmline.Bench/bin/CONFIG/TFM/.</summary>
    private static string? Locate()
    {
        // The path is read from its end. From bench/Swarmline.Bench/bin/Release/TFM, Name gives
        // TFM, the first Parent gives Release, and the fourth, after bin and Swarmline.Bench,
        // gives bench. A path too shallow for four parents makes benchDir null and is refused
        // below.
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string tfm = here.Name;
        string? config = here.Parent?.Name;
        DirectoryInfo? benchDir = here.Parent?.Parent?.Parent?.Parent;
        if (config is null || benchDir is null)
        {
            Console.Error.WriteLine($"render benchmark not run: cannot tell the build tree from '{here.FullName}'; its figures are null");
            return null;
        }
        // Only a warning: the same configuration name goes into the path below, so a Debug build
        // looks for the Debug build of the render benchmark.
        if (!string.Equals(config, "Release", StringComparison.Ordinal))
        {
            Console.Error.WriteLine($"warning: this is a {config} build; run with -c Release for figures that mean anything");
        }
        string dll = Path.Combine(benchDir.FullName, "Swarmline.RenderBench", "bin", config, tfm, DllName);
        if (!File.Exists(dll))
        {
            Console.Error.WriteLine($"render benchmark not run: {dll} does not exist (it is built with this project); its figures are null");
            return null;
        }
        return dll;
    }

    /// <summary>
    /// Gives the first match in PATH order, or null when PATH is unset or no directory holds the
    /// file. The name is tried exactly as given, with no extension added.
    /// </summary>
    private static string? FindOnPath(string name)
    {
        string? path = Environment.GetEnvironmentVariable("PATH");
        if (path is null)
        {
            return null;
        }
        foreach (string dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = Path.Combine(dir, name);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        return null;
    }
}
