using System.Numerics;

namespace Swarmline.Engine.Navigation;

/// <summary>An obstacle as a circle on the ground plane (x, z), taken once per navigation update.</summary>
internal readonly struct ObstacleCircle
{
    public ObstacleCircle(Vector2 center, float radius)
    {
        Center = center;
        Radius = radius;
    }

    public Vector2 Center { get; }

    public float Radius { get; }
}
