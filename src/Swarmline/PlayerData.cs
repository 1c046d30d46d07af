using Swarmline.Engine;
using Swarmline.Engine.Logging;

namespace Swarmline;

/// <summary>Opens this player's data folder: the log file first, so that a damaged store is logged there too, then the store.</summary>
internal static class PlayerData
{
    public const string LogFolder = "logs";
    public const string LogFileName = "swarmline.log";

    /// <exception cref="Engine.Storage.DataDirectoryException">The folder cannot be created or written.</exception>
    public static FileLogSink Open(EngineContext engine, string dataDirectory)
    {
        string logPath = Path.Combine(dataDirectory, LogFolder, LogFileName);
        FileLogSink fileLog;
        try
        {
            fileLog = new FileLogSink(logPath);
            // The file only: the trace of a run starts with its boot scene.
            fileLog.Write(LogLevel.Info, $"Swarmline {AppVersion.Text} ({System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier}) starts", null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new Engine.Storage.DataDirectoryException(dataDirectory, e.Message, e);
        }
        engine.Log.AddSink(fileLog);
        try
        {
            engine.OpenStore(dataDirectory);
        }
        catch
        {
            engine.Log.RemoveSink(fileLog);
            fileLog.Dispose();
            throw;
        }
        return fileLog;
    }
}
