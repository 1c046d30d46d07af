using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;

namespace Swarmline.AdsBackend.Tests;

/// <summary>The stand-alone backend as its own process: started from the built program, read from its output.</summary>
internal sealed partial class BackendProcess : IAsyncDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _output = new();
    private readonly StringBuilder _errors = new();
    private readonly TaskCompletionSource<Uri?> _listening = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private BackendProcess(Process process) => _process = process;

    public Uri BaseAddress { get; private set; } = null!;

    public string Output
    {
        get
        {
            lock (_output)
            {
                return _output.ToString();
            }
        }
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

    public int ExitCode => _process.ExitCode;

    /// <summary>Starts the program; <paramref name="environment"/> values of null remove a variable.</summary>
    public static BackendProcess Launch(
        IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null, string? workingDirectory = null)
    {
        string program = Path.Combine(AppContext.BaseDirectory, "Swarmline.AdsBackend.dll");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory ?? AppContext.BaseDirectory,
        };
        start.ArgumentList.Add(program);
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        // The test run's own settings must not leak into the program under test.
        start.Environment.Remove("ASPNETCORE_URLS");
        start.Environment.Remove("ASPNETCORE_ENVIRONMENT");
        foreach ((string? name, string? value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null)
            {
                start.Environment.Remove(name);
            }
            else
            {
                start.Environment[name] = value;
            }
        }

        var process = new Process { StartInfo = start, EnableRaisingEvents = true };
        var backend = new BackendProcess(process);
        process.OutputDataReceived += (_, e) => backend.OnOutput(e.Data);
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                lock (backend._errors)
                {
                    backend._errors.AppendLine(e.Data);
                }
            }
        };
        process.Exited += (_, _) => backend._listening.TrySetResult(null);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return backend;
    }

    /// <summary>Starts the program and waits until it says where it listens.</summary>
    /// <exception cref="InvalidOperationException">It ended or stayed silent for 60 s; the message carries its output.</exception>
    public static async Task<BackendProcess> StartAsync(
        IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null, string? workingDirectory = null)
    {
        BackendProcess backend = Launch(args, environment, workingDirectory);
        Uri? address = await backend._listening.Task.WaitAsync(TimeSpan.FromSeconds(60)).ConfigureAwait(false);
        if (address is null)
        {
            await backend._process.WaitForExitAsync().ConfigureAwait(false);
            throw new InvalidOperationException(
                $"The backend ended with code {backend._process.ExitCode} before listening: {backend.Errors} {backend.Output}");
        }

        backend.BaseAddress = address;
        return backend;
    }

    /// <summary>Whether <paramref name="text"/> appears in the output within 10 s (log lines follow their answers).</summary>
    public async Task<bool> SaysAsync(string text)
    {
        for (int waited = 0; waited < 10_000; waited += 50)
        {
            if (Output.Contains(text, StringComparison.Ordinal))
            {
                return true;
            }

            await Task.Delay(50).ConfigureAwait(false);
        }

        return false;
    }

    /// <summary>Waits for the program to end by itself and returns its exit code.</summary>
    public async Task<int> WaitForExitAsync()
    {
        await _process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60)).ConfigureAwait(false);
        return _process.ExitCode;
    }

    /// <summary>Ends the program at once, as a crash or a power cut would for the process.</summary>
    public async Task KillAsync()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
        }

        await _process.WaitForExitAsync().ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync()
    {
        await KillAsync().ConfigureAwait(false);
        _process.Dispose();
    }

    private void OnOutput(string? line)
    {
        if (line is null)
        {
            return;
        }

        lock (_output)
        {
            _output.AppendLine(line);
        }

        Match match = ListeningLine().Match(line);
        if (match.Success)
        {
            _listening.TrySetResult(new Uri(match.Groups[1].Value));
        }
    }

    [GeneratedRegex(@"^Ads backend listening on (\S+) ")]
    private static partial Regex ListeningLine();
}
