using System.Globalization;
using Raylib_cs;
using Swarmline.Engine.Logging;

namespace Swarmline.Engine.Desktop;

/// <summary>
/// Saves the frame as PNG: the scheduled shots (at a game time) and F12 shots into the data
/// folder's screenshots/ folder. Takes the shot after everything is drawn and the batch flushed,
/// before the buffers swap. A shot that cannot be written is logged; the game goes on. An F12 shot
/// of a recorded session is named after its replay and frame, and its log line says where to find
/// that moment again.
/// </summary>
internal sealed class Screenshots
{
    private readonly List<ScheduledScreenshot> _pending;
    private readonly string? _folder;
    private readonly EngineContext _engine;
    private readonly Log _log;

    public Screenshots(IEnumerable<ScheduledScreenshot> scheduled, string? folder, EngineContext engine)
    {
        _pending = scheduled.OrderBy(s => s.Seconds).ToList();
        _folder = folder;
        _engine = engine;
        _log = engine.Log;
    }

    public int Remaining => _pending.Count;

    /// <summary>Takes the shots due by <paramref name="gameTime"/> and the F12 one; inside BeginDrawing.</summary>
    public void TakeDue(double gameTime, bool manual)
    {
        if ((_pending.Count == 0 || _pending[0].Seconds > gameTime) && !manual)
        {
            return;
        }
        Rlgl.DrawRenderBatchActive();
        while (_pending.Count > 0 && _pending[0].Seconds <= gameTime)
        {
            Save(_pending[0].Path);
            _pending.RemoveAt(0);
        }
        if (manual)
        {
            if (_folder is null)
            {
                _log.Warning("No data folder for screenshots.");
                return;
            }
            string? replay = _engine.Replay.RecordingPath;
            long frame = _engine.Time.FrameCount;
            string name = replay is null
                ? $"swarmline-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png"
                : $"{Path.GetFileNameWithoutExtension(replay)}-frame{frame.ToString(CultureInfo.InvariantCulture)}.png";
            string? moment = replay is null
                ? null
                : $" It shows frame {frame.ToString(CultureInfo.InvariantCulture)} (game time {_engine.Time.Time.ToString("0.###", CultureInfo.InvariantCulture)} s) of this session's replay '{replay}'.";
            Save(Path.Combine(_folder, "screenshots", name), moment);
        }
    }

    private void Save(string path, string? moment = null)
    {
        try
        {
            string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }
            Image image = ReadDrawingArea();
            bool ok = Raylib.ExportImage(image, path);
            Raylib.UnloadImage(image);
            if (ok)
            {
                _log.Info($"Screenshot saved to '{path}'.{moment}");
            }
            else
            {
                _log.Error($"The screenshot '{path}' could not be written.");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _log.Error($"The screenshot '{path}' could not be written: {e.Message}");
        }
    }

    // The drawing area's own pixels: raylib's LoadImageFromScreen multiplies the size by the display
    // scale, which only fits its HighDpi mode; the window here counts in pixels at any scale.
    private static unsafe Image ReadDrawingArea()
    {
        int w = Raylib.GetRenderWidth();
        int h = Raylib.GetRenderHeight();
        return new Image
        {
            Data = Rlgl.ReadScreenPixels(w, h),
            Width = w,
            Height = h,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
    }
}
