using System.Numerics;

namespace Swarmline.Engine.Physics;

/// <summary>One nearest-by-tag question and the best answer found so far.</summary>
internal struct NearestSearch
{
    public NearestSearch(Vector3 center, float radius, string tag, int tagId, Collider? exclude)
    {
        Center = center;
        Radius = radius;
        Tag = tag;
        TagId = tagId;
        Exclude = exclude;
        Best = null;
        DistanceSquared = float.PositiveInfinity;
        Id = int.MaxValue;
    }

    public readonly Vector3 Center;
    public readonly float Radius;
    public readonly string Tag;

    /// <summary>The tag's number, or <see cref="TagIndex.UnknownTagId"/> when no object has ever carried it.</summary>
    public readonly int TagId;

    /// <summary>Never the answer, such as the asker's own collider.</summary>
    public readonly Collider? Exclude;

    public Collider? Best;
    public float DistanceSquared;
    public int Id;

    /// <summary>
    /// The squared distance the search goes by, summed in one fixed order (x, then y, then z), so
    /// that the index's vector sums of the same terms agree with it to the last bit and ties stay ties.
    /// </summary>
    public static float SquaredDistance(float x, float y, float z, Vector3 center)
    {
        float dx = x - center.X, dy = y - center.Y, dz = z - center.Z;
        return dx * dx + dy * dy + dz * dz;
    }

    public void Take(Collider collider, float distanceSquared)
    {
        Best = collider;
        DistanceSquared = distanceSquared;
        Id = collider.Id;
    }
}
