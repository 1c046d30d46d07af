using Swarmline.Engine;

namespace Swarmline.Game.Content;

/// <summary>The game's art as engine models: its meshes, sprites and sounds, registered in a context at boot for the presenter to load.</summary>
public static class GameArt
{
    /// <summary>Makes the game's catalogs the context's; the presenter uploads them at its next frame.</summary>
    public static void Register(EngineContext engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.Rendering.Meshes = GameMeshes.Catalog;
        engine.UI.Sprites = GameSprites.Catalog;
        engine.Audio.Sounds = GameSounds.Catalog;
    }
}
