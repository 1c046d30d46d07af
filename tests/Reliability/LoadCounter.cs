using Swarmline.Engine;

namespace Swarmline.Reliability.Tests;

/// <summary>Counts level scenes loaded on an engine.</summary>
internal sealed class LoadCounter
{
    public LoadCounter(EngineContext engine) =>
        engine.Scenes.SceneLoaded += scene => Count += scene.Name.StartsWith("Level_", StringComparison.Ordinal) ? 1 : 0;

    public int Count { get; private set; }
}
