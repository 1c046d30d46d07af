using Swarmline.Engine.Scenes;
using Swarmline.Game.Content;

namespace Swarmline.Game.Hosting;

/// <summary>The scene at build index 0, as each kind of run composes it.</summary>
public static class BootScene
{
    public const string Name = "Boot";

    /// <summary>The game's boot: the ads installer, which loads the stored level once the ads are ready, and the bot when autoplay is on.</summary>
    public static SceneDefinition WithAds(GameSession session, AdsLayer ads)
    {
        ArgumentNullException.ThrowIfNull(session);
        ArgumentNullException.ThrowIfNull(ads);
        return new SceneDefinition(Name, 0, (c, _) =>
        {
            ads.AddInstaller(c);
            session.AddAutoplayBot(c);
        });
    }

    /// <summary>A boot that builds nothing, for runs that replace the game (the showcase, the ads demo).</summary>
    public static SceneDefinition Empty() => new(Name, 0, static (_, _) => { });
}
