namespace Swarmline.Game.Tests.Layout;

/// <summary>A screen the layout must hold on: a phone at two densities, a wide window, a phone with a notch.</summary>
public sealed record LayoutSize(int Width, int Height, bool SafeArea)
{
    public static LayoutSize Parse(string text)
    {
        bool safe = text.EndsWith("+safe", StringComparison.Ordinal);
        string[] parts = text.Replace("+safe", "", StringComparison.Ordinal).Split('x');
        return new LayoutSize(int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture), int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture), safe);
    }

    public override string ToString() => $"{Width}x{Height}{(SafeArea ? "+safe" : "")}";
}
