/*
 * Starts the game on the display of an XSession and lets a test follow it while it runs. Start
 * prepares the environment and launches the process, and the constructor begins reading both
 * output streams in the background. Those handlers fill _lines and _errors on other threads, so
 * readers take the same locks. The waiting methods poll through WaitUntil, which gives up early if
 * the game ends. A test finishes with Stop or WaitForExit to get the exit code, and Dispose kills
 * whatever is still running.
 */
using System.Diagnostics;
using System.Text;

namespace Swarmline.EndToEnd.Tests;

/// <summary>The built game running in a window of an <see cref="XSession"/>, with its output and trace watched.</summary>
internal sealed class WindowedGame : IDisposable
{
    private readonly Process _process;
    private readonly List<string> _lines = new();
    private readonly StringBuilder _errors = new();

    /// <summary>
    /// The handlers are attached before reading begins, so no early line is lost. Both streams must
    /// be drained, or the game could block on a full pipe. A null Data marks the end of a stream
    /// and is not a line.
    /// </summary>
    private WindowedGame(Process process)
    {
        _process = process;
        _process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                lock (_lines)
                {
                    _lines.Add(e.Data);
                }
            }
        };
        _process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                lock (_errors)
                {
                    _errors.AppendLine(e.Data);
                }
            }
        };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public string Errors
    {
        get
        {
            lock (_errors)
            {
                return _errors.ToString();
            }
        }
    }

    public static WindowedGame Start(XSession session, string workDir, IEnumerable<string> args)
    {
        // This ALSA configuration sends the default device to the null plugin, so the game can
        // open and play audio on a machine without a sound card. workDir must already exist.
        string alsa = Path.Combine(workDir, "asound.conf");
        File.WriteAllText(alsa, "pcm.!default { type null }\nctl.!default { type null }\n");
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workDir,
        };
        // The game's path goes first, as dotnet's own argument, and the game's arguments follow.
        // ArgumentList passes each as it is, so paths with spaces need no quoting.
        psi.ArgumentList.Add(GameProcess.ExecutablePath());
        foreach (string a in args)
        {
            psi.ArgumentList.Add(a);
        }
        session.AddTo(psi);
        psi.Environment["ALSA_CONFIG_PATH"] = alsa;
        // A line on standard output at the first frame of each scene shown.
        psi.Environment["SWARMLINE_FIRST_FRAME_MARKER"] = "1";
        return new WindowedGame(Process.Start(psi) ?? throw new InvalidOperationException("The game did not start."));
    }

    /// <summary>Waits until the game has shown the first frame of the scene <paramref name="scene"/>.</summary>
    public void WaitForScene(string scene, TimeSpan timeout) =>
        WaitUntil(() =>
        {
            // Contains on the list compares whole lines, so a scene named Game is not matched by a
            // line for GameOver. Lines are kept, so a scene shown before the call satisfies the
            // wait at once.
            lock (_lines)
            {
                return _lines.Contains("first-frame-presented " + scene);
            }
        }, timeout, $"the scene {scene} was not shown");

    /// <summary>Waits until a line of the trace file contains every one of <paramref name="parts"/>.</summary>
    public void WaitForTrace(string trace, TimeSpan timeout, params string[] parts) =>
        WaitUntil(() => TraceHas(trace, parts), timeout, $"no trace line with {string.Join(", ", parts)}");

    /// <summary>
    /// The parts must occur together on one line, in any order. A missing file means nothing has
    /// been traced yet. Each call reads from the start, so a line caught half written is seen whole
    /// at a later poll.
    /// </summary>
    public static bool TraceHas(string trace, params string[] parts)
    {
        if (!File.Exists(trace))
        {
            return false;
        }
        // The sharing flags let the game keep the file open for writing, or delete it, while it is
        // read here.
        using var stream = new FileStream(trace, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        for (string? line = reader.ReadLine(); line is not null; line = reader.ReadLine())
        {
            if (parts.All(p => line.Contains(p, StringComparison.Ordinal)))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Asks the game to quit as the system would (SIGTERM) and waits for it to end; returns its exit code.</summary>
    public int Stop(TimeSpan timeout)
    {
        if (!_process.HasExited)
        {
            // Process.Kill would end the game at once on Unix, with no chance to shut down. The
            // kill command sends SIGTERM, which the game can handle.
            using var kill = Process.Start("kill", ["-TERM", _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
            kill.WaitForExit();
        }
        return WaitForExit(timeout);
    }

    public int WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout))
        {
            _process.Kill(entireProcessTree: true);
            throw new TimeoutException($"The game did not end within {timeout.TotalSeconds} s. Errors: {Errors}");
        }
        // The timed wait can return before the last output has been delivered. The call without a
        // timeout also waits for the end of both redirected streams, so Errors is complete
        // afterwards.
        _process.WaitForExit();
        return _process.ExitCode;
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(10_000);
        }
        _process.Dispose();
    }

    /// <summary>
    /// The condition is tested before the exit and timeout checks, so it is tried at least once,
    /// even with a zero timeout, and wins if the game has just ended after meeting it.
    /// </summary>
    private void WaitUntil(Func<bool> done, TimeSpan timeout, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (_process.HasExited)
            {
                throw new InvalidOperationException($"The game ended ({_process.ExitCode}) before {what}. Errors: {Errors}");
            }
            if (clock.Elapsed > timeout)
            {
                throw new TimeoutException($"After {timeout.TotalSeconds} s {what}. Errors: {Errors}");
            }
            Thread.Sleep(50);
        }
    }
}
