namespace Swarmline.Game.Content;

/// <summary>What an item of a level track is.</summary>
public enum LevelItemKind
{
    Gate,
    Saw,
    Swatter,
    Honeycomb,
    Finish,
    EnemyArea,
    BossArea,
}
