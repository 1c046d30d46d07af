using Swarmline.Engine.Assets;

namespace Swarmline.Engine;

public sealed partial class EngineContext
{
    private AssetLoader? _assets;

    /// <summary>The assets shipped with the game, by path under the assets folder, and those registered in code.</summary>
    public AssetLoader Assets => _assets ??= new AssetLoader(Log, AssetLoader.DefaultRootDirectory);
}
