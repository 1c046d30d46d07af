using Swarmline.Engine;

namespace CasWrapper;

/// <summary>The engine's log as the adapter reaches it: the current context's, or none outside an engine.</summary>
internal static class PlatformLog
{
    public static void Error(string text) => EngineContext.CurrentOrNull?.Log.Error(text);

    /// <summary>An SDK error the adapter passes on at error level (no fill, say): counted apart from real failures.</summary>
    public static void Diagnostic(string text) => EngineContext.CurrentOrNull?.Log.Diagnostic(text);

    public static void Warning(string text) => EngineContext.CurrentOrNull?.Log.Warning(text);
}
