using System.Diagnostics;
using System.Text.Json;

namespace Swarmline.RenderBench;

/// <summary>Runs a built program of the solution to its end and reads the JSON object on its last line of standard output.</summary>
internal static class ChildRun
{
    /// <summary>The last line's JSON object; null, after a message, when the program failed or said nothing.</summary>
    /// <exception cref="TimeoutException">It did not end within <paramref name="limit"/> (it is ended then).</exception>
    public static JsonElement? LastJson(string dll, IEnumerable<string> args, TimeSpan limit, TextWriter log)
    {
        ProcessStartInfo info = StartupTimer.DotnetInfo(dll, args);
        using Process p = Process.Start(info) ?? throw new InvalidOperationException($"Could not start {dll}.");
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(limit))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{Path.GetFileName(dll)} did not end within {limit.TotalSeconds} s.");
        }
        string? last = stdout.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault();
        if (p.ExitCode != 0 || last is null)
        {
            log.WriteLine($"{Path.GetFileName(dll)} failed (exit code {p.ExitCode}): {stderr.Result.Trim()}");
            return null;
        }
        try
        {
            using var doc = JsonDocument.Parse(last);
            return doc.RootElement.Clone();
        }
        catch (JsonException)
        {
            log.WriteLine($"{Path.GetFileName(dll)}'s last line is not JSON: {last}");
            return null;
        }
    }
}
