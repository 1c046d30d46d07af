using System.Globalization;
using Swarmline.Engine;

namespace Swarmline.Game.Content;

/// <summary>The boot scene's one job: load the level scene of the stored level, or level 1 when that scene does not exist.</summary>
public sealed class BootLoader : Component
{
    public const string FallbackScene = "Level_1";

    protected override void Start()
    {
        string name = "Level_" + SaveController.GetLevel().ToString(CultureInfo.InvariantCulture);
        if (!Engine.Scenes.Exists(name))
        {
            Engine.Log.Error($"The stored level names scene '{name}', which does not exist; starting {FallbackScene} instead.");
            name = FallbackScene;
        }
        Engine.Scenes.LoadScene(name);
    }
}
