using System.Diagnostics;

namespace Swarmline.EndToEnd.Tests;

/// <summary>
/// Starts the built game executable with a window: under xvfb-run when it is installed, else on the
/// current DISPLAY. Sound goes to an ALSA null device so the audio path runs without a sound card.
/// </summary>
internal static class GameProcess
{
    public const string RequireDisplayVariable = "SWARMLINE_REQUIRE_DISPLAY";

    /// <summary>Why no window can be had here, or null when one can.</summary>
    public static string? NoDisplayReason()
    {
        if (FindOnPath("xvfb-run") is not null && FindOnPath("Xvfb") is not null)
        {
            return null;
        }
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return null;
        }
        return "no DISPLAY and no Xvfb";
    }

    public static bool DisplayRequired => Environment.GetEnvironmentVariable(RequireDisplayVariable) == "1";

    /// <summary>The game's Swarmline.dll built in the same configuration as these tests.</summary>
    public static string ExecutablePath()
    {
        string here = Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory);
        var dir = new DirectoryInfo(here);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Swarmline.slnx")))
        {
            dir = dir.Parent;
        }
        if (dir is null)
        {
            throw new InvalidOperationException($"No Swarmline.slnx above '{here}'.");
        }
        // Tests run from tests/EndToEnd/bin/CONFIGURATION/net10.0.
        string configuration = new DirectoryInfo(here).Parent!.Name;
        string path = Path.Combine(dir.FullName, "src", "Swarmline", "bin", configuration, "net10.0", "Swarmline.dll");
        if (!File.Exists(path))
        {
            throw new FileNotFoundException($"The game was not built at '{path}'.", path);
        }
        return path;
    }

    /// <summary>Runs the game to its end (or kills it after <paramref name="timeout"/>) and returns its exit code and output.</summary>
    public static (int ExitCode, string Stdout, string Stderr) Run(string workDir, IEnumerable<string> args, TimeSpan timeout, bool withDisplay = true)
    {
        string alsa = Path.Combine(workDir, "asound.conf");
        File.WriteAllText(alsa, "pcm.!default { type null }\nctl.!default { type null }\n");
        var psi = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workDir,
        };
        if (withDisplay && FindOnPath("xvfb-run") is { } xvfb && FindOnPath("Xvfb") is not null)
        {
            psi.FileName = xvfb;
            psi.ArgumentList.Add("-a");
            psi.ArgumentList.Add("-s");
            psi.ArgumentList.Add("-screen 0 1280x1400x24");
            psi.ArgumentList.Add("dotnet");
        }
        else
        {
            psi.FileName = "dotnet";
        }
        psi.ArgumentList.Add(ExecutablePath());
        foreach (string a in args)
        {
            psi.ArgumentList.Add(a);
        }
        psi.Environment["ALSA_CONFIG_PATH"] = alsa;
        using Process process = Process.Start(psi) ?? throw new InvalidOperationException("The game did not start.");
        Task<string> stdout = process.StandardOutput.ReadToEndAsync();
        Task<string> stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            throw new TimeoutException($"The game did not end within {timeout.TotalSeconds} s. Errors: {stderr.Result}");
        }
        return (process.ExitCode, stdout.Result, stderr.Result);
    }

    public static string? FindOnPath(string name)
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0)
            {
                continue;
            }
            string candidate = Path.Combine(dir, name);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        return null;
    }
}
