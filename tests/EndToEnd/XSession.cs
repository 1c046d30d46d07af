using System.Diagnostics;
using System.Globalization;

namespace Swarmline.EndToEnd.Tests;

/// <summary>
/// A private X display (Xvfb through xvfb-run) that a test shares between the game and xdotool,
/// so real pointer and key events reach the game's window.
/// </summary>
internal sealed class XSession : IDisposable
{
    public const int ScreenWidth = 1280;
    public const int ScreenHeight = 1024;

    private readonly Process _server;

    private XSession(Process server, string display, string authority, int width, int height)
    {
        _server = server;
        Display = display;
        Authority = authority;
        Width = width;
        Height = height;
    }

    public int Width { get; }

    public int Height { get; }

    public string Display { get; }

    public string Authority { get; }

    /// <summary>Why real input cannot be sent here, or null when it can.</summary>
    public static string? Unavailable()
    {
        foreach (string tool in new[] { "xvfb-run", "Xvfb", "xdotool", "xrdb" })
        {
            if (GameProcess.FindOnPath(tool) is null)
            {
                return $"no {tool}";
            }
        }
        return null;
    }

    /// <summary>Starts a display for a test that needs real input, or skips it (fails it when a display is required) when there can be none.</summary>
    public static XSession StartOrSkip(int scale = 1)
    {
        string? reason = GameProcess.NoDisplayReason() ?? Unavailable();
        if (reason is not null && GameProcess.DisplayRequired)
        {
            Assert.Fail($"A display is required ({GameProcess.RequireDisplayVariable}=1) but there is {reason}.");
        }
        Skip.If(reason is not null, $"Real input needs Xvfb and xdotool: {reason}.");
        return Start(scale);
    }

    /// <summary>
    /// Starts a display of <see cref="ScreenWidth"/> x <see cref="ScreenHeight"/> pixels times
    /// <paramref name="scale"/>, whose desktop asks for that display scale (Xft.dpi 96 x scale).
    /// </summary>
    public static XSession Start(int scale = 1)
    {
        int width = ScreenWidth * scale;
        int height = ScreenHeight * scale;
        // Without -noreset the server forgets the resource when xrdb disconnects.
        string dpi = scale == 1 ? "" : $"echo 'Xft.dpi: {96 * scale}' | xrdb -nocpp -merge; ";
        var psi = new ProcessStartInfo(GameProcess.FindOnPath("xvfb-run")!)
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (string a in new[] { "-a", "-s", $"-noreset -screen 0 {width}x{height}x24", "sh", "-c", dpi + "echo \"$DISPLAY $XAUTHORITY\"; exec sleep 900" })
        {
            psi.ArgumentList.Add(a);
        }
        Process server = Process.Start(psi) ?? throw new InvalidOperationException("xvfb-run did not start.");
        Task<string?> line = server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(30)) || line.Result is not { } text || text.Split(' ') is not [var display, var authority])
        {
            server.Kill(entireProcessTree: true);
            server.Dispose();
            throw new InvalidOperationException("xvfb-run did not report its display.");
        }
        return new XSession(server, display, authority, width, height);
    }

    /// <summary>Starts the built game on this display; its standard output is read line by line.</summary>
    public WindowedGame StartGame(string workDir, IEnumerable<string> args) => WindowedGame.Start(this, workDir, args);

    /// <summary>Runs xdotool with <paramref name="args"/> and returns what it printed.</summary>
    public string Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in args)
        {
            psi.ArgumentList.Add(a);
        }
        AddTo(psi);
        using Process p = Process.Start(psi) ?? throw new InvalidOperationException("xdotool did not start.");
        Task<string> output = p.StandardOutput.ReadToEndAsync();
        Task<string> errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            p.Kill();
            throw new TimeoutException($"xdotool {string.Join(' ', args)} did not end.");
        }
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed ({p.ExitCode}): {errors.Result}");
        }
        return output.Result.Trim();
    }

    /// <summary>The game's window (titled "Swarmline"), waiting until it is mapped.</summary>
    public string FindGameWindow() => Xdotool("search", "--sync", "--onlyvisible", "--name", "^Swarmline$").Split('\n')[0].Trim();

    /// <summary>A point of the window, in its own pixels from its upper-left corner.</summary>
    public void ClickAt(string window, double x, double y) =>
        Xdotool("mousemove", "--window", window, Coordinate(x), Coordinate(y), "click", "1");

    public void AddTo(ProcessStartInfo psi)
    {
        ArgumentNullException.ThrowIfNull(psi);
        psi.Environment["DISPLAY"] = Display;
        psi.Environment["XAUTHORITY"] = Authority;
    }

    public void Dispose()
    {
        try
        {
            _server.Kill(entireProcessTree: true);
            _server.WaitForExit(10_000);
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
        _server.Dispose();
    }

    private static string Coordinate(double v) => ((int)Math.Round(v)).ToString(CultureInfo.InvariantCulture);
}
