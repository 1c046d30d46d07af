/*
 * Climbs from the running test's base folder towards the root and returns the first assets/levels
 * it meets, or throws once no parent is left.
 */
namespace Swarmline.Game.Tests;

/// <summary>Finds the repository's assets/levels folder from the test's output folder.</summary>
internal static class ShippedLevels
{
    public static string Directory
    {
        get
        {
            for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
            {
                string candidate = Path.Combine(d.FullName, "assets", "levels");
                // Needs the full name, because the property called Directory hides the type here.
                if (System.IO.Directory.Exists(candidate))
                {
                    return candidate;
                }
            }
            throw new DirectoryNotFoundException("assets/levels not found above " + AppContext.BaseDirectory);
        }
    }
}
