using Swarmline.Engine;
using Swarmline.Engine.UI;

namespace Swarmline.Game.Tests.Layout;

/// <summary>One drawn text or button, or a world text, with its rectangle in screen pixels (lower-left origin).</summary>
internal sealed record ScreenBox(string Name, string Text, Rect Rect, Transform? Owner, bool World)
{
    public bool Overlaps(ScreenBox other) =>
        Rect.X < other.Rect.XMax - 0.5f && Rect.XMax > other.Rect.X + 0.5f && Rect.Y < other.Rect.YMax - 0.5f && Rect.YMax > other.Rect.Y + 0.5f;

    /// <summary>One of the two lies inside the other's tree, as a button's caption does in its button.</summary>
    public bool IsPartOf(ScreenBox other) => Contains(Owner, other.Owner) || Contains(other.Owner, Owner);

    public override string ToString() => $"{Name} '{Text}' at ({Rect.X:0},{Rect.Y:0}) {Rect.Width:0}x{Rect.Height:0}";

    private static bool Contains(Transform? outer, Transform? inner)
    {
        for (Transform? t = inner; t is not null && outer is not null; t = t.Parent)
        {
            if (ReferenceEquals(t, outer))
            {
                return true;
            }
        }
        return false;
    }
}
