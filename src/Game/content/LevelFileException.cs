namespace Swarmline.Game.Content;

/// <summary>A level file that cannot be played: which file, which item (if any), which field, and what was wrong.</summary>
public sealed class LevelFileException : Exception
{
    public LevelFileException(string file, int? itemIndex, string? field, string problem, Exception? inner = null)
        : base(Describe(file, itemIndex, field, problem), inner)
    {
        File = file;
        ItemIndex = itemIndex;
        Field = field;
        Problem = problem;
    }

    public string File { get; }

    /// <summary>Index of the item in the file's "items" list, from 0; null for the file as a whole.</summary>
    public int? ItemIndex { get; }

    public string? Field { get; }

    public string Problem { get; }

    private static string Describe(string file, int? itemIndex, string? field, string problem)
    {
        string where = file;
        if (itemIndex is not null)
        {
            where += $", item {itemIndex}";
        }
        if (field is not null)
        {
            where += $", field '{field}'";
        }
        return $"level file {where}: {problem}";
    }
}
