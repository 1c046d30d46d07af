using Swarmline.Engine.Rendering;

namespace Swarmline.Engine;

public sealed partial class EngineContext
{
    private RenderRegistry? _rendering;

    /// <summary>The cameras, meshes and world texts the presenter draws.</summary>
    public RenderRegistry Rendering => _rendering ??= new RenderRegistry();
}
