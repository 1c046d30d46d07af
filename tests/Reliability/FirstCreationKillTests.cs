/*
 * Targets the short window in which a file of a new data folder is only partly in place. For one
 * file name per case, RunUntilCreated plays a game on an empty folder and kills it when the name
 * shows up, then Run starts a short second game on the same folder and collects its exit code and
 * error text. Both go through Start, which builds the command line and drains standard output.
 * Failures are gathered over all kills and asserted once at the end, so one bad round does not
 * hide the others.
 */
using System.Diagnostics;
using Xunit.Abstractions;

namespace Swarmline.Reliability.Tests;

/// <summary>
/// Kills the real game the moment each file of a fresh data folder first appears (its temporary file
/// counts), then starts it again: the second start must run, and find nothing damaged to move aside.
/// </summary>
public sealed class FirstCreationKillTests : IDisposable
{
    private readonly ITestOutputHelper _output;
    private readonly string _root = Directory.CreateTempSubdirectory("swarmline-first-").FullName;

    public FirstCreationKillTests(ITestOutputHelper output) => _output = output;

    public void Dispose()
    {
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
    }

    [Theory]
    [InlineData("swarmline.lock")]
    [InlineData("logs")]
    [InlineData("ads-settings.json")]
    [InlineData("advertising-id")]
    [InlineData("store.json")]
    public void A_game_killed_as_a_file_is_first_created_starts_again_with_nothing_damaged(string file)
    {
        int kills = LongRuns.Pick(2, 6);
        var failures = new List<string>();
        for (int kill = 0; kill < kills; kill++)
        {
            // A new folder for each kill makes every round a true first creation; a reused one
            // would already hold the file.
            string data = Path.Combine(_root, $"{file}-{kill}");
            bool hit = RunUntilCreated(data, file);
            (int exit, string stderr) = Run(data, "--headless", "--frames", "5", "--offline");
            string[] damaged = Directory.GetFileSystemEntries(data, "*.damaged-*", SearchOption.AllDirectories);
            // A round in which the file was never seen also fails, since the kill then did not
            // test its creation.
            if (!hit || exit != 0 || damaged.Length > 0)
            {
                failures.Add($"kill {kill}: file seen {hit}, restart exit {exit} {stderr.Trim()}, damaged: {string.Join(", ", damaged)}");
            }
        }
        _output.WriteLine($"{file}: {kills} kills, {failures.Count} failed");
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    /// <summary>Starts a playing game on an empty folder and kills it as soon as <paramref name="file"/> or its temporary file appears.</summary>
    private static bool RunUntilCreated(string data, string file)
    {
        using Process process = Start(data, "--headless", "--autoplay", "--offline", "--dt", "0.05", "--set", "Coins=1");
        process.ErrorDataReceived += static (_, _) => { };
        process.BeginErrorReadLine();
        var waited = Stopwatch.StartNew();
        bool seen = false;
        while (!seen && waited.Elapsed < TimeSpan.FromSeconds(30) && !process.HasExited)
        {
            // The trailing wildcard also matches longer names that begin with the file name. The
            // existence check comes first because enumerating a missing folder throws, and the
            // game may not have made it yet.
            seen = Directory.Exists(data) && Directory.EnumerateFileSystemEntries(data, file + "*").Any();
            if (!seen)
            {
                // Spinning keeps the gap between looks far below a millisecond; a sleep could let
                // the creation finish before the kill.
                Thread.SpinWait(1000);
            }
        }
        if (!process.HasExited)
        {
            // Process.Kill sends SIGKILL on Unix.
            process.Kill();
        }
        // Waits until the process is really gone, so the restart does not overlap with it on the
        // same folder.
        process.WaitForExit();
        return seen;
    }

    private static (int Exit, string Stderr) Run(string data, params string[] args)
    {
        using Process process = Start(data, args);
        // Reads to the end before waiting for the exit, because a child that fills an unread error
        // pipe would block and never exit.
        string stderr = process.StandardError.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, stderr);
    }

    /// <summary>
    /// Leaves standard error to the caller: Run reads it synchronously and RunUntilCreated
    /// asynchronously, and .NET does not allow both modes on one stream.
    /// </summary>
    private static Process Start(string data, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(GameExecutable.Path);
        foreach (string a in args)
        {
            psi.ArgumentList.Add(a);
        }
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(data);
        Process process = Process.Start(psi) ?? throw new InvalidOperationException("The game did not start.");
        process.OutputDataReceived += static (_, _) => { };
        process.BeginOutputReadLine();
        return process;
    }
}
