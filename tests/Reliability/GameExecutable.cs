namespace Swarmline.Reliability.Tests;

/// <summary>Finds the game's Swarmline.dll, built beside these tests by the project reference.</summary>
internal static class GameExecutable
{
    public static string Path
    {
        get
        {
            string path = System.IO.Path.Combine(AppContext.BaseDirectory, "Swarmline.dll");
            if (!File.Exists(path))
            {
                throw new FileNotFoundException($"The game was not built at '{path}'.", path);
            }
            return path;
        }
    }
}
