namespace Swarmline.Game.Content;

/// <summary>A level as read from its file: the track's length and its items in file order.</summary>
public sealed record LevelData(string Name, string File, float Length, IReadOnlyList<LevelItem> Items)
{
    public LevelItem Finish
    {
        get
        {
            foreach (LevelItem item in Items)
            {
                if (item.Kind == LevelItemKind.Finish)
                {
                    return item;
                }
            }
            throw new InvalidOperationException($"{Name} has no finish.");
        }
    }
}
